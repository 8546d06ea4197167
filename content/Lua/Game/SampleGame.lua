-- The sample game's road after the SDK login: the login button connects to the game server and logs in with
-- the SDK's token; the map opens (at the position a previous session left, else the spawn point), the
-- villagers stand where the server says, every step goes to the server, and the bag asks it for the items.
-- Without a reachable server a tip offers the map offline (villagers and bag made locally). When the server
-- goes away the HUD shows the disconnect; the game tries again every RETRY_SECONDS, logs in again and
-- restores its session (map and position) on the server. Plain Lua 5.1.

require("Game.GameText")
require("Game.GameSound")
require("Game.GameNet")
require("Game.TipDialog")
require("Game.BagPanel")
require("Game.GameMap")

SampleGame = {}

SampleGame.RETRY_SECONDS = 1.5
SampleGame.state = "login"   -- login, connecting, map
SampleGame.online = false
SampleGame.lastMove = nil      -- the server's last echo {x, z}

local handler = {}

-- The local stand-ins of the server's lists, for the offline map (the same layout as the dev server's).
function SampleGame.LocalOthers()
    local list = {}
    for i = 0, 49 do
        list[#list + 1] = { id = 1001 + i, name = string.format("villager-%02d", i + 1),
            x = -14.5 + 1.3 * math.fmod(i, 10), z = 5 + 1.2 * math.floor(i / 10) }
    end
    return list
end

function SampleGame.LocalBag()
    local items = {}
    for i = 1, 1000 do items[i] = { id = i, kind = math.fmod(i - 1, 12) + 1, count = math.fmod(i * 37, 99) + 1 } end
    return items
end

local function say(text)
    if LoginPanel.status ~= nil then Core.Common.UIFactory.SetText(LoginPanel.status, text) end
    print("SampleGame: " .. text)
end

-- The login button's road once the SDK has answered: connect, then log in (see handler.OnStatus).
function SampleGame.Play()
    if SampleGame.state ~= "login" then return end
    if SdkLogin.userId == nil then
        -- The panel's own answer stays on screen; the game needs the SDK's identity to go on.
        print("SampleGame: " .. GameText.Get("game_no_sdk"))
        return
    end
    SampleGame.state = "connecting"
    say(GameText.Get("game_connecting"))
    GameNet.handler = handler
    GameNet.Connect()
end

function SampleGame.PlayOffline()
    SampleGame.online = false
    SampleGame.state = "map"
    GameNet.handler = nil
    LoginPanel.Close()
    GameMap.Enter(nil, nil, function()
        GameMap.ShowOthers(SampleGame.LocalOthers())
        GameMap.SetStatus("game_offline")
    end)
end

local function sendLogin()
    GameNet.Login(SDKHelper.instance:GetSDKToken(), tonumber(SdkLogin.userId) or 0)
end

function handler.OnStatus(status)
    if status == "event_connection_succeed" or status == "event_reconnection_succeed" then
        sendLogin()
    elseif SampleGame.state == "connecting" then
        -- No server: the tip, then the map offline.
        SampleGame.state = "login"
        GameNet.handler = nil
        say(GameText.Get("game_offline"))
        TipDialog.Show(GameText.Get("game_offline_tip"), SampleGame.PlayOffline)
    elseif SampleGame.state == "map" and status ~= "event_connection_succeed" then
        SampleGame.OnDisconnect()
    end
end

function SampleGame.OnDisconnect()
    if SampleGame.online then
        SampleGame.online = false
        GameMap.SetStatus("game_disconnected")
    end
    SampleGame.retryAt = Runtime.Time.RealSinceStart + SampleGame.RETRY_SECONDS
end

-- Runs every frame: the retries after a disconnect.
function SampleGame.Update()
    if SampleGame.state ~= "map" or SampleGame.online or SampleGame.retryAt == nil or GameNet.handler == nil then return end
    if Runtime.Time.RealSinceStart < SampleGame.retryAt then return end
    SampleGame.retryAt = nil
    SampleGame.reconnecting = true
    GameNet.Connect()
end

local answers = {}

answers[GameNet.LOGIN] = function(a)
    if not a.ok then
        say(GameText.Get("game_login_bad", tostring(a.error)))
        SampleGame.state = "login"
        GameNet.Close()
        return
    end
    SampleGame.player = a.player
    SampleGame.online = true
    if SampleGame.state == "connecting" then
        say(GameText.Get("game_login_ok", tostring(a.player and a.player.name)))
        SampleGame.state = "map"
        LoginPanel.Close()
        GameMap.Enter(a.x, a.z, function()
            GameMap.SetStatus("game_online", tostring(a.player and a.player.name))
            GameNet.EnterMap(GameMap.NAME)
        end)
        return
    end
    -- A reconnect inside the map: a server that kept the session puts the hero back where it last heard of
    -- him; one that lost it hears the map and the position from us.
    if a.map == GameMap.NAME and a.x ~= nil and a.z ~= nil and not GameMap.walking then GameMap.PlaceHero(a.x, a.z) end
    GameNet.EnterMap(GameMap.NAME)
    local p = GameMap.hero and GameMap.hero.Position
    if p ~= nil then GameNet.Move(p.x, p.z) end
    SampleGame.reconnecting = false
    GameMap.SetStatus("game_reconnected")
end

answers[GameNet.ENTER_MAP] = function(a)
    GameMap.ShowOthers(a.others)
    if a.x ~= nil and a.z ~= nil and GameMap.hero ~= nil and not GameMap.walking then GameMap.PlaceHero(a.x, a.z) end
end

answers[GameNet.MOVE] = function(a)
    SampleGame.lastMove = { x = a.x, z = a.z }
end

answers[GameNet.BAG] = function(a)
    BagPanel.Open(a.items or {})
end

answers[GameNet.ERROR] = function(a)
    printf("SampleGame: the server refused %s: %s", tostring(a.cmd), tostring(a.error))
end

function handler.OnAnswer(cmd, a)
    local f = answers[cmd]
    if f then f(a) end
end

-- Each cell the hero steps into (and the arrival) goes to the server.
GameMap.onStep = function(x, z)
    if SampleGame.online then GameNet.Move(x, z) end
end

GameMap.onBag = function()
    if BagPanel.IsOpen() then return BagPanel.Close() end
    if SampleGame.online then GameNet.Bag() else BagPanel.Open(SampleGame.LocalBag()) end
end

function SampleGame.Start()
    local lang = Runtime.Settings.GetString("game.language", "en")
    if lang == "zh" then GameText.SetLanguage("zh") end
    UpdateBeat:Add(SampleGame.Update)
end

return SampleGame

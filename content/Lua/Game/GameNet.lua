-- The sample game's connection: the framework's main game connection carrying UTF-8 JSON bodies.
--   3001 login {"token","user"}  -> {"ok","player","map"?,"x"?,"z"?}
--   3002 enter map {"map"}       -> {"map","others":[{"id","name","x","z"}...],"x"?,"z"?}
--   3003 move {"x","z"}          -> {"id","x","z"}
--   3004 bag {}                  -> {"items":[{"id","kind","count"}...]}
--   3099 error (server only)     -> {"cmd","error"}
-- Answers and status changes go to GameNet.handler (set by the game): handler.OnAnswer(cmd, table) and
-- handler.OnStatus(status). The address is the client's (Core.GameServerAddress); the token is never printed.
-- Plain Lua 5.1.

local T = TcpGameClientForLua
local json = require("cjson.safe")

GameNet = {}

GameNet.LOGIN, GameNet.ENTER_MAP, GameNet.MOVE, GameNet.BAG, GameNet.ERROR = 3001, 3002, 3003, 3004, 3099

GameNet.connected = false
GameNet.handler = nil

local function id() return T.MAIN_TCP_ID end

local function onMessage(tcpId, status, cmd, body)
    if tcpId ~= id() then return end
    local h = GameNet.handler
    if status == 0 then
        -- Only the game's commands carry JSON (the connection's heartbeats pass by here too).
        if cmd < GameNet.LOGIN or cmd > GameNet.ERROR then return end
        local answer, err = json.decode(body or "")
        if type(answer) ~= "table" then
            printf("GameNet: unreadable answer to %d: %s", cmd, tostring(err))
            return
        end
        if h and h.OnAnswer then h.OnAnswer(cmd, answer) end
        return
    end
    if status == "event_connection_succeed" or status == "event_reconnection_succeed" then
        GameNet.connected = true
    elseif status == "event_disconnect" or status == "event_connection_fail" or status == "event_connection_timeout" then
        GameNet.connected = false
    end
    printf("GameNet: %s", tostring(status))
    if h and h.OnStatus then h.OnStatus(status) end
end

function GameNet.Connect()
    T.Init()
    T.AddListener(onMessage)
    local host, port = Core.GameServerAddress.Host, Core.GameServerAddress.Port
    printf("GameNet: connecting to %s:%d", host, port)
    T.Connect(id(), host, port)
end

function GameNet.Close()
    GameNet.connected = false
    T.Close(id())
end

function GameNet.Send(cmd, body)
    if not GameNet.connected then return false end
    T.SendMessage(id(), cmd, json.encode(body or {}))
    return true
end

function GameNet.Login(token, user)
    return GameNet.Send(GameNet.LOGIN, { token = token, user = user })
end

function GameNet.EnterMap(map) return GameNet.Send(GameNet.ENTER_MAP, { map = map }) end

function GameNet.Move(x, z) return GameNet.Send(GameNet.MOVE, { x = x, z = z }) end

function GameNet.Bag() return GameNet.Send(GameNet.BAG, {}) end

return GameNet

-- The sample map: the scene "sample_map" with its walk map, the hero dressed from parts (idle and walk clips),
-- the follow camera, the villagers the server reports, the ground that answers clicks with an A* route the
-- hero walks, and the map HUD (map name, connection status, bag and language buttons).
-- GameMap.onStep(x, z) hears each cell the hero steps into and its arrival. Plain Lua 5.1.

require("World.AvatarSample")
local UI = Core.Common.UIFactory
local V = Runtime.Vector3

GameMap = {}

GameMap.NAME = "sample_map"
-- Where a player without a stored position appears (a walkable cell of the west area).
GameMap.SPAWN_X, GameMap.SPAWN_Z = -6, -9
GameMap.SPEED = 4 -- units per second
GameMap.STRIDE = 0.4 -- seconds between footsteps

-- Parses the path finder's text "X,0,Z,X,0,Z,..." (hundredths of world units) into points.
function GameMap.ParsePath(text)
    local numbers = {}
    for n in string.gmatch(text or "", "[^,]+") do numbers[#numbers + 1] = (tonumber(n) or 0) / 100 end
    local points = {}
    for i = 1, #numbers - 2, 3 do points[#points + 1] = V(numbers[i], numbers[i + 1], numbers[i + 2]) end
    return points
end

-- Switches to the map; onReady() runs once the scene, the walk map and the hero are there.
function GameMap.Enter(x, z, onReady)
    GameMap.Leave()
    local started = Runtime.Time.RealSinceStart
    SceneLoader.instance:GotoScene(GameMap.NAME, function()
        GameMap.switchSeconds = Runtime.Time.RealSinceStart - started
        GameMap.OnLoaded(x or GameMap.SPAWN_X, z or GameMap.SPAWN_Z)
        printf("GameMap: entered %s in %.3f s, hero at %.2f,%.2f", GameMap.NAME, GameMap.switchSeconds,
            GameMap.hero.Position.x, GameMap.hero.Position.z)
        if onReady then onReady() end
    end, nil)
end

function GameMap.OnLoaded(x, z)
    local terrain = Common.Scene.MapTerrain.GetInstance()
    terrain:InitTerrain(GameMap.NAME, GameMap.NAME)
    terrain:InitObstacle(GameMap.NAME)
    GameMap.terrain = terrain
    Common.Asset.SoundManager.instance:Init()

    -- A stored position off the walk map (an older map, a bad record) gives way to the spawn point.
    if not terrain:IsWalkable(V(x, 0, z)) then x, z = GameMap.SPAWN_X, GameMap.SPAWN_Z end
    local hero, avatar = AvatarSample.Dress()
    hero.Name = "Hero"
    hero.Position = V(x, 0, z)
    avatar:PlayAnimation("idle")
    GameMap.hero, GameMap.avatar = hero, avatar
    GameMap.path, GameMap.walking = nil, false

    GameMap.UncoverUi()
    local camObj = Runtime.SceneObject.FindWithTag("MainCamera")
    GameMap.camera = camObj:GetComponent("Camera")
    local follow = camObj:AddComponent("LockTargetCamera")
    follow.target = hero
    follow.cameraAngle = 45
    follow.cameraLensRotation = 0
    follow.cameraDistance = 16
    GameMap.follow = follow

    GameMap.others = {}
    GameMap.MakeGround()
    GameMap.MakeHud()
    GameMap.beat = GameMap.beat or function() GameMap.Update(Runtime.Time.DeltaTime) end
    UpdateBeat:Add(GameMap.beat)
end

-- The characters the server reports: one dressed avatar each, standing idle where the server says.
function GameMap.ShowOthers(list)
    for _, o in ipairs(GameMap.others or {}) do o:Destroy() end
    GameMap.others = {}
    for _, entry in ipairs(list or {}) do
        local body, avatar = AvatarSample.Dress()
        if body ~= nil then
            body.Name = "Other_" .. tostring(entry.id)
            body.Position = V(entry.x, 0, entry.z)
            avatar:PlayAnimation("idle")
            GameMap.others[#GameMap.others + 1] = body
        end
    end
    printf("GameMap: %d others standing", #GameMap.others)
end

-- Puts the hero at a position (a restored session) and stops any walk.
function GameMap.PlaceHero(x, z)
    if GameMap.hero == nil or not GameMap.terrain:IsWalkable(V(x, 0, z)) then return end
    GameMap.hero.Position = V(x, 0, z)
    GameMap.Stop()
end

-- The first scene's UI camera paints the splash and clears the screen under the widgets; on the map the
-- widgets draw over the map camera's picture instead. The UI camera sees every layer (the panels are on the
-- default one), so the UI root moves far below the town, where its small orthographic view holds only widgets.
function GameMap.UncoverUi()
    local ui = Runtime.SceneObject.Find("UIRootPrefab")
    local camObj = ui and ui:Find("Camera")
    if camObj == nil then return end
    local splash = camObj:GetComponent("SplashView")
    if splash ~= nil then splash.Enabled = false end
    local cam = camObj:GetComponent("Camera")
    if cam ~= nil then cam.Clear = Runtime.ClearMode.DepthOnly end
    ui.Position = V(0, -10000, 0)
end

-- A full-screen catcher under every other widget: a click that no button takes lands on the ground.
function GameMap.MakeGround()
    local panel = UI.Panel(nil, "GroundCatcher", 0, 0, 0)
    local w = 720 * Runtime.Screen.Width / math.max(1, Runtime.Screen.Height)
    local sprite = UI.Sprite(panel, "Catcher", 0, 0, math.ceil(w), 720, "white")
    sprite.Color = Runtime.Vector4(1, 1, 1, 0)
    sprite.Owner:AddComponent("HitBox")
    local listener = sprite.Owner:AddComponent("Core.Common.LuaUIEventListener")
    listener:RegisterDelegate("OnClick", function()
        local p = Runtime.Input.PointerPosition
        GameMap.ClickScreen(p.x, p.y)
    end)
    UI.Show(panel)
    GameMap.ground = panel
end

-- The ground point under a pointer position (pixels, origin top-left), or nil.
function GameMap.GroundPoint(px, py)
    local cam = GameMap.camera
    if cam == nil then return nil end
    local a = cam:ScreenToWorldPoint(V(px, py, cam.NearClip))
    local b = cam:ScreenToWorldPoint(V(px, py, cam.FarClip))
    local dy = b.y - a.y
    if dy >= 0 then return nil end
    local t = -a.y / dy
    return V(a.x + (b.x - a.x) * t, 0, a.z + (b.z - a.z) * t)
end

function GameMap.ClickScreen(px, py)
    local target = GameMap.GroundPoint(px, py)
    if target == nil then return end
    GameMap.WalkTo(target)
end

-- Asks the walk map for a route and starts walking it; false when there is none.
function GameMap.WalkTo(target)
    if GameMap.hero == nil then return false end
    local from = GameMap.hero.Position
    local text = GameMap.terrain:FindPath(from, target)
    local points = GameMap.ParsePath(text)
    printf("GameMap: route to %.2f,%.2f: %s", target.x, target.z, text == "" and "none" or text)
    if #points == 0 then return false end
    GameMap.route, GameMap.path, GameMap.next = text, points, 1
    if not GameMap.walking then GameMap.avatar:PlayAnimation("walk") end
    GameMap.walking, GameMap.strideLeft = true, 0
    return true
end

function GameMap.Stop()
    GameMap.path, GameMap.next = nil, nil
    if GameMap.walking then
        GameMap.walking = false
        GameMap.avatar:PlayAnimation("idle")
    end
end

local function cellOf(p) return math.floor(p.x + 0.5), math.floor(p.z + 0.5) end

function GameMap.Update(dt)
    local hero = GameMap.hero
    if hero == nil or not hero.IsAlive or GameMap.path == nil then return end
    local pos = hero.Position
    local cx, cz = cellOf(pos)
    local left = GameMap.SPEED * dt
    while left > 0 and GameMap.path ~= nil do
        local goal = GameMap.path[GameMap.next]
        local dx, dz = goal.x - pos.x, goal.z - pos.z
        local d = math.sqrt(dx * dx + dz * dz)
        -- The model faces its local -z, so it looks away from the way it goes.
        if d > 1e-4 then hero:LookAt(V(pos.x - dx, pos.y, pos.z - dz)) end
        if d <= left then
            pos = V(goal.x, 0, goal.z)
            left = left - d
            GameMap.next = GameMap.next + 1
            if GameMap.next > #GameMap.path then
                hero.Position = pos
                GameMap.Stop()
                printf("GameMap: arrived at %.2f,%.2f", pos.x, pos.z)
                if GameMap.onStep then GameMap.onStep(pos.x, pos.z, true) end
                return
            end
        else
            pos = V(pos.x + dx / d * left, 0, pos.z + dz / d * left)
            left = 0
        end
    end
    hero.Position = pos
    local nx, nz = cellOf(pos)
    if (nx ~= cx or nz ~= cz) and GameMap.onStep then GameMap.onStep(pos.x, pos.z, false) end
    GameMap.strideLeft = GameMap.strideLeft - dt
    if GameMap.strideLeft <= 0 then
        GameMap.strideLeft = GameMap.STRIDE
        GameSound.Step(hero)
    end
end

-- The map HUD along the top: the map's name (localised label), the connection status, the bag and language buttons.
function GameMap.MakeHud()
    local panel = UI.Panel(nil, "MapHud", 10, 1240, 80)
    UI.Place(panel, 0, 310)
    local name = UI.Label(panel, "MapName", -470, 0, 24, "")
    name.Width = 280
    name.Owner:AddComponent("UILocalize").key = "UI_SAMPLE_TOWN"
    GameMap.status = UI.Label(panel, "Status", -60, 0, 20, "")
    GameMap.status.Width = 520
    GameMap.btnBag = GameSound.Button(panel, "btn_bag", 510, 0, GameText.Get("game_bag"), function()
        if GameMap.onBag then GameMap.onBag() end
    end)
    GameMap.btnLanguage = GameSound.Button(panel, "btn_language", 290, 0, GameText.Get("game_language"), GameText.Toggle)
    UI.Show(panel)
    GameMap.hud = panel
end

-- The status line from a text key (and its argument), shown again in the other language on a switch.
function GameMap.SetStatus(key, arg)
    GameMap.statusKey, GameMap.statusArg = key, arg
    local text = GameText.Get(key, arg)
    GameMap.statusText = text
    if GameMap.status ~= nil then UI.SetText(GameMap.status, text) end
    print("GameMap: status " .. text)
end

-- The captions follow the language.
GameText.OnChange(function()
    if GameMap.btnBag ~= nil then
        UI.SetText(GameMap.btnBag.Owner:Find("Label"):GetComponent("Label"), GameText.Get("game_bag"))
        UI.SetText(GameMap.btnLanguage.Owner:Find("Label"):GetComponent("Label"), GameText.Get("game_language"))
    end
    if GameMap.statusKey ~= nil then GameMap.SetStatus(GameMap.statusKey, GameMap.statusArg) end
end)

function GameMap.Leave()
    if GameMap.beat then UpdateBeat:Remove(GameMap.beat) end
    for _, o in ipairs({ GameMap.ground, GameMap.hud }) do UI.Close(o) end
    GameMap.ground, GameMap.hud, GameMap.status, GameMap.btnBag, GameMap.btnLanguage = nil, nil, nil, nil, nil
    GameMap.hero, GameMap.avatar, GameMap.path, GameMap.others = nil, nil, nil, {}
end

return GameMap

-- Camera-driven activation and the sound facade as game scripts use them (headless):
--   dotnet run --project src/Client -- --headless --frames 12 --exec tests/Framework.Tests/probes/activation_sound.lua
-- Prints ACTIVE lines (objects on and off with the view, per type, a movable object, the limit, a destroyed
-- object) and SOUND lines (the muted channels, the UI sound handed to the scripts, emitters). Plain Lua 5.1.
local V = Runtime.Vector3
local M = Core.CameraActiveMgr
local S = Common.Asset.SoundManager
local frames = 0
local uiSounds = {}

GameSoundMgr = GameSoundMgr or {}
function GameSoundMgr.PlayUISound(name) uiSounds[#uiSounds + 1] = name end

local function obj(name, x, z)
  local o = Runtime.SceneObject(name)
  o.Position = V(x, 0, z)
  return o
end

local function onoff(list)
  local t = {}
  for _, o in ipairs(list) do t[#t + 1] = o.Name .. "=" .. (o.ActiveSelf and "on" or "off") end
  return table.concat(t, " ")
end

UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local camObj = Runtime.SceneObject("Main Camera")
    camObj.Tag = "MainCamera"
    camObj:AddComponent("Camera")
    camObj:AddComponent("AudioListener")
    M.Clear()
    M.InitScene()
    local ahead, behind, other = obj("ahead", 0, 10), obj("behind", 0, -10), obj("other", 0, -20)
    M.AddActive(ahead, 1, false)
    M.AddActive(behind, 1, false)
    M.AddActive(other, 2, false)
    M.Update(1)
    print("ACTIVE update(1): " .. onoff({ ahead, behind, other }))
    local mover = obj("mover", 0, 10)
    M.AddActive(mover, 3, true)
    mover.Position = V(0, 0, -30)
    M.UpdateAll()
    print("ACTIVE moved behind: " .. onoff({ mover }))
    M.maxActive = 4
    M.AddActive(obj("late", 0, 5), 1, false)
    M.maxActive = 512
    M.Clear()
    M.InitScene()
    M.maxActive = 2
    M.AddActives({ obj("A", 0, 1), obj("B", 0, 1), obj("A", 0, 1) }, 0, false)
    M.maxActive = 512
    local doomed = obj("doomed", 0, 3)
    M.AddActive(doomed, 0, false)
    local before = M.count
    doomed:DestroyNow()
    M.UpdateAll()
    print("ACTIVE after destroy: registered " .. before .. " -> " .. M.count .. ", test=" .. tostring(M.TestPlanesAABB(V(0, 0, 5))) .. "," .. tostring(M.TestPlanesAABB(V(0, 0, -5))))

    local s = S.instance
    s.isMusicOpen = true
    s:Init()
    local names = {}
    for i = 0, 2 do
      local ch = Runtime.SceneObject.Find("Main Camera/Audio_" .. i)
      names[#names + 1] = ch.Name .. (ch:GetComponent("AudioSource").Mute and ":muted" or ":open")
    end
    print("SOUND channels: " .. table.concat(names, " ") .. " isMusicOpen=" .. tostring(s.isMusicOpen))
    s:PlayAudio("ui_click")
    local hero = obj("hero", 3, 0)
    s:PlayAudioByGameObject(hero, "sample_hit", "Sounds/")
    s:PlayAudioByGameObject(hero, "sample_hit", "Sounds/")
    print("SOUND emitters after two plays in one frame: " .. s.emitterCount)
  elseif frames == 4 then
    print("SOUND ui sounds to scripts: " .. table.concat(uiSounds, ","))
  end
end)

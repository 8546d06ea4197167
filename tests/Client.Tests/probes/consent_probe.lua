-- Drives the consent, agreement, note and exit panels with scripted pointer clicks, one step per frame.
local P = Core.Common.ScriptedPointer
local UI = Core.Common.UIFactory
local R = Core.Utilities.Resourcer
P.Use()

local layer = Scene.instance.uiLayer2D
local panel, view, exitPanel
local function at(root, path) return root:Find("trsContent/" .. path) end
local function shown(v)
  local t = {}
  for i = 1, 3 do t[i] = at(v, "contentNode" .. i).ActiveSelf and "1" or "0" end
  return table.concat(t)
end
local function alive(o) return o ~= nil and o.IsAlive end

local steps = {}
local function click(getTarget)
  steps[#steps + 1] = function() local x, y = UI.ScreenPoint(getTarget()) P.Down(x, y) end
  steps[#steps + 1] = function() P.Up() end
  steps[#steps + 1] = function() end
end
local function run(fn) steps[#steps + 1] = fn end

run(function() panel = R.Get("MAIN", "UI_LoginPrivacytPanel", layer) end)
run(function() end)
for i = 1, 3 do
  click(function() return at(panel, "btnAgree" .. i) end)
  run(function()
    view = layer:Find("UI_LoginAgreementPanel")
    print("probe: view " .. i .. " " .. shown(view))
  end)
end
click(function() return at(panel, "btnOk") end)
run(function()
  print("probe: accepted key=" .. Util.GetInt("LoginPrivacyt_key") .. " panel=" .. tostring(alive(panel)) ..
    " view=" .. tostring(alive(view)) .. " tip=" .. tostring(layer:Find("UI_PrivacytTip") ~= nil))
  -- The note's close button hands the start back to the launcher (covered by the unit tests); closed here directly.
  Runtime.EngineObject.Destroy(layer:Find("UI_PrivacytTip"))
  exitPanel = R.Get("MAIN", "UI_ExitPanel", layer)
end)
run(function() end)
click(function() return at(exitPanel, "btnCancle") end)
run(function()
  print("probe: exit cancelled panel=" .. tostring(alive(exitPanel)))
  panel = R.Get("MAIN", "UI_LoginPrivacytPanel", layer)
end)
run(function() end)
click(function() return at(panel, "btnAgree2") end)
run(function() view = layer:Find("UI_LoginAgreementPanel") end)
click(function() return at(panel, "btnCancle") end)
run(function()
  print("probe: declined panel=" .. tostring(alive(panel)) .. " view=" .. tostring(alive(view)))
  PROBE_RESULT = true
end)

local n = 0
local function drive()
  n = n + 1
  local s = steps[n]
  if s == nil then UpdateBeat:Remove(drive) return end
  s()
end
UpdateBeat:Add(drive)

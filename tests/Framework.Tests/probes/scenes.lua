-- Map switches from a script over the sample content (local assets): the normal switch's reports and
-- callback, the quick switch's callback in its own frame, and InitScene with the walk map.
-- Prints "PROBE scenes OK" at the end, "PROBE FAIL ..." for each broken expectation.
local failures = 0
local function check(cond, what)
  if not cond then failures = failures + 1; print("PROBE FAIL " .. what) end
end
local F = function() return Runtime.Time.FrameCount end

local frames, step = 0, "wait"
local reports, reportFrames, callbackFrame, doneFrame = {}, {}, nil, nil
Runtime.Scenes = Runtime.Scenes
UpdateBeat:Add(function()
  frames = frames + 1
  if step == "wait" and frames == 3 then
    step = "switching"
    SceneLoader.instance:GotoScene("sample_map", function()
      callbackFrame = F()
    end, function(p)
      reports[#reports + 1] = p
      reportFrames[#reportFrames + 1] = F()
      if p >= 1 then doneFrame = F() end
    end)
  elseif step == "switching" and callbackFrame then
    step = "quick"
    check(#reports > 10, "only " .. #reports .. " reports")
    for i = 1, #reports - 1 do
      check(math.abs(reports[i] - i / 100) < 1e-4, "report " .. i .. " is " .. reports[i])
      check(reportFrames[i + 1] > reportFrames[i], "two reports in one frame")
    end
    check(reports[#reports] == 1, "last report " .. reports[#reports])
    check(callbackFrame > doneFrame, "callback in the frame of the last report")
    check(Runtime.SceneObject.Find("Scene") ~= nil, "no Scene after the switch")
    check(SceneLoader.instance ~= nil, "the loader did not survive")
    print("PROBE reports " .. #reports .. " last " .. reports[#reports] .. " callback frame " .. callbackFrame .. " after " .. doneFrame)
    local called
    SceneLoader.instance:GotoSceneEx("Loading", function() called = F() end)
    check(called == F(), "quick switch callback not in its own frame")
    check(Runtime.SceneObject.Find("Scene") == nil, "the quick switch did not replace the map")
    local m = Common.Scene.SceneManager.GetIns()
    m.curMapSceneId = "sample_map"
    m:InitScene("ignored")
    check(Common.Scene.MapTerrain.GetInstance().grid ~= nil, "InitScene did not load the walk map")
    step = "init"
  elseif step == "init" and Runtime.SceneObject.Find("Scene") ~= nil then
    step = "end"
    print("PROBE InitScene map at frame " .. F())
    if failures == 0 then print("PROBE scenes OK") end
  end
end)

-- A normal switch with bundles (run with useLocalAssets false and the packaged folder): the scene group and
-- scene bundles come through the asset manager, the bundle phase reports at most 0.8, the scene phase goes on
-- from 0.802, then 1 and the callback. Prints "PROBE scene bundles OK" at the end.
local failures = 0
local function check(cond, what)
  if not cond then failures = failures + 1; print("PROBE FAIL " .. what) end
end
local frames, reports, done, finished = 0, {}, nil, false
UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 3 then
    SceneLoader.instance:GotoScene("sample_map", function() done = Runtime.Time.FrameCount end,
      function(p) reports[#reports + 1] = p end)
  elseif done and not finished then
    finished = true
    local sawScenePhase = false
    for i = 2, #reports do
      check(reports[i] >= reports[i - 1], "report " .. i .. " went back")
      if math.abs(reports[i] - 0.802) < 1e-4 then sawScenePhase = true end
    end
    check(sawScenePhase, "no 0.802 report")
    check(reports[#reports] == 1, "last report " .. tostring(reports[#reports]))
    check(Runtime.SceneObject.Find("Scene") ~= nil, "no Scene")
    check(SceneLoader.instance:GetSceneLevel() == "scenes/sample_map", "scene bundle " .. tostring(SceneLoader.instance:GetSceneLevel()))
    check(SceneLoader.instance:GetSceneLevelGroup() == "scenes/sample_com/sample_com", "group bundle")
    print("PROBE bundle reports " .. #reports)
    if failures == 0 then print("PROBE scene bundles OK") end
  end
end)

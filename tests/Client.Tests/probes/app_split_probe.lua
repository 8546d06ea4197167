-- Fetches the application-split pack through the launcher, pausing once on the first progress report, and
-- prints the states, the files it left in the cache root and the flag. Plain Lua 5.1.
local A = AssetsBehaviour.instance
local FT = Core.FileTool
local root = Core.AssetConst.localCacheURI
print("probe: loaded at start " .. tostring(A:AppSplitLoaded()))
local function fetch()
FT.WriteAllText(root .. "kept.txt", "old") -- a file already in the cache stays as it is
local states, paused, reports, completions = {}, false, 0, 0
A:AppSplitLoad(function() completions = completions + 1 end,
  function(done, total)
    reports = reports + 1
    if not paused and done > 0 and done < total then
      paused = true
      A:AppSplitLoadPuase(true)
      Engine.instance:DoAfter(0.1, function() A:AppSplitLoadPuase(false) print("probe: resumed at " .. done) end)
    end
  end,
  function(s)
    states[#states + 1] = tostring(s)
    if s == 5 then
      print("probe: states " .. table.concat(states, ","))
      print("probe: files " .. FT.ReadAllText(root .. "split/a.txt") .. "|" .. FT.ReadAllText(root .. "kept.txt") ..
        "|" .. tostring(FT.IsExistFile(root .. "split/deep/b.bin")))
      print("probe: pack gone " .. tostring(not FT.IsExistFile(root .. "appSpliteUpk1")))
      print("probe: flag " .. Util.GetString("LOCAL_APP_SPLIT_FLG") .. " loaded " .. tostring(A:AppSplitLoaded()))
      Engine.instance:DoAfter(0, function() print("probe: completions " .. completions) PROBE_RESULT = true end)
    end
  end,
  function(kind, text) print("probe: error " .. kind .. " " .. text) PROBE_RESULT = false end,
  2)
end

if A:AppSplitLoaded() then PROBE_RESULT = true else fetch() end

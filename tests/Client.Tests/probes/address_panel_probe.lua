-- Opens the developer update-address panel and clicks it with the scripted pointer: the test environment
-- button, "to local" with the script global Test_Host and "Save" (the version rows lie below a 720-pixel
-- window's view; the unit tests click them on a taller screen). Plain Lua 5.1.
local P = Core.Common.ScriptedPointer
local FT = Core.FileTool
local root = Core.AssetConst.localCacheURI
P.Use()
Test_Host = "http://127.0.0.1:18080"
local panel = Engine.instance.Owner:AddComponent("AdjustDownloadURL")

local clicks = { {60, 150}, {170, 345}, {490, 470}, {280, 470} }
local n, i = 0, 1
local function drive()
  n = n + 1
  local c = clicks[i]
  if c == nil then
    UpdateBeat:Remove(drive)
    local v = FT.ReadAllText(root .. "versionFileURL.txt")
    local s = FT.ReadAllText(root .. "sourcesUpdateURL.txt")
    print("probe: version file [" .. v .. "] " .. string.len(v))
    print("probe: sources file [" .. s .. "]")
    print("probe: in use " .. Core.VersionMgr.versionFileURL)
    PROBE_RESULT = true
    return
  end
  if n % 3 == 1 then P.Down(c[1], c[2]) elseif n % 3 == 2 then P.Up() else i = i + 1 end
end
UpdateBeat:Add(drive)

-- Probe of the older bundle-list system, run by the client with --exec once Main has returned
-- (--dt 0.1 --frames 30). Plain Lua 5.1. The logged texts are checked by the test that runs it.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end

local VM, BM, DM = Core.VersionManager, Core.BundleManager, Core.DownloadManager

-- One instance each, made on first use.
check(VM.instance ~= nil and VM.instance == VM.instance, "VersionManager.instance")
check(BM.instance ~= nil and BM.instance == BM.instance, "BundleManager.instance")
check(DM.instance ~= nil and DM.instance == DM.instance, "DownloadManager.instance")

-- A second construction fails (or, for the downloader, logs).
local ok, err = pcall(function() return VM() end)
check(not ok and string.find(tostring(err), "Please use instance to get VersionManager", 1, true), "second VersionManager: " .. tostring(err))
ok, err = pcall(function() return BM() end)
check(not ok and string.find(tostring(err), "Please use instance to get BundleManager", 1, true), "second BundleManager: " .. tostring(err))
ok = pcall(function() return DM() end)
check(ok, "a second DownloadManager only logs")

-- No list loaded yet.
check(VM.instance:GetVersionBundle("gui") == nil, "GetVersionBundle without a list")
-- An unknown loader.
BM.instance:Unload("nobody", true)
check(BM.instance:Get("nobody") == nil, "Get of an unknown id")
-- A repeated download of one URL.
DM.instance:Download("bundles/a.pkb", function(done) end)
DM.instance:Download("bundles/a.pkb", function(done) end)
check(DM.instance:GetDownloadData("bundles/a.pkb") ~= nil, "download record kept")
check(DM.instance:GetDownloadData("bundles/b.pkb") == nil, "no record for another URL")

-- An empty Loads calls nothing.
local emptyCalls = 0
local loaders = BM.instance:Loads({}, function() emptyCalls = emptyCalls + 1 end, function() emptyCalls = emptyCalls + 1 end)
check(#loaders == 0, "empty Loads returns no loaders")

-- A null item reports its error at once; a real item gets a loader that keeps waiting (loads never end here).
local nullErrors = 0
BM.instance:Load(nil, nil, function() nullErrors = nullErrors + 1 end)
check(nullErrors == 1, "Load(nil) calls its error callback")
local item = Core.VersionBundle()
item.id = "gui"
item.url = "gui.pkb"
item.crc = 4294967295
local loader = BM.instance:Load(item, nil, nil)
check(loader ~= nil and not loader.isLoadEnd and loader:GetProgress() == 0, "a loader that waits")
check(loader:GetText("x") == nil, "no package, no assets")
check(item.crc == 4294967295, "crc is unsigned 32-bit")

-- The version record's address is empty, so LoadVersion ends in its error callback a few frames later.
local versionDone, versionError = 0, 0
VM.instance:LoadVersion(function() versionDone = versionDone + 1 end, function() versionError = versionError + 1 end)
check(versionDone == 0 and versionError == 0, "LoadVersion answers later")

Engine.instance:DoAfter(1.0, function()
    check(versionError == 1 and versionDone == 0, "LoadVersion ended in its error callback: " .. versionError .. "/" .. versionDone)
    check(emptyCalls == 0, "empty Loads called nothing")
    if failures > 0 then error("PROBE bundlelist failed: " .. failures) end
    print("PROBE bundlelist OK")
end)

-- Drives one update run of the engine as a launcher would and prints what it sees ("UPD ..." lines).
-- Set before this file runs: VER, RES, VER_R, RES_R (host bases), MODE:
--   "check"  stop at the version check's answer
--   "full"   agree to download, then run until the end
--   "twice"  after the first run ends, start a second one in the same process
local vm = Core.VersionMgr.instance
Core.VersionMgr.versionFileURL = VER
Core.VersionMgr.sourcesUpdateURL = RES
Core.VersionMgr.versionFileURLReserve = VER_R or VER
Core.VersionMgr.sourcesUpdateURLReserve = RES_R or RES

local runs = 0
local start

local function finish()
    print("UPD end local=" .. tostring(vm.localUpdateVer) .. " state=" .. tostring(vm.state)
        .. " luaStr=" .. tostring(Engine.instance.luaStr) .. " res=" .. Core.VersionMgr.sourcesUpdateURL
        .. " ver=" .. Core.VersionMgr.versionFileURL)
    local f = Core.FileTool.ReadAllText(vm.localVersionPath)
    print("UPD file " .. tostring(f))
    Runtime.AppState.Quit()
end

local function ended()
    if MODE == "twice" and runs < 2 then
        start()
    else
        -- after the callbacks: the engine has cleared the run by then
        Engine.instance:DoAfter(0.05, finish)
    end
end

local root = string.sub(vm.localVersionPath, 1, -12) -- the cache root: the path without "versionData"
local lastFile = nil
local function watchLocalFile()
    local f = Core.FileTool.ReadAllText(vm.localVersionPath)
    if f ~= lastFile then
        lastFile = f
        print("UPD localfile " .. tostring(f))
    end
end

local function archives()
    local parts = {}
    for n = 0, 9 do
        local p = root .. "update.upk" .. n
        if Core.FileTool.IsExistFile(p) then parts[#parts + 1] = n .. ":" .. tostring(Core.FileTool.GetFileSize(p)) end
    end
    return table.concat(parts, ",")
end

local last = -1
local function onProcess(cur, total)
    if vm.state == 4 then watchLocalFile() end
    if vm.state == 7 then print("UPD preload " .. tostring(cur) .. "/" .. tostring(total) .. " frame=" .. tostring(Runtime.Time.FrameCount)) end
    if cur ~= last then
        last = cur
        print("UPD progress " .. tostring(cur) .. "/" .. tostring(total) .. " state=" .. tostring(vm.state))
    end
end

local function onState(s)
    print("UPD state " .. tostring(s))
    if s == 4 then print("UPD archives " .. archives()) end
    if s == 7 then watchLocalFile() print("UPD archives " .. archives()) end
end

start = function()
    runs = runs + 1
    print("UPD run " .. runs)
    vm:StartUpdate(
        function() print("UPD complete frame=" .. tostring(Runtime.Time.FrameCount)) ended() end,
        onProcess,
        onState,
        function(kind, text) print("UPD error " .. tostring(kind) .. " " .. tostring(text)) ended() end,
        true,
        function(has)
            print("UPD checked " .. tostring(has) .. " total=" .. tostring(vm:GetUpdateTotal()))
            if MODE == "check" then ended()
            elseif has then vm:UpdateNextVersion()
            else vm:LoadPreload() end
        end,
        function() print("UPD app total=" .. tostring(vm:GetUpdateTotal())) ended() end,
        false)
end

start()

-- Probe of voice messages, run by the client with --exec against the dev voice store:
--   dotnet run --project tools/DevServers -- voice --port 0            (prints "port N")
--   VOICE_URL=http://127.0.0.1:N <client> --headless --dt 0.02 --exec tests/Framework.Tests/platform/probes/voice_probe.lua
-- Records (silence when there is no microphone), uploads, plays the uploaded id (downloaded first), plays it
-- again from the cache, turns it into text, and asks for an id the store does not have. Plain Lua 5.1.
-- Every callback prints "PROBE <callback> <arguments>"; the end prints "PROBE ok" or "PROBE FAIL <why>" and
-- sets the global PROBE_RESULT.

local url = VOICE_URL or os.getenv("VOICE_URL")
local V = VoiceInterface.GetIns()
local step = "login"
local id

local function done(ok, why)
    if PROBE_RESULT ~= nil then return end
    PROBE_RESULT = ok and "ok" or ("FAIL " .. tostring(why))
    print("PROBE " .. PROBE_RESULT)
end

local function show(name, ...)
    local parts = {}
    for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
    print("PROBE " .. name .. " " .. table.concat(parts, " "))
end

if not url then
    done(false, "VOICE_URL not set")
    return
end

local function unloadEnd(path, fileId, code)
    show("unloadEnd", path, fileId, code)
    if step ~= "upload" then return done(false, "upload in step " .. step) end
    if fileId == nil then return done(false, "upload failed with " .. tostring(code)) end
    id = fileId
    step = "play-download"
    V:PlayVoice(id)
end

local function translateEnd(ok, fileId, result)
    show("translateEnd", ok, fileId, result)
    if step ~= "translate" or not ok or fileId ~= id then return done(false, "translate") end
    step = "missing"
    V:DownloadRecordedFile("no-such-id")
end

local function playEnd(ok)
    show("playEnd", ok)
    if step == "play-download" then
        if not ok then return done(false, "play after download") end
        step = "play-cached"
        V:PlayVoice(id)
    elseif step == "play-cached" then
        if not ok then return done(false, "play from the cache") end
        step = "translate"
        V:TranslateVoice(id)
    elseif step == "missing" then
        if ok then return done(false, "play of a missing id") end
        step = "missing-download"
    else
        done(false, "playEnd in step " .. step)
    end
end

local function downloadRecordFileEnd(ok, pathOrCode, fileId)
    show("downloadRecordFileEnd", ok, pathOrCode, fileId)
    if step == "play-download" then
        if not ok or fileId ~= id then return done(false, "download for playing") end
    elseif step == "missing-download" then
        if ok or type(pathOrCode) ~= "number" then return done(false, "download of a missing id") end
        done(true)
    else
        done(false, "download in step " .. step)
    end
end

V:Init("probe-app", "probe-key", url)
V:SetLuaCallback(unloadEnd, translateEnd, playEnd, downloadRecordFileEnd)
local code = V:Login("player-1", 1, 60)
show("login", code, V:Login("player-1", 1, 60))
if code ~= 0 then return done(false, "login " .. tostring(code)) end
local path = V:RecordStart()
local stopped, seconds = V:RecordStop()
show("record", path == stopped, tonumber(seconds) ~= nil and tonumber(seconds) > 0)
step = "upload"
V:UnloadVoice(stopped)

-- Probe of the first-launch copy, run by the client with --data DIR --exec once Main has returned
-- (--dt 0.1 --frames 40): it enters the update engine's first-launch state, whose step runs the host's native
-- copier, and counts progress reports and completions. The copied files are checked by the test. Plain Lua 5.1.

local vm = Core.VersionMgr.instance
-- After the copy the engine asks its review list; keep that request on this machine (nothing listens there).
Core.VersionMgr.versionFileURL = "http://127.0.0.1:9/"
Core.VersionMgr.versionFileURLReserve = "http://127.0.0.1:9/"
local States = Core.VersionMgr.UpdateState
local progress, completions, errors, lastCopied = 0, 0, 0, -1
local monotonic = true
vm.onProcess = function(copied, total)
    progress = progress + 1
    if copied < lastCopied then monotonic = false end
    lastCopied = copied
end
vm.onError = function(kind, text)
    -- Only failures of the copy count; the review list's failing request comes after the completion.
    if completions == 0 then errors = errors + 1; print("PROBE copy error " .. tostring(text)) end
end
vm.onState = function(s)
    -- Completing the copy leaves the state for "wait" (then the review list).
    if s == States.wait then completions = completions + 1 end
end
vm.state = States.deCodeApp

Engine.instance:DoAfter(3.0, function()
    print("PROBE copy progress=" .. progress .. " completions=" .. completions .. " errors=" .. errors ..
          " monotonic=" .. tostring(monotonic))
end)

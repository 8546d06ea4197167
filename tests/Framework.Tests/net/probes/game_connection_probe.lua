-- Probe of the game connection from the scripts' side, run by the client with --exec against the dev game server:
--   dotnet run --project tools/DevServers -- game --port 0 --mode echo        (prints "port N")
--   (echo "GAME_PORT = N"; cat tests/Framework.Tests/net/probes/game_connection_probe.lua) > /tmp/probe.lua
--   <client> --headless --dt 0.016 --exec /tmp/probe.lua
-- It connects, sends a MessagePack body, expects the echo as (1, 0, cmd, body), then asks the server to go
-- silent (command 9999) and expects "event_disconnect" with GetDisConnectMsg(1) == "timeOut" (about 15 s later).
-- The port comes from the global GAME_PORT (scripts cannot read the environment).
-- Prints "PROBE ok" when every step passed, "PROBE FAIL <why>" otherwise; sets the global PROBE_RESULT too.

local port = tonumber(GAME_PORT or "")
local CMD = 1001
local BODY = "\129\162id\007" -- {"id":7}
local SILENCE = 9999
local step = "connect"

local function done(ok, why)
    PROBE_RESULT = ok and "ok" or ("FAIL " .. tostring(why))
    print("PROBE " .. PROBE_RESULT)
    TcpGameClientForLua.RemoveListener()
    TcpGameClientForLua.Close()
end

if not port then
    done(false, "GAME_PORT not set")
    return
end

TcpGameClientForLua.Init()
TcpGameClientForLua.AddListener(function(id, status, cmd, body)
    if id ~= TcpGameClientForLua.MAIN_TCP_ID then return end
    if status == 0 then
        if step == "echo" then
            if cmd ~= CMD or body ~= BODY then return done(false, "echo was " .. tostring(cmd)) end
            print("PROBE echo " .. id .. " " .. status .. " " .. cmd .. " " .. #body)
            step = "silence"
            TcpGameClientForLua.SendMessage(1, SILENCE, nil)
        end
        return
    end
    print("PROBE status " .. status)
    if step == "connect" then
        if status ~= "event_connection_succeed" then return done(false, status) end
        step = "echo"
        TcpGameClientForLua.SendMessage(1, CMD, BODY)
    elseif step == "silence" then
        if status ~= "event_disconnect" then return done(false, status) end
        local why = TcpGameClientForLua.GetDisConnectMsg(1)
        if why ~= "timeOut" then return done(false, "reason " .. why) end
        done(true)
    else
        done(false, "unexpected " .. status .. " in step " .. step)
    end
end)
TcpGameClientForLua.Connect(1, "127.0.0.1", port)

-- Probe of the length-prefixed script socket, run by the client with --exec against the dev socket server:
--   dotnet run --project tools/DevServers -- socket --port 0          (prints "port N")
--   SOCKET_PORT=N <client> --headless --dt 0.02 --exec tests/Framework.Tests/net/probes/socket_probe.lua
-- Steps: "pair" (two frames in one server write) must give two "SOCKET_DATA" events in order; "split" (one
-- frame written in pieces) must give one; "negative" (a length of -1) must end in "SOCKET_CLOSE" then
-- "SOCKET_ERROR" while the client keeps running. Plain Lua 5.1.
-- Prints "PROBE ok" when every step passed, "PROBE FAIL <why>" otherwise; sets the global PROBE_RESULT too.

local port = tonumber(SOCKET_PORT or os.getenv("SOCKET_PORT") or "")
local EM = Core.Manager.EventManager
local SM = Core.Manager.SocketManager
local sock = SM.instance
local seen = {}
local step = "connect"

local function done(ok, why)
    if PROBE_RESULT ~= nil then return end
    PROBE_RESULT = ok and "ok" or ("FAIL " .. tostring(why))
    print("PROBE " .. PROBE_RESULT)
end

-- The echo server reads the payload as it stands (the control words are bare letters), so the letters go in
-- one by one rather than with WriteString's count.
local function send(text)
    local out = Core.Net.ByteBuffer()
    for i = 1, #text do out:WriteByte(string.byte(text, i)) end
    sock:SendMessage(out)
end

local function payload(buf)
    return buf:ToBytes()
end

if not port then
    done(false, "SOCKET_PORT not set")
    return
end

EM.AddListener(sock, SM.SOCKET_CONNECT, "probe", function()
    print("PROBE event connect")
    if step ~= "connect" then return done(false, "connect in step " .. step) end
    step = "pair"
    send("pair")
end)

EM.AddListener(sock, SM.SOCKET_DATA, "probe", function(buf)
    local text = payload(buf)
    print("PROBE event data " .. text)
    seen[#seen + 1] = text
    if step == "pair" then
        if #seen == 2 then
            if seen[1] ~= "one" or seen[2] ~= "two" then return done(false, "pair gave " .. table.concat(seen, ",")) end
            step = "split"
            seen = {}
            send("split")
        end
    elseif step == "split" then
        if text ~= "split-reply" or #seen ~= 1 then return done(false, "split gave " .. table.concat(seen, ",")) end
        step = "negative"
        seen = {}
        send("negative")
    else
        done(false, "data in step " .. step)
    end
end)

EM.AddListener(sock, SM.SOCKET_CLOSE, "probe", function()
    print("PROBE event close")
    if step ~= "negative" then return done(false, "close in step " .. step) end
    step = "closed"
end)

EM.AddListener(sock, SM.SOCKET_ERROR, "probe", function(reason)
    print("PROBE event error " .. tostring(reason))
    if step ~= "closed" then return done(false, "error in step " .. step) end
    if sock.client ~= nil then return done(false, "client kept after the error") end
    done(true)
end)

sock:Init()
sock:Connect("127.0.0.1", port)

-- Probe of the host's account switch, run by the client with --exec and a host scenario whose timeline sends
-- "onSwitchAccount" later. With GAME_PORT set it first connects the main connection to the dev game server,
-- so the switch goes out as command 263; without it there is no connection and the game restarts instead.
-- Prints "PROBE connected" once the connection is up.

local port = tonumber(GAME_PORT or "")
if port then
    TcpGameClientForLua.Init()
    TcpGameClientForLua.AddListener(function(id, status, cmd, body)
        if status == "event_connection_succeed" then print("PROBE connected") end
    end)
    TcpGameClientForLua.Connect(1, "127.0.0.1", port)
end
print("PROBE armed")

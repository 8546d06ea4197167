-- Entry of the game scripts: the host runs Common/Global.lua, then this file, then calls Main.

require("UI.LoginPanel")
require("UI.SdkLogin")
require("Game.SampleGame")

print("Main.lua loaded")

-- isSkipLogin: false at the first start, the flag given to Engine.ReStartGame on a restart.
function Main(isSkipLogin)
    printf("Main(%s)", tostring(isSkipLogin))
    local engine = Engine.instance
    engine:SetQuitCallback(function()
        print("OnApplicationQuit")
    end)
    engine:SetPauseCallback(function(paused)
        printf("OnApplicationPause(%s)", tostring(paused))
    end)
    engine:SetFocusCallback(function(focused)
        printf("OnApplicationFocus(%s)", tostring(focused))
    end)

    -- The event bus is drained once a frame; dispatched events reach their listeners here.
    local bus = Core.Manager.EventManager.instance
    bus:Init()
    UpdateBeat:Add(bus.Update, bus)

    Core.Manager.OTManager.instance:LoadDefaultOT()
    LoginPanel.Open()
    SdkLogin.Start()
    SampleGame.Start()
end

-- Called once when the script host goes away (restart or quit), while the state still runs.
function DisposeGame()
    print("DisposeGame()")
    LoginPanel.Close()
    GameNet.Close()
end

-- Called after every scene load.
function OnLevelWasLoaded(level)
    printf("OnLevelWasLoaded(%s)", tostring(level))
end

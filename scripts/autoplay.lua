-- run.sh --autoplay: plays the sample game's login for the user, so that a run without hands (--frames N
-- --screenshot FILE, or a window nobody clicks) reaches the map. Once the SDK login has answered it does what
-- the "Log in" button does; when the game server cannot be reached it answers the tip with OK (the offline
-- map). The window's own mouse and keys stay the player's: nothing here takes over the input. Plain Lua 5.1.

local step = "login"

UpdateBeat:Add(function()
    if step == "login" then
        if SdkLogin.userId == nil or SampleGame.state ~= "login" then return end
        print("autoplay: logging in as " .. tostring(SdkLogin.userId))
        SampleGame.Play()
        step = "map"
    elseif step == "map" then
        if TipDialog.IsOpen() then
            print("autoplay: " .. tostring(TipDialog.text) .. " (OK)")
            TipDialog.Close()
            SampleGame.PlayOffline()
        elseif GameMap.hero ~= nil then
            print("autoplay: on the map, " .. (SampleGame.online and "online" or "offline"))
            step = "done"
        end
    end
end)

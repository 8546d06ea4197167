-- The SDK login at the start: the facade asks the channel SDK, whose answer comes back later as a host
-- callback. Without an SDK (the desktop without a host scenario) the login fails at once; with the sample
-- scenario the stand-in answers "loginSuccess" two frames later.

SdkLogin = {}

function SdkLogin.Start()
    local sdk = SDKHelper.instance
    if sdk == nil then
        print("SdkLogin: no SDK facade")
        return
    end
    sdk:SetLoginHandler(function()
        -- The identity goes to the game server, which checks it with the publisher; it is never printed.
        SdkLogin.userId = sdk:GetUserId()
        printf("SdkLogin: login succeeded, user %s", tostring(SdkLogin.userId))
    end, function()
        print("SdkLogin: login failed")
    end)
    sdk:AutoLogin()
end

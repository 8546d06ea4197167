-- The sample login screen: a bar along the bottom of the start screen (under the splash image and its
-- caption) with a title, a status label and two buttons. The button handlers talk to the panel through the
-- event bus: "Log in" dispatches its event (delivered by the next drain), "Guest" triggers it at once.
-- Either way the panel's listener writes the answer into the status label; "Log in" then starts the sample
-- game's road (Game/SampleGame.lua: connect, log in with the SDK's token, the map). Above the bar's right end sits
-- the sample screen template from the resource store, its title naming the sample texture (both from
-- bundles in update mode, from the built-in resources otherwise).

local EM = Core.Manager.EventManager
local OT = Core.Manager.OTManager
local UI = Core.Common.UIFactory
local R = Core.Utilities.Resourcer

LoginPanel = {}

-- The event the buttons send, and the tag of the panel's listener.
LoginPanel.EVENT = "LoginPanel.Login"
local TAG = "LoginPanel"

function LoginPanel.Open()
    if LoginPanel.panel ~= nil then return LoginPanel.panel end
    -- UI units: the screen is 720 high with (0, 0) at its centre.
    local panel = UI.Panel(nil, "LoginPanel", 5, 1160, 96)
    if panel == nil then
        print("LoginPanel: no UI root")
        return nil
    end
    UI.Place(panel, 0, -308)
    LoginPanel.panel = panel
    UI.Label(panel, "Title", -460, 0, 28, OT.Get("login_title", {}))
    LoginPanel.status = UI.Label(panel, "Status", -150, 0, 24, OT.Get("login_prompt", {}))
    LoginPanel.btnLogin = UI.Button(panel, "btn_login", 250, 0, OT.Get("login_button", {}))
    LoginPanel.btnGuest = UI.Button(panel, "btn_guest", 465, 0, OT.Get("guest_button", {}))
    LoginPanel.ShowSample(panel)

    -- Registered while the panel is still inactive, so the first enable and the start reach them.
    panel:RegisterDelegate("OnEnable", function()
        EM.AddListener(LoginPanel, LoginPanel.EVENT, TAG, LoginPanel.OnLogin)
    end)
    panel:RegisterDelegate("Start", function() print("LoginPanel shown") end)
    panel:RegisterDelegate("OnDisable", function()
        EM.RemoveListener(LoginPanel, LoginPanel.EVENT, TAG)
    end)
    panel:RegisterDelegate("OnDestroy", function()
        LoginPanel.panel, LoginPanel.status, LoginPanel.btnLogin, LoginPanel.btnGuest = nil, nil, nil, nil
    end)
    LoginPanel.btnLogin:RegisterDelegate("OnClick", function(go)
        print("LoginPanel: clicked " .. tostring(go))
        EM.Dispatch(LoginPanel, LoginPanel.EVENT, { "player", false })
    end)
    LoginPanel.btnGuest:RegisterDelegate("OnClick", function(go)
        print("LoginPanel: clicked " .. tostring(go))
        EM.Trigger(LoginPanel, LoginPanel.EVENT, { "guest", true })
    end)
    UI.Show(panel)
    return panel
end

-- The sample template under the panel, its title naming the sample texture and its size. The instance
-- and the texture use are held until Close gives them back.
function LoginPanel.ShowSample(panel)
    local sample = R.Get("GUI", "UI_SamplePanel", panel.Owner)
    if sample == nil then
        print("LoginPanel: no sample template")
        return
    end
    LoginPanel.sample = sample
    UI.Place(sample, 480, 80)
    local tex = R.GetTexture("Texture", "sample_panel")
    LoginPanel.texture = tex
    local text = "no sample texture"
    if tex ~= nil then text = string.format("%s %dx%d", tex.Name, tex.Width, tex.Height) end
    local title = sample:FindChild("Title")
    if title ~= nil then UI.SetText(title:GetComponent("Label"), text) end
    -- Scripts cannot hand a store texture to a texture widget yet; an empty one would draw a white square.
    local icon = sample:FindChild("Icon")
    if icon ~= nil then icon:SetActive(false) end
    print("LoginPanel: sample " .. sample.Name .. " shows " .. text)
end

-- The panel's listener of its event: the account name and whether it is a guest.
function LoginPanel.OnLogin(name, isGuest)
    local text = OT.Get(isGuest and "login_guest" or "login_welcome", { name })
    UI.SetText(LoginPanel.status, text)
    print("LoginPanel: " .. text)
    if not isGuest and SampleGame ~= nil then SampleGame.Play() end
end

function LoginPanel.StatusText()
    return UI.GetText(LoginPanel.status)
end

-- Gives the sample instance and texture back to the store, then closes the panel by destroying its object
-- (at the end of the frame).
function LoginPanel.Close()
    if LoginPanel.sample ~= nil then
        R.Recycle(LoginPanel.sample, false)
        LoginPanel.sample = nil
    end
    if LoginPanel.texture ~= nil then
        R.ReleaseTexture("Texture", "sample_panel", 1)
        LoginPanel.texture = nil
    end
    if LoginPanel.panel ~= nil then UI.Close(LoginPanel.panel) end
end

return LoginPanel

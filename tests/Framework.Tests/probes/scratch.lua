-- Probe of the scratch card, run by the client with --exec once Main has returned (--dt 0.05 --fast
-- --frames 200). A 400 x 200 card over the screen centre is pressed (arming it a second later), scratched
-- across with the scripted pointer, and released; the handlers hear the begin event once; the logged share
-- is checked by the test that runs it. Plain Lua 5.1.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end

local R = Runtime
local P = Core.Common.ScriptedPointer
local UIUtil = Core.Utilities.UIUtil
local root = Core.Common.UIFactory.UIRoot()
P.Use()

local picture = R.Texture(40, 20)
for x = 0, 39 do for y = 0, 19 do picture:SetPixel(x, y, R.Color(0.8, 0.2, 0.1, 1)) end end
picture:Apply()
local cardObject = R.SceneObject("scratchCard", root)
cardObject:SetActive(false)
local w = cardObject:AddComponent("TextureWidget")
w.Width = 400
w.Height = 200
w.Texture = Widgets.UiTexture(picture)
cardObject:AddComponent("HitBox")
local card = UIUtil.AddComponent(cardObject, "UITexturePixelOp")
check(card.Radius == 25 and math.abs(card.EndAlphaPerc - 0.9) < 1e-6 and card.Distance == 0.5, "defaults")
card.Radius = 3
local began, finished = 0, 0
card:RegisterDelegate("OnOpBegan", function(o) began = began + 1; check(o == cardObject, "begin names the card") end)
card:RegisterDelegate("OnOpFinished", function(o) finished = finished + 1 end)

local cx, cy = R.Screen.Width / 2, R.Screen.Height / 2
local steps = {}
local function later(s, fn) steps[#steps + 1] = { s, fn } end
later(0.1, function()
    check(card.EditableTexture ~= nil, "the card has its own texture")
    P.Down(cx, cy)
end)
later(0.1, function() P.Up() end)
later(0.3, function()
    -- not armed yet: a scratch now erases nothing
    P.Down(cx - 150, cy)
end)
later(0.1, function() P.MoveTo(cx + 150, cy) end)
later(0.1, function()
    P.Up()
    check(began == 0, "nothing erased before arming")
end)
later(1.0, function() P.Down(cx - 150, cy) end)
later(0.1, function() P.MoveTo(cx, cy) end)
later(0.1, function() P.MoveTo(cx + 150, cy + 10) end)
later(0.1, function() P.Up() end)
later(0.2, function()
    check(began == 1, "the begin event once: " .. began)
    check(finished == 0, "a stroke across is not enough to finish")
    local share = card:AlphaPercent(card.EditableTexture, 0.1)
    check(share > 0 and share < 0.9, "part of the card is clear: " .. share)
    if failures > 0 then error("PROBE scratch failed: " .. failures) end
    print("PROBE scratch OK")
    R.AppState.Quit()
end)

local function run(i)
    if i > #steps then return end
    Engine.instance:DoAfter(steps[i][1], function()
        steps[i][2]()
        run(i + 1)
    end)
end
cardObject:SetActive(true)
run(1)

-- Probe of symbol labels, the localiser and the label, sprite and texture additions, run by the client with
-- --exec once Main has returned (--dt 0.1 --frames 20). Plain Lua 5.1.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end

local UIFactory = Core.Common.UIFactory
local root = UIFactory.UIRoot()
local panelObject = Runtime.SceneObject("ProbeLabels", root)
panelObject:AddComponent("ClipPanel")

-- ---- localiser helpers ----
check(UILocalize.CheckLabelIncludeChinese("abc") == false, "abc is not Chinese")
check(UILocalize.CheckLabelIncludeChinese("a中") == true, "a followed by 中 is Chinese")
check(UILocalize.RestoreLF(UILocalize.ReplaceLF("x\r\ny\"z\"")) == "x\ny\"z\"", "line feed and quote escapes round trip")
check(UILocalize.ReplaceLF("a\nb") == "a[ASCII=10]b", "line feed escape")
check(UILocalize.LocKeyFormtStr == "[LOC]{0}", "key format text")
check(Widgets.LocaleTable.Get("UI_HELLO") == "你好", "localisation table filled from the content: " .. tostring(Widgets.LocaleTable.Get("UI_HELLO")))
Widgets.LocaleTable.Set("PROBE_KEY", "探针[ASCII=10]第二行")
check(Widgets.LocaleTable.Exists("PROBE_KEY"), "a key set by script exists")

-- A label localised by key, and one whose text the scripts set first.
local localised = UIFactory.Label(panelObject, "Localised", 0, 100, 20, "")
localised.textIsOverwrited = false
local loc = localised.Owner:AddComponent("UILocalize")
loc.key = "PROBE_KEY"
local kept = UIFactory.Label(panelObject, "Kept", 0, 60, 20, "set by script")
kept.Owner:AddComponent("UILocalize").key = "PROBE_KEY"

-- ---- art numbers ----
local art = UIFactory.Label(panelObject, "Art", 0, 20, 20, "")
art.FontName = "ArtNumFont"
art.artNumType = Widgets.ArtNumType.BeCrit
art.Text = "5"
check(art.Text == "\224\160\133", "art number 5 of type 2 is U+0805")
check(art.asciiText == "5", "ascii text stays 5")
art.Text = "5"
check(art.Text == "\224\160\133", "the same text is not converted twice")
check(art:ConvertText("12", false) == "\224\160\129\224\160\130", "conversion of 12 at type 2")

-- ---- symbol labels ----
local atlas = Core.Utilities.Resourcer.GetUIAtlas("WidgetAtlas", "symbols")
check(atlas ~= nil, "the symbols atlas loads")
local chat = UIFactory.Label(panelObject, "Chat", 0, -40, 20, "a#01#b#99#c")
local symbols = chat.Owner:AddComponent("SymbolLabel")
symbols.atlas = atlas
check(symbols:UpdateLabel() == true, "a token makes the update answer true")
check(chat.Text == "a[00000000]#00#[-]b#99#c", "hidden placeholder and unknown token kept: " .. chat.Text)
local placed = Core.Utilities.UIUtil.GetChildByName(chat.Owner, "01")
check(placed ~= nil, "the symbol sprite sits under the label")
local spriteWidget = placed and placed:GetComponent("SpriteWidget")
check(spriteWidget ~= nil and spriteWidget.Width == 40 and spriteWidget.Height == 40, "symbol size is twice the font size")
chat.Text = "no tokens"
check(symbols:UpdateLabel() == false and chat.Text == "no tokens", "no token: false, text unchanged")
local pool = Core.Utilities.UIUtil.GetChildByName(root, "symbolPool")
check(pool ~= nil and pool.ActiveSelf == false, "the parking object is hidden under the UI root")
check(placed ~= nil and placed.Parent == pool, "the given-back sprite waits in the parking object")
chat.Text = "#03#"
symbols:UpdateLabel()
check(Core.Utilities.UIUtil.GetChildByName(chat.Owner, "03") == placed, "the parked sprite object is reused")

-- ---- sprites and textures ----
local circle = UIFactory.Sprite(panelObject, "Circle", 0, 0, 64, 64, "dot")
circle.Type = Widgets.SpriteType.Polygon
circle.mPolygonType = Widgets.PolygonType.Circle
circle.slicedVector = Runtime.Vector4(1, 2, 3, 4)
check(circle.mSlicedVector.w == 4, "sliced vector is readable as the field")

local picObject = Runtime.SceneObject("Picture", panelObject)
picObject:SetActive(false)
local pic = picObject:AddComponent("TextureWidget")
pic.texturePath = "sample_panel"
picObject:SetActive(true)

Engine.instance:DoAfter(0.5, function()
    check(localised.Text == "探针\n第二行", "localised once with the escape restored: " .. localised.Text)
    check(kept.Text == "set by script", "a text the scripts set is never localised over")
    check(pic.loaded == 1 and pic.Texture ~= nil, "texture path loaded once at start")
    pic.Texture = Core.Utilities.UIUtil.GetTexture("sample_panel")
    check(pic.Texture ~= nil, "a script may assign the engine texture the UI helper answers")
    Core.Utilities.UIUtil.RecycleTexture("sample_panel")
    pic:OnDestroy()
    check(pic.loaded == 0 and pic.Texture == nil, "texture path released")
    if failures > 0 then error("PROBE labels failed: " .. failures) end
    print("PROBE labels OK")
end)

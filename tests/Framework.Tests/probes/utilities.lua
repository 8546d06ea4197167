-- Probe of the script utilities, run by the client with --exec once Main has returned.
-- Run it twice with the same --data folder: the first run writes the "__" settings keys, the second
-- (a restart) reads them back. Every failed check raises an error; the last line says which phase passed.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end
local function near(a, b) return math.abs(a - b) < 1e-4 end

-- Conversions with rounding (halves to even), hexadecimal Long, decimal MathUtil.Long.
check(Util.Int(2.5) == 2 and Util.Int(3.5) == 4, "Util.Int rounds halves to even")
check(near(Util.Float(1.125), 1.12) and near(Util.Float(1.375), 1.38), "Util.Float rounds to 2 decimals")
check(Util.Long(10) == 16 and Util.Long("ff") == 255, "Util.Long reads hexadecimal")
check(Core.Utilities.MathUtil.Long("10") == 10, "MathUtil.Long is decimal")
check(Util.Uid("role_1_42") == "42", "Util.Uid")
check(Util.IsNumber("") and not Util.IsNumeric(""), "IsNumber / IsNumeric of empty")
check(Util.md5("abc") == "900150983cd24fb0d6963f7d28e17f72", "Util.md5")
check(Core.Utilities.EncryptUtil.Decipher(Core.Utilities.EncryptUtil.Encrypt("hi", "0123456789abcdef"), "0123456789abcdef") == "hi",
    "EncryptUtil round trip")
check(Util.Decode(Util.Encode("你好")) == "你好", "Base64 round trip")

-- Time stamps.
local t = Util.GetTime()
check(t > 1600000000000 and math.abs(t / 1000 - os.time()) < 5, "Util.GetTime is Unix milliseconds")
check(string.match(Util.GetCurrTime(), "^%d%d:%d%d:%d%d%.%d%d%d$") ~= nil, "Util.GetCurrTime form")

-- Settings keys with the "__" prefix, read back after a restart.
if not Util.HasKey("probe_phase") then
    Util.SetInt("probe_level", 12)
    Util.SetString("probe_name", "小明")
    Util.SetFloat("probe_volume", 0.5)
    Util.SetInt("probe_phase", 1)
    check(Util.GetInt("probe_level", 7) == 12, "settings read in the same run")
    print("PROBE utilities phase write")
else
    check(Util.GetInt("probe_level", 7) == 12, "settings int after restart")
    check(Util.GetString("probe_name") == "小明", "settings text after restart")
    check(near(Util.GetFloat("probe_volume", 0), 0.5), "settings float after restart")
    check(Runtime.Settings.GetInt("__probe_level", 7) == 12 and not Runtime.Settings.HasKey("probe_level"),
        "settings stored under the \"__\" prefix")
    Util.RemoveData("probe_level")
    check(Util.GetInt("probe_level", 7) == 7, "RemoveData gives the default back")
    Util.RemoveData("probe_phase")
    print("PROBE utilities phase read")
end

-- Script-kept files stay in their folder.
check(Core.Utilities.OSUtil.WriteDataFile("probe.txt", "secret text", true), "OSUtil write")
check(Core.Utilities.OSUtil.ReadDataFile("probe.txt", true) == "secret text", "OSUtil enciphered read")
check(not Core.Utilities.OSUtil.WriteDataFile("../escape.txt", "x", false), "OSUtil refuses a name leaving its folder")

-- Child lookup by path on a small tree. Objects come from the engine layer's script face.
local SceneObject = Runtime and Runtime.SceneObject
if SceneObject == nil then
    print("PROBE SKIP scene objects: Runtime.SceneObject is not registered for scripts")
    if failures > 0 then error("PROBE utilities failed: " .. failures) end
    print("PROBE utilities OK")
    return
end
local function newObject(name, parent)
    local o = SceneObject(name)
    if parent then Common.Utils.GameUtility.AddChildToTarget(parent, o) end
    return o
end
local root = newObject("ProbeRoot")
local a = newObject("A", root)
local b = newObject("B", a)
check(Util.Child(root, "A/B") == b, "Util.Child by path")
check(Common.Utils.GameUtility.FindChild(root, "B") == b, "GameUtility.FindChild depth first")
check(Util.GetNodePath(b, root) == "A/B/", "Util.GetNodePath")
Util.SetPos(b, 1, 2, 3)
local x, y, z = Util.GetPos(b)
check(near(x, 1) and near(y, 2) and near(z, 3), "Util.GetPos out values as results")

-- A tween with completion, checked after it has had time to finish (run with enough frames: --dt 0.1 --frames 30).
local completed = false
local tween = LuaTween.DOMove(b, 4, 0, 0, 0.2)
LuaTween.OnComplete(tween, function() completed = true end)
Engine.instance:DoAfter(1.0, function()
    check(completed, "tween completion callback")
    check(near(Util.GetPosX(b), 4), "tween reached its end")
    if failures > 0 then error("PROBE utilities failed: " .. failures) end
    print("PROBE utilities OK")
end)

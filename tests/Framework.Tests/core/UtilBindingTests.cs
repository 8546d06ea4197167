using Bindings;
using Runtime;
using Scripting;
using Widgets.Tweening;

namespace Framework.Tests.Core;

/// <summary>The script forms of the utility classes, called from Lua through their registration files.</summary>
public class UtilBindingTests : IDisposable
{
    private readonly TempFolder _dir = new("utilbind");
    private readonly ScriptState _state;
    private readonly World _world;

    public UtilBindingTests()
    {
        AppState.Reset();
        AppState.UseDataFolder(_dir.Path);
        Settings.Unload();
        _world = World.StartFresh(new FixedStepClock(0.1));
        _state = new ScriptState();
        _state.OpenLibs();
        foreach (IScriptBinding unit in new IScriptBinding[]
                 {
                     new UtilBinding(), new GameUtilityBinding(), new LuaTweenBinding(), new EncryptUtilBinding(),
                     new ConvertUtilBinding(), new MathUtilBinding(), new OSUtilBinding(), new ResConfigBinding(),
                 })
            _state.Binder.Bind(unit);
    }

    public void Dispose()
    {
        _state.Dispose();
        Settings.Unload();
        AppState.Reset();
        _dir.Dispose();
    }

    /// <summary>Runs checks written as "check(cond, what)"; answers the failed ones (or the script error).</summary>
    private string Run(string body)
    {
        var r = _state.Execute(
            "local failed = {}\nlocal function check(c, what) if not c then failed[#failed + 1] = what end end\n" +
            "local function near(a, b) return math.abs(a - b) < 1e-4 end\n" +
            "local ok, err = pcall(function()\n" + body + "\nend)\n" +
            "if not ok then return 'error: ' .. tostring(err) end\nreturn table.concat(failed, '; ')");
        Assert.NotNull(r);
        return (string)r![0]!;
    }

    [Fact]
    public void Conversions_and_digests_in_their_script_forms()
    {
        Assert.Equal("", Run("""
            check(Util.Int(2.5) == 2 and Util.Int(3.5) == 4 and Util.Int("12") == 12, "Int")
            check(near(Util.Float(1.125), 1.12) and near(Util.Float(1.375), 1.38), "Float")
            check(Util.Long(10) == 16 and Util.Long("ff") == 255, "Long is hexadecimal")
            check(Core.Utilities.MathUtil.Long("10") == 10, "MathUtil.Long is decimal")
            local r = Util.Random(3, 5) check(r == 3 or r == 4, "int Random")
            local f = Util.Random(0.5, 0.75) check(f >= 0.5 and f <= 0.75, "float Random")
            check(Util.Uid("a_b_7") == "7", "Uid")
            check(math.abs(Util.GetTime() / 1000 - os.time()) < 5, "GetTime")
            check(Util.md5("abc") == "900150983cd24fb0d6963f7d28e17f72", "md5")
            check(Util.Md5Sum("abc") == "900150983CD24FB0D6963F7D28E17F72", "Md5Sum")
            check(Util.IsNumber("") and not Util.IsNumeric(""), "IsNumber")
            local E = Core.Utilities.EncryptUtil
            check(E.Encrypt("hello world", "mintCarpmintCarpmintCarpmintCarp") == "BhcDzwxwXnhVMxteqx+MDg==", "Encrypt")
            check(E.Decipher("BhcDzwxwXnhVMxteqx+MDg==", "mintCarpmintCarpmintCarpmintCarp") == "hello world", "Decipher")
            check(not pcall(E.Decipher, "hello", "mintCarpmintCarpmintCarpmintCarp"), "damaged text is a script error")
            check(Core.Utilities.ConvertUtil.GetKeyValueJsonByDictionary({ a = 'say "hi"' }) == '{"a":"say \\"hi\\""}', "json")
            check(Core.Config.ResConfig.CONFIG == "CONFIG" and Core.Config.ResConfig.LUA == "Lua", "ResConfig")
            check(Util.DataPath == Util.AppContentPath(), "DataPath")
            """));
    }

    [Fact]
    public void Settings_keys_and_files_in_their_script_forms()
    {
        Assert.Equal("", Run("""
            Util.SetInt("lvl", 9)
            Util.SetString("who", "小明")
            """));
        Settings.Unload(); // restart
        Assert.Equal("", Run("""
            check(Util.GetInt("lvl", 1) == 9 and Util.GetString("who") == "小明", "read back")
            check(Util.HasKey("lvl") and Util.GetKey("lvl") == "__lvl", "prefix")
            Util.RemoveData("lvl")
            check(Util.GetInt("lvl", 1) == 1, "default after remove")
            local O = Core.Utilities.OSUtil
            check(O.WriteDataFile("n.txt", "text", true) and O.ReadDataFile("n.txt", true) == "text", "enciphered file")
            check(not O.WriteCachFile("../x.txt", "x", false), "refused name")
            check(O.ReadCachFile("missing", true) == nil, "missing file")
            """));
    }

    [Fact]
    public void Scene_helpers_take_objects_and_components_and_answer_out_values_as_results()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("A");
        a.SetParent(root, false);
        var b = new SceneObject("B");
        b.SetParent(a, false);
        var marker = b.AddComponent<TestProbe>();
        _state.SetValue("root", root);
        _state.SetValue("b", b);
        _state.SetValue("marker", marker);
        Assert.Equal("", Run("""
            check(Util.Child(root, "A/B") == b, "Child")
            check(Common.Utils.GameUtility.FindChild(root, "B") == b, "FindChild")
            check(Util.GetNodePath(b, root) == "A/B/", "GetNodePath")
            Util.SetPos(marker, 1, 2, 3)
            local x, y, z = Util.GetPos(b)
            check(near(x, 1) and near(y, 2) and near(z, 3), "GetPos results")
            check(near(Util.GetLocalPosY(marker), 2), "component form")
            Util.SetComActive(marker, false)
            """));
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void A_tween_started_from_a_script_runs_its_completion()
    {
        var o = new SceneObject("mover");
        _state.SetValue("mover", o);
        Assert.Equal("", Run("""
            done = false
            local t = LuaTween.DOMove(mover, 4, 0, 0, 0.3)
            LuaTween.OnComplete(t, function() done = true end)
            """));
        _world.Run(6);
        Assert.Equal(true, _state.GetValue("done"));
        Assert.Equal(4f, o.Position.X, 4);
        Assert.Equal(0, Tweens.ActiveCount(_world));
    }

    [Fact]
    public void The_utilities_probe_passes_in_both_phases()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Client.slnx"))) dir = Path.GetDirectoryName(dir)!;
        string probe = File.ReadAllText(Path.Combine(dir, "tests", "Framework.Tests", "probes", "utilities.lua"));

        // Stand-ins for what the client's script state offers beyond these classes.
        _state.Binder.Class<SceneObject>("Runtime.SceneObject").Ctor((string name) => new SceneObject(name));
        _state.Binder.Class<SettingsStandIn>("Runtime.Settings")
            .Static("HasKey", (string k) => Settings.HasKey(k))
            .Static("GetInt", (string k, int d) => Settings.GetInt(k, d));
        _state.Binder.Complete();
        Assert.NotNull(_state.Execute("""
            print = function(...) local t = {} for i = 1, select('#', ...) do t[#t + 1] = tostring(select(i, ...)) end __out = __out .. table.concat(t, ' ') .. "\n" end
            Engine = { instance = { DoAfter = function(self, seconds, fn) __after = fn end } }
            """));

        foreach (string phase in new[] { "write", "read" })
        {
            _state.SetValue("__out", "");
            Assert.NotNull(_state.Execute(probe, "@utilities.lua"));
            _world.Run(10); // one second of frames: the tween ends, then the delayed check runs
            Assert.NotNull(_state.Execute("local f = __after __after = nil f()"));
            var lines = ((string)_state.GetValue("__out")!).Split('\n');
            Assert.Contains("PROBE utilities phase " + phase, lines);
            Assert.Contains("PROBE utilities OK", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("PROBE FAIL"));
            Settings.Unload(); // a restart between the two runs
        }
    }

    [Fact]
    public void Every_registration_unit_binds_with_the_others()
    {
        var errors = new List<string>();
        EngineLog.MessageHandler onMessage = (text, stack, kind) => { if (kind != LogKind.Log) errors.Add(text); };
        EngineLog.MessageReceived += onMessage;
        try
        {
            using var state = new ScriptState();
            state.OpenLibs();
            state.Binder.BindAll();
            var r = state.Execute("return type(Util.Int), type(LuaTween.DOMove), Core.Config.ResConfig.LUA, type(Common.Utils.GameUtility.FindChild)");
            Assert.Equal(new object?[] { "function", "function", "Lua", "function" }, r);
        }
        finally { EngineLog.MessageReceived -= onMessage; }
        Assert.DoesNotContain(errors, e => e.Contains("script binding"));
    }

    /// <summary>The type under which the probe's read of the engine settings store is registered.</summary>
    private sealed class SettingsStandIn;
}

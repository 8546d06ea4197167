using Bindings;
using Runtime;
using Scripting;

namespace Framework.Tests.Bindings;

/// <summary>The engine layer as scripts see it under the Runtime table, run in Lua against a fresh world.</summary>
public class RuntimeBindingTests : IDisposable
{
    private readonly TempFolder _dir = new("runtimebind");
    private readonly ScriptState _state;
    private readonly World _world;

    public RuntimeBindingTests()
    {
        AppState.Reset();
        AppState.UseDataFolder(_dir.Path);
        Settings.Unload();
        Screen.Reset();
        _world = World.StartFresh(new FixedStepClock(0.1));
        _state = new ScriptState();
        _state.OpenLibs();
        foreach (IScriptBinding unit in new IScriptBinding[]
                 {
                     new EngineObjectBinding(), new SceneObjectBinding(), new ComponentBinding(), new CameraBinding(),
                     new Vector2Binding(), new Vector3Binding(), new Vector4Binding(), new QuaternionBinding(),
                     new ColorBinding(), new TimeBinding(), new ScreenBinding(), new InputBinding(),
                     new ScriptedInputBinding(), new TextureBinding(), new MaterialBinding(), new SettingsBinding(),
                     new AppStateBinding(), new LayerNamesBinding(), new UtilBinding(), new LuaTweenBinding(),
                 })
            _state.Binder.Bind(unit);
    }

    public void Dispose()
    {
        _state.Dispose();
        Input.Source = null;
        Input.Reset();
        Settings.Unload();
        AppState.Reset();
        if (Directory.Exists(_dir.Path)) _dir.Dispose();
    }

    /// <summary>Runs checks written as "check(cond, what)"; answers the failed ones (or the script error).</summary>
    private string Run(string body)
    {
        var r = _state.Execute(
            "local failed = {}\nlocal function check(c, what) if not c then failed[#failed + 1] = what end end\n" +
            "local function near(a, b) return math.abs(a - b) < 1e-4 end\n" +
            "local R = Runtime\n" +
            "local ok, err = pcall(function()\n" + body + "\nend)\n" +
            "if not ok then return 'error: ' .. tostring(err) end\nreturn table.concat(failed, '; ')");
        Assert.NotNull(r);
        return (string)r![0]!;
    }

    // One fast member of the base class read through objects of two classes in turn (each class's type test
    // is remembered), then through a handle whose object was destroyed meanwhile, with the JIT on and off.
    [Theory]
    [InlineData("jit.on()")]
    [InlineData("jit.off()")]
    public void A_base_member_on_the_fast_path_keeps_type_and_liveness_checks(string jit)
    {
        Assert.Equal("", Run(jit + """

            local a, b = R.SceneObject("A"), R.SceneObject("B")
            local cam = b:AddComponent("Camera")
            local objs = { a, cam, b, cam }
            local sum = 0
            for r = 1, 300 do for i = 1, #objs do sum = sum + objs[i].InstanceId end end
            check(sum == 300 * (a.InstanceId + 2 * cam.InstanceId + b.InstanceId), "one member over two classes")
            cam:DestroyNow()
            check(cam.IsAlive == false, "IsAlive of the destroyed one")
            local ok, err = pcall(function() return cam.InstanceId end)
            check(not ok and err:find("'Runtime.EngineObject.InstanceId' read on destroyed object", 1, true), "destroyed: " .. tostring(err))
            sum = 0
            for r = 1, 300 do sum = sum + a.InstanceId + b.InstanceId end
            check(sum == 300 * (a.InstanceId + b.InstanceId), "the live ones still read")
            """));
    }

    [Fact]
    public void Scene_tree_flags_and_look_ups()
    {
        Assert.Equal("", Run("""
            local root = R.SceneObject("Root")
            local a = R.SceneObject("A", root)
            local b = R.SceneObject.New("B")
            b.Parent = a
            check(b.Parent == a and a.Parent == root and root.Parent == nil, "parents")
            check(root.ChildCount == 1 and root:GetChild(0) == a and root:GetChild(5) == nil, "children by index")
            check(#a.Children == 1 and a.Children[1] == b, "children as a table")
            check(R.SceneObject.Find("Root/A/B") == b and root:Find("A/B") == b and root:Find("A/X") == nil, "find by path")
            check(root:FindInDescendants("B") == b and b.PathFromRoot == "Root/A/B", "descendants and path")
            check(b:IsDescendantOf(root) and not root:IsDescendantOf(b), "descendant test")
            a:SetActive(false)
            check(not b.ActiveInHierarchy and b.ActiveSelf and not a.ActiveSelf, "inactive parent")
            a.ActiveSelf = true
            check(b.ActiveInHierarchy, "active again through the property")
            b.Tag = "Player"
            check(R.SceneObject.FindWithTag("Player") == b and b:CompareTag("Player"), "find by tag")
            check(#R.SceneObject.FindAllWithTag("Player") == 1 and R.SceneObject.FindWithTag("None") == nil, "all by tag")
            root:SetLayerRecursively(5)
            check(b.Layer == 5 and R.LayerNames.NameToLayer("UI") == 5 and R.LayerNames.GetMask({"UI"}) == 32, "layers")
            b.Name = "Bee"
            check(b.Name == "Bee" and tostring(b) == "Bee", "name")
            check(not pcall(function() b.NoSuch = 1 end), "unknown member is a script error")
            """));
    }

    [Fact]
    public void Transforms_and_vector_arithmetic()
    {
        Assert.Equal("", Run("""
            local V = R.Vector3
            local v = V(1, 2, 3) + V.One * 2 - V(0, 0, 1)
            check(v == V(3, 4, 4) and v.X == 3 and v.z == 4, "add, multiply, subtract, members")
            check(2 * V.Up == V(0, 2, 0) and -V.Right == V.Left and V(2, 4, 6) / 2 == V(1, 2, 3), "scalar forms and negation")
            check(tostring(V(1, 2.5, -3)) == "(1.00, 2.50, -3.00)", "tostring " .. tostring(V(1, 2.5, -3)))
            check(near(V(3, 4, 0):Length(), 5) and near(V.Distance(V.Zero, V(0, 0, 2)), 2), "length, distance")
            check(V.Cross(V.Right, V.Up) == V.Forward and near(V.Dot(V.Up, V.Up), 1), "cross, dot")
            check(near(V.Angle(V.Up, V.Right), 90) and V.Zero:Normalized() == V.Zero, "angle, zero normalised")
            check(V.MoveTowards(V.Zero, V(10, 0, 0), 3) == V(3, 0, 0) and V.Lerp(V.Zero, V.One, 2) == V.One, "move towards, clamped lerp")
            local W = R.Vector2
            check(W(1, 2) + W(1, 1) == W(2, 3) and tostring(W(1, 2)) == "(1.00, 2.00)" and W(3, 4).x == 3, "Vector2")
            check(R.Vector4(1, 2, 3, 4).w == 4 and R.Vector4.One * 2 == R.Vector4(2, 2, 2, 2), "Vector4")

            local parent = R.SceneObject("P")
            local child = R.SceneObject("C", parent)
            parent.Position = V(10, 0, 0)
            child.LocalPosition = V(1, 0, 0)
            check(child.Position == V(11, 0, 0), "world position through the parent")
            parent.LocalScale = V(2, 2, 2)
            check(child.Position == V(12, 0, 0) and child.LossyScale == V(2, 2, 2), "parent scale")
            parent.LocalScale = V.One
            parent.EulerAngles = V(0, 90, 0)
            local p = child.Position
            check(near(p.x, 10) and near(p.z, -1), "parent rotation moves the child " .. tostring(p))
            local Q = R.Quaternion
            local q = Q.Euler(0, 90, 0)
            local r = q * V.Forward
            check(near(r.x, 1) and near(r.z, 0), "rotation of a vector " .. tostring(r))
            check(near(Q.Angle(Q.Identity, q), 90) and near((q * Q.Inverse(q)).w, 1), "angle, inverse")
            child:SetParent(nil)
            check(child.Parent == nil and near(child.Position.z, -1), "unparent keeps the world position")
            child:SetLocalPosition(0, 0, 0)
            child.LocalRotation = Q.Identity
            child:Translate(1, 2, 3)
            check(child.LocalPosition == V(1, 2, 3), "translate")
            """));
    }

    [Fact]
    public void Vectors_are_values_with_the_jit_on_and_off()
    {
        Assert.Equal("", Run("""
            local V = R.Vector3
            local o = R.SceneObject("Mover")
            local v = V(1, 2, 3)
            o.Position = v
            v.x = 100
            check(o.Position == V(1, 2, 3), "a vector changed after assignment does not move the object")
            local p = o.Position
            p.X = 50
            check(o.Position.x == 1 and p.x == 50, "a vector read from the object is a copy")
            check(type(v) == "cdata" and V.New(1, 2) == V(1, 2, 0) and V() == V.Zero, "constructor forms")
            local function walk()
              o.Position = V.Zero
              for i = 1, 500 do o.Position = o.Position + V(0.5, 0, -0.25) end
              return o.Position
            end
            jit.on() local a = walk()
            jit.off() local b = walk() jit.on()
            check(a == b and a == V(250, 0, -125), "the same walk with the JIT on and off: " .. tostring(a) .. " " .. tostring(b))
            """));
    }

    [Fact]
    public void Components_by_type_name_cameras_and_destroyed_objects_as_nil()
    {
        Assert.Equal("", Run("""
            local o = R.SceneObject("Cam")
            local cam = o:AddComponent("Camera")
            check(cam ~= nil and o:GetComponent("Camera") == cam and cam.Owner == o, "add and get by name")
            check(o:GetComponent("Runtime.Camera") == cam and cam:GetComponent("Camera") == cam, "full name, from a sibling")
            check(o:AddComponent("NoSuchThing") == nil and o:GetComponent("NoSuchThing") == nil, "unknown type is nil")
            check(o:AddComponent("Component") == nil, "abstract type is nil")
            cam.CullingMask = 32
            cam.Depth = 3
            check(cam.CullingMask == 32 and cam:IsVisibleLayer(5) and not cam:IsVisibleLayer(0) and cam.Depth == 3, "mask, depth")
            cam.Enabled = false
            check(not cam.Enabled and not cam.IsActiveAndEnabled, "disabled")
            cam.Enabled = true
            check(cam.IsActiveAndEnabled, "enabled")
            cam:SetViewport(0, 0, 0.5, 1)
            local _, _, w, h = cam:GetViewport()
            check(near(w, 0.5) and near(h, 1), "viewport")
            check(#o.Components == 1 and #o:GetComponents("Camera") == 1, "component lists")
            local kid = R.SceneObject("Kid", o)
            local kc = kid:AddComponent("Camera")
            check(o:GetComponentInChildren("Camera") == cam and #o:GetComponentsInChildren("Camera") == 2, "in children")
            kid:SetActive(false)
            check(#o:GetComponentsInChildren("Camera") == 1 and #o:GetComponentsInChildren("Camera", true) == 2, "inactive children")
            kc:DestroyNow()
            check(kid:GetComponent("Camera") == nil, "destroyed component not found")
            destroyed = o
            o:Destroy()
            check(o ~= nil and o.Name == "Cam", "Destroy waits for the end of the frame")
            """));
        _world.Run(1);
        Assert.Equal("", Run("""
            check(R.EngineObject.IsNull(destroyed), "a destroyed object reads as nil")
            check(R.SceneObject.Find("Cam") == nil, "gone from the scene")
            check(R.EngineObject.IsNull(nil), "IsNull")
            check(destroyed.IsAlive == false, "a held handle to a destroyed object reads IsAlive as false")
            local ok, err = pcall(function() return destroyed.Name end)
            check(not ok and err:find("'Runtime.EngineObject.Name' read on destroyed object", 1, true), "other members still raise: " .. tostring(err))
            """));
    }

    [Fact]
    public void Time_screen_and_the_scripted_input_feed()
    {
        Assert.Equal("", Run("""
            feed = R.ScriptedInput.Install()
            check(R.ScriptedInput.Install() == feed and R.Input.Source == feed, "one installed feed")
            feed:SetPointer(100, 200, true)
            feed:SetKeys({ R.Key.Space, "A" }, "hi")
            check(R.Screen.Width == 1280 and R.Screen.Height == 720, "screen size")
            """));
        _world.Run(1);
        Assert.Equal("", Run("""
            check(R.Time.FrameCount == 1 and near(R.Time.DeltaTime, 0.1), "frame count and delta")
            local p = R.Input.PointerPosition
            check(p.x == 100 and p.y == 200 and R.Input.GetButtonDown(0) and R.Input.GetButton(0), "pointer and button")
            check(R.Input.GetKeyDown(R.Key.Space) and R.Input.GetKey("A") and R.Input.TextTyped == "hi", "keys by value and name")
            R.Time.TimeScale = 0.5
            feed:SetKeys({})
            """));
        _world.Run(1);
        Assert.Equal("", Run("""
            check(near(R.Time.DeltaTime, 0.05) and near(R.Time.UnscaledDeltaTime, 0.1) and R.Time.TimeScale == 0.5, "scaled time")
            check(R.Input.GetKeyUp(R.Key.Space), "released key")
            check(not R.Input.GetKey("A"), "no keys held")
            check(R.Input.GetButton(0), "button still held")
            R.Time.TimeScale = -1
            check(R.Time.TimeScale == 0, "negative time scale stops time")
            feed:Click(5, 6)
            """));
        _world.Run(1);
        Assert.Equal("", Run("check(R.Input.GetButtonDown(0) == false and R.Input.GetButton(0), 'click presses (held from before)')"));
        _world.Run(1);
        Assert.Equal("", Run("check(R.Input.GetButtonUp(0) and R.Input.PointerPosition == R.Vector2(5, 6), 'click releases')"));
    }

    [Fact]
    public void Textures_materials_and_colours()
    {
        Assert.Equal("", Run("""
            local t = R.Texture(4, 2, "tex")
            check(t.Width == 4 and t.Height == 2 and t.Name == "tex", "size")
            t:SetPixel(1, 1, R.Color.Red)
            check(t:GetPixel(1, 1) == R.Color.Red and t:GetPixel(9, 9) == R.Color.Clear, "pixels, out of range")
            t.Filter = R.FilterMode.Point
            check(t.Filter == R.FilterMode.Point, "filter enum")
            local m = R.Material("Unlit/Texture")
            m:SetColor("_Tint", R.Color(0, 0.5, 1))
            m:SetFloat("_Cutoff", 0.25)
            m:SetVector("_Area", R.Vector4(1, 2, 3, 4))
            m.MainTexture = t
            check(m:HasProperty("_Tint") and m:GetColor("_Tint").b == 1 and near(m:GetFloat("_Cutoff"), 0.25), "named colour and number")
            check(m:GetVector("_Area").z == 3 and m:GetTexture("_MainTex") == t and m.MainTexture == t, "vector and texture")
            check(m:GetColor("_Missing") == R.Color.White and m:GetFloat("_Missing") == 0, "missing parameters answer defaults")
            local copy = R.Material(m)
            check(copy:GetColor("_Tint") == m:GetColor("_Tint"), "copy")
            local c = R.Color.FromHex("#FF000080")
            check(near(c.a, 128 / 255) and c.r == 1 and R.Color.FromHex("zz") == nil, "hex")
            check(R.Color.Red:ToHex() == "FF0000FF" and tostring(R.Color.Black) == "RGBA(0.00, 0.00, 0.00, 1.00)", "hex out, tostring")
            check(R.Color.White * 0.5 == R.Color(0.5, 0.5, 0.5, 0.5) and R.Color.Lerp(R.Color.Black, R.Color.White, 0.5) == R.Color.Gray, "arithmetic")
            """));
    }

    [Fact]
    public void Settings_store_and_application_state()
    {
        Assert.Equal("", Run("""
            local S = R.Settings
            S.SetInt("lvl", 3) S.SetString("who", "小明") S.SetFloat("vol", 0.5)
            check(S.HasKey("lvl") and S.GetInt("lvl") == 3 and S.GetString("who") == "小明" and S.GetFloat("vol") == 0.5, "typed keys")
            check(S.GetInt("nope", 7) == 7 and S.GetString("lvl", "d") == "d", "defaults, wrong type")
            S.DeleteKey("vol")
            check(not S.HasKey("vol") and S.Save(), "delete and save")
            local A = R.AppState
            check(A.Platform == R.RuntimePlatform.LinuxDesktop, "platform")
            check(A.PersistentDataPath:find("runtimebind", 1, true) ~= nil and A.TemporaryCachePath ~= "", "folders follow the data folder")
            check(not A.QuitRequested, "not quitting")
            A.Quit()
            check(A.QuitRequested, "quit requested")
            """));
        Settings.Unload();
        var reread = new SettingsStore(AppState.PersistentDataPath);
        Assert.Equal("小明", reread.GetString("who"));
        Assert.False(reread.HasKey("vol"));
    }

    [Fact]
    public void Jump_tween_takes_its_seven_arguments()
    {
        Assert.Equal("", Run("""
            jumper = R.SceneObject("J")
            jump = LuaTween.DOJump(jumper, 3, 0, 0, 2, 0.4, 2)
            check(jump ~= nil, "tween made")
            check(LuaTween.DOJump(nil, 3, 0, 0, 2, 0.4, 2) == nil, "no target, no tween")
            """));
        _world.Run(2);
        Assert.Equal("", Run("check(jumper.Position.y > 0.1, 'in the air: ' .. tostring(jumper.Position))"));
        _world.Run(5);
        Assert.Equal("", Run("check(jumper.Position == R.Vector3(3, 0, 0), 'landed: ' .. tostring(jumper.Position))"));
    }

    private sealed class EightArguments
    {
        public double Sum;
    }

    [Fact]
    public void Calls_take_up_to_eight_arguments()
    {
        _state.Binder.Class<EightArguments>("Probe.Eight")
            .Ctor((double a, double b, double c, double d, double e, double f, double g, double h) =>
                new EightArguments { Sum = a + b + c + d + e + f + g + h })
            .Static("Seven", (double a, double b, double c, double d, double e, double f, double g) => a + b + c + d + e + f + g)
            .Method("Add", (EightArguments x, double a, double b, double c, double d, double e, double f, double g, double h) =>
                x.Sum += a + b + c + d + e + f + g + h)
            .Property("Sum", x => x.Sum);
        _state.Binder.Complete();
        Assert.Equal("", Run("""
            local e = Probe.Eight(1, 2, 3, 4, 5, 6, 7, 8)
            check(e.Sum == 36, "eight constructor arguments")
            check(Probe.Eight.Seven(1, 1, 1, 1, 1, 1, 1) == 7, "seven static arguments")
            e:Add(1, 1, 1, 1, 1, 1, 1, 1)
            check(e.Sum == 44, "eight arguments after self")
            check(not pcall(Probe.Eight.Seven, 1, 1, 1), "too few arguments is a script error")
            """));
    }
}

namespace Client.Tests;

/// <summary>The engine layer's script face inside the running client: the first scene's objects, time over frames and the scripted input feed.</summary>
public sealed class EngineLayerProbeTests : IDisposable
{
    private readonly TempFolder _dir = new("engine-probe");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ScriptsReachTheFirstSceneTimeAndInput()
    {
        const string probe = """
            local R = Runtime
            local function check(c, what) if not c then print("PROBE FAIL " .. what) end end
            local cam = R.SceneObject.Find("UIRootPrefab/Camera")
            check(cam ~= nil and cam.Parent.Name == "UIRootPrefab", "UI camera object by path")
            local c = cam and cam:GetComponent("Camera")
            check(c ~= nil and c.Owner == cam and c.Enabled and c.Orthographic, "UI camera component by name")
            check(R.SceneObject.Find("GameRoot"):GetComponent("Engine") == Engine.instance, "engine component is the engine")
            check(R.Screen.Width > 0 and R.Screen.Height > 0, "screen size")
            check(R.AppState.PersistentDataPath ~= "" and R.AppState.Platform ~= nil, "application state")
            local feed = R.ScriptedInput.Install()
            feed:SetPointer(12, 34, true)
            local start = R.Time.FrameCount
            local mover = R.SceneObject("Mover")
            local function later()
                check(R.Time.FrameCount >= start + 3, "frames counted")
                check(R.Input.PointerPosition == R.Vector2(12, 34) and R.Input.GetButton(0), "scripted pointer")
                mover.Position = mover.Position + R.Vector3.Up * 2
                check(mover.Position == R.Vector3(0, 2, 0), "vector arithmetic on a scene object")
                mover:Destroy()
                print("PROBE engine layer done")
                R.AppState.Quit()
            end
            Engine.instance:DoAfter(0.3, later)
            """;
        string file = _dir["engine_layer.lua"];
        File.WriteAllText(file, probe);
        var r = ClientRun.Start("--headless", "--dt", "0.05", "--fast", "--frames", "200", "--exec", file);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Find("PROBE engine layer done") >= 0, all);
        Assert.Equal(0, r.Count("PROBE FAIL"));
        Assert.Equal(0, r.Count("[error]"));
    }
}

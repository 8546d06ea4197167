namespace Client.Tests;

/// <summary>The client program's boot, restart and quit as seen on its standard output, and its exit status after script runs.</summary>
public sealed class BootRoadTests : IDisposable
{
    private readonly TempFolder _dir = new("boot-road");

    public void Dispose() => _dir.Dispose();

    private string Write(string name, string text) => _dir.File(name, text);

    /// <summary>Asserts that each part appears on a later line than the one before.</summary>
    internal static void InOrder(ClientRun.Result r, params string[] parts)
    {
        int at = -1;
        foreach (var part in parts)
        {
            int next = r.Find(part, at + 1);
            Assert.True(next > at, $"\"{part}\" not found after line {at}:\n" + string.Join("\n", r.Out));
            at = next;
        }
    }

    [Fact]
    public void PlainRunLogsConfigurationEngineBootScriptsAndMain()
    {
        var r = ClientRun.Start("--headless", "--frames", "5");
        Assert.Equal(0, r.ExitCode);
        InOrder(r, "versionUrl=", "GameConfig pushes:", "Engine.InitGame()", "Common/Global.lua loaded", "Main.lua loaded", "Main(false)",
            "Engine.m_NeedDebugGameFlow=False", "OnApplicationQuit", "DisposeGame()");
        Assert.Equal(1, r.Count("Engine.InitGame()"));
        Assert.Equal(1, r.Count("DisposeGame()")); // quit, then destruction: once
        Assert.Equal(0, r.Count("[error]"));
    }

    [Fact]
    public void ProbeRestartsOverTwoFramesWithoutPumpingTicks()
    {
        string probe = Write("probe.lua", "print('probe: restart')\nEngine.instance:ReStartGame(true)\nEngine.instance:ReStartGame(true)\n");
        var r = ClientRun.Start("--headless", "--frames", "5", "--trace-ticks", "--exec", probe);
        Assert.Equal(0, r.ExitCode);
        InOrder(r, "Main(false)", "probe: restart", "DisposeGame()", "Engine.InitGame()", "Common/Global.lua loaded", "Main.lua loaded",
            "Main(true)", "tick pump frame=4", "tick pump frame=5", "OnApplicationQuit", "DisposeGame()");
        int probeLine = r.Find("probe: restart"), mainAgain = r.Find("Main(true)");
        Assert.Equal(1, r.Out.Skip(probeLine).Take(mainAgain - probeLine).Count(l => l.Contains("DisposeGame()")));
        Assert.Equal(2, r.Count("tick pump")); // frames 2 and 3 were the restart frames
        Assert.Equal(2, r.Count("Engine.InitGame()"));
        Assert.Equal(2, r.Count("DisposeGame()"));
    }

    [Fact]
    public void WithoutRestartTicksArePumpedFromTheSecondFrame()
    {
        var r = ClientRun.Start("--headless", "--frames", "4", "--trace-ticks");
        Assert.Equal(new[] { "tick pump frame=2", "tick pump frame=3", "tick pump frame=4" },
            r.Out.Where(l => l.Contains("tick pump")).ToArray());
    }

    [Fact]
    public void ConfigFileReplacesTheFirstSceneSettings()
    {
        string config = Write("scene.json", """{ "GameConfig": { "platformTag": "tovarSDK_kb", "frameRate": 24, "logLevel": "INFO" } }""");
        var r = ClientRun.Start("--headless", "--frames", "2", "--config", config);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains(r.Out, l => l.Contains("versionUrl=") && l.Contains("/qorm/release/rd2/kb/"));
        Assert.Equal(0, r.Count("GameConfig pushes:")); // a DEBUG line, below the configured level
        Assert.Equal(1, r.Count("Main(false)"));
    }

    [Fact]
    public void ExecPrintsToStandardOutputAndAScriptErrorEndsTheRunNonZeroAfterItsFrames()
    {
        string probe = Write("p.lua", "print('from exec', 1 + 1)\nerror('probe failed on purpose')\n");
        var r = ClientRun.Start("--headless", "--frames", "3", "--exec", probe);
        Assert.Equal(Program.ScriptFailedExitCode, r.ExitCode);
        InOrder(r, "Main(false)", "from exec\t2", "probe failed on purpose", "OnApplicationQuit");
    }

    [Fact]
    public void MissingExecFileIsRefused()
    {
        var r = ClientRun.Start("--headless", "--frames", "1", "--exec", _dir["none.lua"]);
        Assert.Equal(2, r.ExitCode);
    }

    // Counts frames from the per-frame event, then ends (or fails) at the top level of the file.
    private const string Counter = "local n = 0 UpdateBeat:Add(function() n = n + 1 if n == 4 then print('probe-frame4') end end)\n";

    [Theory]
    [InlineData("print('probe-done')", 0, null)]
    [InlineData("local function deep() error('probe broke') end deep()", Program.ScriptFailedExitCode, "probe broke")]
    [InlineData("local t = nil local x = t.field", Program.ScriptFailedExitCode, "attempt to index")]
    public void ExitStatusFollowsTheScript(string body, int exitCode, string? error)
    {
        string file = Write("probe.lua", Counter + body);
        var r = ClientRun.Start("--headless", "--frames", "6", "--dt", "0.016", "--fast", "--exec", file);
        string all = string.Join("\n", r.Out) + r.Err;
        Assert.True(exitCode == r.ExitCode, all);
        // The run keeps its frames after a failing script; the error and its traceback are in the log.
        Assert.True(r.Find("probe-frame4") >= 0, all);
        if (error == null) return;
        int at = r.Find("probe.lua:2: " + error);
        Assert.True(at >= 0, all);
        Assert.True(r.Find("stack traceback:", at) >= 0, all);
    }
}

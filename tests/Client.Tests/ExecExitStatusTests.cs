namespace Client.Tests;

/// <summary>The client's exit status tells whether an --exec script run succeeded, so that CI can check game scripts.</summary>
public sealed class ExecExitStatusTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "exec-status-" + Guid.NewGuid().ToString("N"));

    public ExecExitStatusTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Counts frames from the per-frame event, then ends (or fails) at the top level of the file.
    private const string Counter = "local n = 0 UpdateBeat:Add(function() n = n + 1 if n == 4 then print('probe-frame4') end end)\n";

    [Theory]
    [InlineData("print('probe-done')", 0, null)]
    [InlineData("local function deep() error('probe broke') end deep()", Program.ScriptFailedExitCode, "probe broke")]
    [InlineData("local t = nil local x = t.field", Program.ScriptFailedExitCode, "attempt to index")]
    public void ExitStatusFollowsTheScript(string body, int exitCode, string? error)
    {
        string file = Path.Combine(_dir, "probe.lua");
        File.WriteAllText(file, Counter + body);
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

namespace Client.Tests;

/// <summary>A script run by the client tries every way out of its folders, then quits through os.exit.</summary>
public sealed class ScriptSandboxProbeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandbox-probe-" + Guid.NewGuid().ToString("N"));

    public ScriptSandboxProbeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Probe = """
        local out = OUTSIDE
        local F = Core.FileTool
        local r = {}
        local function say(k, v) r[#r + 1] = k .. '=' .. tostring(v) end
        say('passwd', io.open('/etc/passwd'))
        say('write', io.open(out .. '/io.txt', 'w'))
        say('filetool', F.WriteAllText(out .. '/ft.txt', 'x'))
        say('fileread', F.ReadAllText('/etc/passwd'))
        say('remove', os.remove(out .. '/keep.txt'))
        say('execute', pcall(os.execute, 'touch ' .. out .. '/sh.txt'))
        say('popen', io.popen)
        local f = assert(io.open(Runtime.AppState.PersistentDataPath .. '/probe.txt', 'w'))
        f:write('kept')
        f:close()
        say('inside', assert(io.open('probe.txt')):read('a'))
        say('filetoolinside', F.ReadAllText('probe.txt'))
        print('probe-sandbox: ' .. table.concat(r, ' '))
        os.exit()
        print('probe-after-exit')
        """;

    [Fact]
    public void EveryWayOutIsRefusedAndExitRunsTheQuitSteps()
    {
        File.WriteAllText(Path.Combine(_dir, "keep.txt"), "keep");
        string probe = Path.Combine(_dir, "probe.lua");
        File.WriteAllText(probe, $"OUTSIDE = '{_dir.Replace("\\", "/")}'\n" + Probe);
        var r = ClientRun.Start("--headless", "--frames", "600", "--dt", "0.05", "--fast", "--exec", probe);
        Assert.Equal(0, r.ExitCode);
        int i = r.Find("probe-sandbox: ");
        Assert.True(i >= 0, string.Join("\n", r.Out) + r.Err);
        Assert.EndsWith("probe-sandbox: passwd=nil write=nil filetool=false fileread=nil remove=nil execute=false popen=nil " +
                        "inside=kept filetoolinside=kept", r.Out[i]);
        // The script goes on to its end; the engine quits after the frame, through the scripts' dispose step.
        int after = r.Find("probe-after-exit", i);
        Assert.True(after > i);
        Assert.True(r.Find("DisposeGame()", after) > after, string.Join("\n", r.Out));
        Assert.Equal(new[] { "keep.txt", "probe.lua" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }
}

using Fixtures;
using PackTool;

namespace Client.Tests;

/// <summary>
/// Runs the update probe in the headless client against an update tree, on a data folder of its own that
/// survives the run (so a test can look at the cache or start again on it), and collects its "UPD" lines.
/// </summary>
internal sealed class UpdateProbe : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "upd-probe-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(Dir, "data");
    public string Tree => Path.Combine(Dir, "tree");

    public UpdateProbe() => Directory.CreateDirectory(Dir);

    /// <summary>Builds the server tree from a folder of versions (the shared fixture by default).</summary>
    public string BuildTree(string? versions = null, UpdateTreeBuilder.Options? options = null, string? into = null) =>
        UpdateTreeBuilder.Build(versions ?? ProbeFiles.RepoFile("tests", "Fixtures", "update", "versions"), into ?? Tree,
            options ?? new UpdateTreeBuilder.Options());

    public sealed record Result(int ExitCode, List<string> Lines, string All)
    {
        public int Find(string part, int from = 0) => Lines.FindIndex(Math.Max(0, from), l => l.Contains(part, StringComparison.Ordinal));
        public List<string> States => Lines.Where(l => l.StartsWith("UPD state ", StringComparison.Ordinal)).Select(l => l[10..]).ToList();
    }

    private string Probe(string ver, string res, string mode, string? verReserve, string? resReserve)
    {
        string wrapper = $"VER = {ProbeFiles.LuaLiteral(ver)}\nRES = {ProbeFiles.LuaLiteral(res)}\nMODE = \"{mode}\"\n"
                         + (verReserve != null ? $"VER_R = {ProbeFiles.LuaLiteral(verReserve)}\n" : "")
                         + (resReserve != null ? $"RES_R = {ProbeFiles.LuaLiteral(resReserve)}\n" : "")
                         + File.ReadAllText(ProbeFiles.RepoFile("tests", "Client.Tests", "probes", "update_probe.lua"));
        string file = Path.Combine(Dir, "probe.lua");
        File.WriteAllText(file, wrapper);
        return file;
    }

    /// <summary>Starts the probe and kills the client (SIGKILL) as soon as a line containing <paramref name="killAt"/> appears.</summary>
    public bool RunUntil(string ver, string res, string mode, string killAt) =>
        RunWatching(ver, res, mode, line => line.Contains(killAt, StringComparison.Ordinal), kill: true) != null;

    /// <summary>
    /// Runs the probe and calls <paramref name="atLine"/> with each output line until it answers true; then kills the
    /// client when <paramref name="kill"/>, else lets it run to its end. Answers the collected "UPD" lines, or null
    /// when no line made <paramref name="atLine"/> answer true.
    /// </summary>
    public Result? RunWatching(string ver, string res, string mode, Func<string, bool> atLine, bool kill, string? resReserve = null)
    {
        string file = Probe(ver, res, mode, null, resReserve);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ClientProcess.ClientDll, "--data", Data, "--headless", "--dt", "0.01", "--frames", "3000", "--exec", file })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        bool hit = false;
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("UPD ", StringComparison.Ordinal)) lines.Add(line);
            if (hit || !atLine(line)) continue;
            hit = true;
            if (!kill) continue;
            p.Kill();
            break;
        }
        p.WaitForExit(30000);
        return hit ? new Result(p.HasExited ? p.ExitCode : -1, lines, string.Join("\n", lines)) : null;
    }

    public Result Run(string ver, string res, string mode, string? verReserve = null, string? resReserve = null, int frames = 3000)
    {
        string file = Probe(ver, res, mode, verReserve, resReserve);
        var r = ClientProcess.Run(new[] { "--data", Data, "--headless", "--dt", "0.01", "--frames", frames.ToString(), "--exec", file });
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("UPD ", StringComparison.Ordinal)).ToList();
        return new Result(r.ExitCode, lines, r.All);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

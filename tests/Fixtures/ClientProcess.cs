using System.Diagnostics;
using Runtime.Testing;

namespace Fixtures;

/// <summary>Runs the built client (beside the tests) as a child process and collects its exit code and output.</summary>
public static class ClientProcess
{
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "Client.dll");

    /// <summary>Path of xvfb-run on PATH, or null.</summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>Path of xdotool on PATH (sends X test events to a window), or null.</summary>
    public static string? XdoTool { get; } = FindOnPath("xdotool");

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        /// <summary>Both streams: the engine log may write to either.</summary>
        public string All => Output + Errors;
    }

    /// <summary>Runs "dotnet Client.dll args"; under xvfb-run when <paramref name="window"/> is set.</summary>
    public static Result Run(IEnumerable<string> args, bool window = false, int timeoutSeconds = 60,
                             IReadOnlyDictionary<string, string?>? environment = null)
    {
        var list = args.ToList();
        if (list.Contains("--data")) return RunProgram(ClientDll, list, window, timeoutSeconds, environment);
        // A run without a data folder of its own gets a fresh one: the shared default folder would carry state from
        // one test to the next, and would lack the settings file that keeps reports on the machine.
        using var data = new TempFolder("client-data");
        list.Add("--data");
        list.Add(data.Path);
        return RunProgram(ClientDll, list, window, timeoutSeconds, environment);
    }

    /// <summary>
    /// Runs a program built beside the tests ("dotnet NAME.dll args"). Under xvfb-run a run whose display could not
    /// be opened is tried again, at most three times: "-a" picks a free display number, which can race with another
    /// X server starting at the same moment on a loaded machine.
    /// </summary>
    public static Result RunProgram(string dll, IEnumerable<string> args, bool window = false, int timeoutSeconds = 60,
                                    IReadOnlyDictionary<string, string?>? environment = null)
    {
        var list = args.ToList();
        Result r = RunOnce(dll, list, window, timeoutSeconds, environment);
        for (int attempt = 1; window && attempt < 3 && DisplayFailed(r); attempt++)
        {
            Thread.Sleep(500 * attempt);
            r = RunOnce(dll, list, window, timeoutSeconds, environment);
        }
        return r;
    }

    private static readonly string[] DisplayFailures =
        ["Failed to open display", "cannot open display", "cannot be opened", "Xvfb failed to start", "Failed to initialize GLFW"];

    /// <summary>True when the output says the X display was not there, rather than that the program failed.</summary>
    public static bool DisplayFailed(Result r) =>
        r.ExitCode != 0 && DisplayFailures.Any(f => r.All.Contains(f, StringComparison.Ordinal));

    private static Result RunOnce(string dll, List<string> args, bool window, int timeoutSeconds,
                                  IReadOnlyDictionary<string, string?>? environment)
    {
        KeepReportsLocal(args);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("xvfb-run not found");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"client did not exit within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A client run with a data folder that has no settings file gets one whose report host is empty, so its
    /// reports stay on the machine; tests that look at reports write their own (pointing at the dev log server).
    /// </summary>
    private static void KeepReportsLocal(List<string> args)
    {
        int i = args.IndexOf("--data");
        if (i < 0 || i + 1 >= args.Count || !Directory.Exists(args[i + 1])) return;
        string file = Path.Combine(args[i + 1], "client.json");
        if (!File.Exists(file)) File.WriteAllText(file, "{\"report\":{\"host\":\"\"}}");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

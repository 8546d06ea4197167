using System.Diagnostics;

namespace Client.Tests;

/// <summary>Runs the client program (built beside the tests) as its own process and collects its output lines.</summary>
internal static class ClientRun
{
    public sealed record Result(int ExitCode, List<string> Out, string Err);

    public static Result Start(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        string data = Path.Combine(Path.GetTempPath(), "client-run-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(true);
                throw new TimeoutException("client did not end: " + string.Join(" ", args));
            }
            return new Result(p.ExitCode, output.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), err.Result);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Index of the first line at or after <paramref name="from"/> containing <paramref name="part"/>; -1 when none.</summary>
    public static int Find(this Result r, string part, int from = 0)
    {
        for (int i = Math.Max(0, from); i < r.Out.Count; i++)
            if (r.Out[i].Contains(part, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static int Count(this Result r, string part) => r.Out.Count(l => l.Contains(part, StringComparison.Ordinal));
}

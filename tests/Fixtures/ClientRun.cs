using Runtime.Testing;

namespace Fixtures;

/// <summary>Runs the headless client with its own data folder (through <see cref="ClientProcess"/>) and looks at its output lines.</summary>
public static class ClientRun
{
    public sealed record Result(int ExitCode, List<string> Out, string Err);

    public static Result Start(params string[] args)
    {
        using var data = new TempFolder("client-run");
        var r = ClientProcess.Run(new[] { "--data", data.Path }.Concat(args));
        return new Result(r.ExitCode, r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), r.Errors);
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

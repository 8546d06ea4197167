using System.Diagnostics;
using Scripting;

namespace Benchmarks;

/// <summary>
/// Whether the script VM's JIT compiles in every fresh process: in a .NET process the room near the VM library
/// for its compiled code depends on where the kernel put the runtime's reservations, so it is checked over many
/// processes, each set up as the script-binding measurement is.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure jit-room [processes]
/// </summary>
public static class JitRoomMeasurement
{
    [Measurement("jit-room")]
    public static int Measure(string[] args)
    {
        if (args.Length > 0 && args[0] == "child") return Child();
        int processes = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 24;
        var results = new List<(bool Compiles, long Free, double AbsNs)>();
        var sw = Stopwatch.StartNew();
        foreach (var batch in Enumerable.Range(0, processes).Chunk(6))
        {
            var running = batch.Select(_ => Process.Start(new ProcessStartInfo(Environment.ProcessPath!,
                [typeof(JitRoomMeasurement).Assembly.Location, "measure", "jit-room", "child"]) { RedirectStandardOutput = true, UseShellExecute = false })!).ToList();
            foreach (var p in running)
            {
                string? line = p.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("room ", StringComparison.Ordinal));
                if (!p.WaitForExit(60_000)) p.Kill();
                string[] f = (line ?? "room False 0 0").Split(' ');
                results.Add((f[1] == "True", long.Parse(f[2]), double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture)));
                p.Dispose();
            }
        }
        Console.WriteLine($"| Fresh processes | JIT compiles | Free near the VM library at load (MiB, min-max) | ffi.C.abs(i) per call (ns, max) | Time |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| {results.Count} | {results.Count(r => r.Compiles)} of {results.Count} | {results.Min(r => r.Free) >> 20}-{results.Max(r => r.Free) >> 20} | {results.Max(r => r.AbsNs):F1} | {sw.Elapsed.TotalSeconds:F0} s |");
        return results.All(r => r.Compiles) ? 0 : 1;
    }

    private static int Child()
    {
        var b = new ScriptBindingBenchmarks();
        b.Setup();
        double ns = b.AbsNanoseconds();
        Console.WriteLine(FormattableString.Invariant($"room {b.JitCompiles} {MachineCodeRoom.FreeAtLoad} {ns:F2}"));
        b.Cleanup();
        return 0;
    }
}

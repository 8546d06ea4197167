using System.Diagnostics;
using Fixtures;

namespace Benchmarks;

/// <summary>
/// The sample game in the client's window (needs a display: run under xvfb-run -a -s "-screen 0 1280x720x24"):
/// frame time on the map with the hero walking and the 50 villagers standing against the first scene (splash
/// and login panel) in the same run, and the switch to the sample map against a switch to the empty scene
/// "Loading", and the login with the dev game server (its own process) before the map. Frames run back to back on the real clock (the probe lifts the frame-rate cap), so a frame's real
/// time is its cost. Uses the built
/// client (dotnet build src/Client -c Release first; Debug is taken when there is no Release build).
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure sample-game
/// </summary>
public static class SampleGameMeasurement
{
    [Measurement("sample-game")]
    public static int Run(string[] args)
    {
        string root = Path.GetDirectoryName(ProbeFiles.RepoFile("Client.slnx"))!;
        string? dll = new[] { "Release", "Debug" }
            .Select(c => Path.Combine(root, "src", "Client", "bin", c, "net10.0", "Client.dll"))
            .FirstOrDefault(File.Exists);
        if (dll == null)
        {
            Console.WriteLine("sample-game: no client build (dotnet build src/Client -c Release)");
            return 1;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("sample-game: needs a display (xvfb-run)");
            return 1;
        }
        string data = Path.Combine(Path.GetTempPath(), "sample-game-bench-" + Environment.ProcessId);
        using var server = new DevGameServerProcess("--mode game");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--data", data, "--frames", "5000",
                     "--host-scenario", Path.Combine(root, "content", "host", "sample_scenario.json"),
                     "--game-server", "127.0.0.1:" + server.Port, "--exec",
                     Path.Combine(root, "bench", "Benchmarks", "probes", "sample_map_frames.lua") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        bool done = false;
        for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
        {
            if (!line.StartsWith("BENCH ", StringComparison.Ordinal)) continue;
            Console.WriteLine("  " + line[6..]);
            done |= line == "BENCH done";
        }
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine(done ? "sample-game: done" : "sample-game: the probe did not finish");
        return done ? 0 : 1;
    }
}

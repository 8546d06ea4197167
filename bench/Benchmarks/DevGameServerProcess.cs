using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// The dev game server as its own process (so that the CPU and memory measured here are the client's alone),
/// killed on dispose.
/// </summary>
public sealed class DevGameServerProcess : IDisposable
{
    private readonly Process _process;

    public int Port { get; }

    /// <summary>Starts "DevServers game --port 0" with the further arguments and waits for its "port N" line.</summary>
    public DevGameServerProcess(string arguments)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "DevServers.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" game --port 0 {arguments}")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(psi)!;
        string line = _process.StandardOutput.ReadLine() ?? "";
        if (!line.StartsWith("port "))
        {
            Dispose();
            throw new InvalidOperationException("server said: " + line);
        }
        Port = int.Parse(line[5..]);
    }

    public void Dispose()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

using DevServers;

namespace Client.Tests;

/// <summary>The voice probe run by the headless client against the dev voice store.</summary>
public sealed class VoiceProbeTests : IDisposable
{
    private readonly TempFolder _dir = new("voice-probe");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ProbeRecordsUploadsDownloadsAndPlaysThroughTheClient()
    {
        using var store = VoiceStoreServer.Start();
        string file = ProbeScript.Write(_dir.Path, $"VOICE_URL = \"{store.BaseUrl}\"", ["tests", "Framework.Tests", "platform", "probes", "voice_probe.lua"]);

        var r = ClientRun.Start("--headless", "--dt", "0.02", "--frames", "600", "--exec", file);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Find("PROBE login 0 0") >= 0, all);
        Assert.True(r.Find("PROBE record true true") >= 0, all);
        int up = r.Find("PROBE unloadEnd ");
        Assert.True(up >= 0 && r.Out[up].EndsWith(" v1 nil"), all);
        Assert.True(r.Find("PROBE downloadRecordFileEnd true ", up) > up, all);
        Assert.Equal(2, r.Count("PROBE playEnd true"));
        Assert.True(r.Find("PROBE translateEnd true v1 " + store.SpeechText) >= 0, all);
        Assert.True(r.Find("PROBE ok") >= 0, all);
        Assert.Equal(1, store.CountOf("GET /voice/v1")); // the second playback came from the cache
    }
}

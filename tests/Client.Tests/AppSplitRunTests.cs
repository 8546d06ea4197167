using System.Text;
using Fixtures;
using PackTool;

namespace Client.Tests;

/// <summary>
/// The application-split pack end to end: the client in update mode with application split, pointed at nginx
/// serving an update tree with the pack the package tool wrote; a Lua probe fetches it through the launcher,
/// pausing and resuming once, and a second start of the same build finds the content present at once.
/// </summary>
public sealed class AppSplitRunTests : IDisposable
{
    private readonly TempFolder _dir = new("split-run");

    public void Dispose() => _dir.Dispose();

    private string Data => _dir["data"];

    private ClientRun.Result Run(string baseUrl, string probe)
    {
        if (!Directory.Exists(Path.Combine(Data, "PackagedAssets")))
            ProbeFiles.CopyTree(Path.Combine(ProbeFiles.ClientBuildFolder(), "PackagedAssets"), Path.Combine(Data, "PackagedAssets"));
        UpToDateServer.PointAt(Data, baseUrl + "ver/", baseUrl + "res/", started: false);
        string config = _dir.File("split.json", """{ "GameConfig": { "useLocalAssets": false, "debugFlg": true, "uasAppSplit": true, "logLevel": "DEBUG" } }""");
        string exec = ProbeScript.Write(_dir.Path, "", new[] { "tests", "Client.Tests", "probes", probe });
        var r = ClientProcess.Run(new[] { "--data", Data, "--headless", "--dt", "0.02", "--frames", "1500", "--config", config,
            "--network", "lan", "--exec", exec }, timeoutSeconds: 90);
        return new ClientRun.Result(r.ExitCode, r.All.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), r.Errors);
    }

    [Fact]
    public void ThePackIsFetchedWithAResumeUnpackedMarkedAndPresentOnTheNextStart()
    {
        if (NginxServer.Executable == null) return; // installed by scripts/test.sh
        string tree = _dir["tree"];
        UpdateTreeBuilder.Build(ProbeFiles.RepoFile("tests", "Fixtures", "update", "versions"), tree, new UpdateTreeBuilder.Options());
        var big = new byte[4_000_000];
        new Random(5).NextBytes(big);
        Directory.CreateDirectory(_dir["split/split/deep"]);
        File.WriteAllText(_dir["split/split/a.txt"], "from pack");
        File.WriteAllText(_dir["split/kept.txt"], "new");
        File.WriteAllBytes(_dir["split/split/deep/b.bin"], big);
        Assert.Equal(0, PackTool.Program.Main(new[] { "split", _dir["split"], Path.Combine(tree, "res/and/appSpliteUpk1") }));
        // The pack arrives over about a second (nginx sends a second's worth at once, then 2 MB/s), so the
        // probe's pause on the first progress report lands mid-body.
        using var nginx = NginxServer.Start(tree, serverConfig: "location /res/and/appSpliteUpk1 { limit_rate 2m; }");

        var first = Run(nginx.BaseUrl, "app_split_probe.lua");
        string all = string.Join("\n", first.Out);
        Assert.True(first.Find("probe: states") >= 0, all);
        Assert.Equal(1, first.Count("probe: loaded at start false"));
        Assert.Equal(1, first.Count("probe: states 10,11,5"));
        Assert.Equal(1, first.Count("probe: pack gone true"));
        Assert.Equal(1, first.Count("probe: flag 1.0.0 loaded true"));
        Assert.Equal(1, first.Count("probe: completions 1"));
        Assert.Equal(1, first.Count("probe: resumed at "));
        Assert.Contains(nginx.Requests(), l => l.StartsWith("/res/and/appSpliteUpk1", StringComparison.Ordinal) && l.Contains("|bytes=") && l.Contains("|206|"));
        Assert.Equal(1, first.Count("probe: files from pack|old|true"));
        Assert.Equal(0, first.Count("probe: error"));

        var second = Run(nginx.BaseUrl, "app_split_probe.lua");
        Assert.Equal(1, second.Count("probe: loaded at start true"));
        Assert.Equal(0, second.Count("probe: states"));
    }
}

using System.Diagnostics;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The sample game's update road as scripts/run.sh plays it: the content edition of content-update/ built by the
/// package tool, served by nginx on 127.0.0.1, the client in update mode on a data folder kept between its starts.
/// A probe after Main shows which content runs (the edition's added script, its text lines and its texture) and
/// that the map's walk map loads from the packaged bundles.
/// </summary>
public sealed class UpdateRoadRunTests : IDisposable
{
    private readonly TempFolder _dir = new("update-road");

    public void Dispose() => _dir.Dispose();

    private string Tree => _dir["tree"];

    private const string EditionProbe = """
        local ok = pcall(require, "Update.EditionNotes")
        print("probe: edition notes " .. tostring(ok))
        print("probe: text " .. Core.Manager.OTManager.Get("content_edition", {}))
        print("probe: prompt " .. Core.Manager.OTManager.Get("login_prompt", {}))
        local tex = Core.Utilities.Resourcer.GetTexture("Texture", "sample_panel")
        print("probe: texture " .. (tex and (tex.Width .. "x" .. tex.Height) or "none"))
        local terrain = Common.Scene.MapTerrain.GetInstance()
        terrain:InitTerrain("sample_map", "sample_map")
        print("probe: walk map " .. tostring(terrain.grid ~= nil))
        Runtime.AppState.Quit()
        """;

    private string BuildTree() => EditionRoad.BuildTree(Tree);

    private string Data(string name, string baseUrl) => EditionRoad.DataFolder(_dir[name], baseUrl);

    /// <summary>
    /// Runs the client headless on <paramref name="data"/> with the edition probe, handing every output line to
    /// <paramref name="onLine"/> as it arrives (the run goes on meanwhile); answers all lines once it has ended.
    /// </summary>
    private List<string> Run(string data, Action<string>? onLine = null, params string[] extra)
    {
        string config = _dir.File("update.json", EditionRoad.UpdateConfig);
        string probe = _dir.File("edition.lua", EditionProbe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ClientProcess.ClientDll, "--data", data, "--headless", "--dt", "0.02", "--frames", "3000", "--config", config, "--exec", probe })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(line);
                onLine?.Invoke(line);
            }
        });
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not end; output:\n" + string.Join("\n", lines));
        }
        reader.Wait(10_000);
        Assert.Equal(0, p.ExitCode);
        lock (lines) return lines.Select(l => l.TrimEnd('\r')).ToList();
    }

    /// <summary>The files of the data folder's cache, by relative path, without the address files (their port differs per run).</summary>
    private static Dictionary<string, byte[]> CacheContent(string data)
    {
        string root = Path.Combine(data, "persistent", "assets");
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(rel => !rel.EndsWith("URL.txt", StringComparison.Ordinal) && !rel.EndsWith("URLReserve.txt", StringComparison.Ordinal)
                          && rel != "errorLog.txt")
            .ToDictionary(rel => rel, rel => File.ReadAllBytes(Path.Combine(root, rel)));
    }

    private static void AssertEditionRuns(List<string> lines)
    {
        Assert.Contains("probe: edition notes true", lines);
        Assert.Contains("probe: text 内容 1.1.2 已更新 Content 1.1.2 (updated)", lines);
        Assert.Contains("probe: prompt Content 1.1.2: choose how to play", lines);
        Assert.Contains("probe: texture 24x16", lines);
        Assert.Contains("probe: walk map true", lines); // the packaged walk maps are bundles in update mode too
        // Every asset the launcher and the game ask for is found (the font package among them).
        Assert.DoesNotContain(lines, l => l.Contains("AssetMgr.GetAsset res is null", StringComparison.Ordinal));
    }

    private static int Index(List<string> lines, string part, int from = 0) =>
        lines.FindIndex(from, l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void TheFirstStartUpdatesToTheEditionAndASecondStartGoesStraightToTheGameWithoutADownload()
    {
        string record = BuildTree();
        Assert.StartsWith("and;1;1.0.0;1=0,2=", record);
        using var nginx = NginxServer.Start(Tree);
        string data = Data("data", nginx.BaseUrl);

        var first = Run(data);
        Assert.True(Index(first, "VersionBehaviour:state=load") >= 0, string.Join("\n", first));
        Assert.True(Index(first, "VersionBehaviour:state=load") < Index(first, "Main(false)"));
        AssertEditionRuns(first);
        var afterFirst = CacheContent(data);
        Assert.Equal(";2;", System.Text.Encoding.UTF8.GetString(afterFirst["versionData"]));
        int requests = nginx.Requests().Count;

        var second = Run(Data("data", nginx.BaseUrl));
        Assert.Equal(-1, Index(second, "VersionBehaviour:state=load"));
        Assert.Equal(-1, Index(second, "dialog ["));
        Assert.True(Index(second, "VersionBehaviour:state=check") < Index(second, "Main(false)"));
        AssertEditionRuns(second);
        var secondRequests = nginx.Requests().Skip(requests).Select(l => l.Split('?')[0]).ToList();
        Assert.Equal(new[] { "/ver/and/auditVersion.txt", "/ver/and/versionData.txt" }, secondRequests);
        Assert.Equal(afterFirst, CacheContent(data));
    }

    [Fact]
    public void AnUpdateServerKilledDuringTheArchiveDownloadGivesTheFailureDialogAndTheRetryEndsWithTheSameContent()
    {
        BuildTree();
        Dictionary<string, byte[]> expected;
        using (var whole = NginxServer.Start(Tree))
        {
            string reference = Data("reference", whole.BaseUrl);
            Run(reference);
            expected = CacheContent(reference);
        }

        // Slow archive downloads (a few seconds for the sample archive), so the kill lands inside one.
        int port = NginxServer.FreePort();
        var server = NginxServer.Start(Tree, port, "location /res/ { limit_rate 1500; }");
        string data = Data("data", server.BaseUrl);
        bool killed = false, restarted = false;
        try
        {
            var lines = Run(data, line =>
            {
                if (!killed && line.Contains("VersionBehaviour:Progerss cur=", StringComparison.Ordinal) && !line.Contains("cur=0,", StringComparison.Ordinal))
                {
                    killed = true;
                    server.Dispose();
                }
                else if (killed && !restarted && line.Contains("dialog [温馨提示]", StringComparison.Ordinal))
                {
                    restarted = true;
                    server = NginxServer.Start(Tree, port);
                }
            }, "--answer-dialogs", "ok");

            Assert.True(killed && restarted, string.Join("\n", lines));
            int load = Index(lines, "VersionBehaviour:state=load");
            int dialog = Index(lines, "dialog [温馨提示] 您已掉线，请在网络通畅后点击确定重连", load);
            int press = Index(lines, "--answer-dialogs: pressing", dialog);
            int retry = Index(lines, "AssetsBehaviour.StartUpdate", press);
            int main = Index(lines, "Main(false)", retry);
            Assert.True(load >= 0 && dialog > load && press > dialog && retry > press && main > retry, string.Join("\n", lines));
            AssertEditionRuns(lines);
            // The retry resumed the archive where the cut left it.
            Assert.Contains(server.Requests(), l => l.StartsWith("/res/and/update.upk1", StringComparison.Ordinal) && l.Split('|')[1].StartsWith("bytes=", StringComparison.Ordinal));
        }
        finally
        {
            server.Dispose();
        }
        var got = CacheContent(data);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), got.Keys.Order(StringComparer.Ordinal));
        foreach (var (rel, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(got[rel]), rel + " differs from the uninterrupted update");
    }

    [WindowFact]
    public void InTheWindowTheGameStartsOnTheDownloadedContentAndTheLoginScreenReplacesTheLoadingPanel()
    {
        BuildTree();
        using var nginx = NginxServer.Start(Tree);
        string data = Data("data", nginx.BaseUrl);
        string config = _dir.File("update.json", EditionRoad.UpdateConfig);
        // The probe's lines at once, the quit a little later, so the last frame shows the screen the game opened.
        string probe = _dir.File("window.lua", EditionProbe.Replace("Runtime.AppState.Quit()", "Engine.instance:DoAfter(0.5, function() Runtime.AppState.Quit() end)", StringComparison.Ordinal));
        string shot = _dir["login.png"];
        var r = ClientProcess.Run(new[] { "--data", data, "--frames", "600", "--config", config, "--exec", probe, "--screenshot", shot },
            window: true, timeoutSeconds: 90);
        if (ClientProcess.DisplayFailed(r)) return;
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.All);
        Assert.True(Index(lines, "VersionBehaviour:state=load") >= 0 && Index(lines, "VersionBehaviour:state=load") < Index(lines, "Main(false)"), r.Output);
        AssertEditionRuns(lines);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * img.Width + x) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        static bool Near((int R, int G, int B) p, (int R, int G, int B) want) =>
            Math.Abs(p.R - want.R) <= 24 && Math.Abs(p.G - want.G) <= 24 && Math.Abs(p.B - want.B) <= 24;
        Assert.False(Near(Pixel(20, 660), (0x3F, 0xB6, 0x8B)), "the loading panel's bar is still drawn: " + Pixel(20, 660));
        Assert.True(Near(Pixel(640, 622), (0xD2, 0xAA, 0x3C)), "no frame of the login bar: " + Pixel(640, 622));
    }
}

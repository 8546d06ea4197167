using System.Globalization;
using System.Text.RegularExpressions;
using DevServers;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The sample game played by the client against the dev game server on 127.0.0.1: the walkthrough in a window
/// (login, a click on the ground, the route walked, the bag scrolled to item 900) with a screenshot per stage,
/// and the server going away while the hero walks.
/// </summary>
public sealed class SampleGameRunTests : IDisposable
{
    private readonly TempFolder _data = new("sample-game");
    private GameServer _server = GameServer.Start(GameServerMode.Game);

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    private static string Probe(string name) => ProbeFiles.RepoFile("tests", "Client.Tests", "probes", name);

    private string[] Args(string probeFile, int frames) =>
    [
        "--data", _data.Path, "--dt", "0.016", "--frames", frames.ToString(CultureInfo.InvariantCulture),
        "--host-scenario", ProbeFiles.RepoFile("content", "host", "sample_scenario.json"),
        "--game-server", "127.0.0.1:" + _server.Port,
        "--exec", probeFile,
    ];

    private static string Line(ClientProcess.Result r, string prefix) =>
        r.All.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?.TrimEnd('\r')
        ?? throw new Xunit.Sdk.XunitException($"no line \"{prefix}\" in\n{r.All}");

    [WindowFact]
    public void TheWalkthroughLogsInWalksTheRouteAndScrollsTheBag()
    {
        var r = ClientProcess.Run(Args(Probe("walkthrough_probe.lua"), 700), window: true, timeoutSeconds: 90);
        AssertWalkthrough(r);
    }

    [WindowFact]
    public void InUpdateModeTheWalkthroughWaitsForTheDownloadedContentThenLogsInWalksAndOpensTheBag()
    {
        using var road = new TempFolder("sample-game-road");
        EditionRoad.BuildTree(road["tree"]);
        // The archives at the run command's speed, so the download lasts a few seconds of drawn progress.
        using var nginx = NginxServer.Start(road["tree"], 0, "location /res/ { limit_rate 3000; }");
        EditionRoad.DataFolder(_data.Path, nginx.BaseUrl);
        string download = Path.Combine(_data.Path, "persistent", "walkthrough_download.png");
        var r = ClientProcess.Run([.. Args(Probe("walkthrough_probe.lua"), 1800), "--config", road.File("update.json", EditionRoad.UpdateConfig),
            "--download-screenshot", download], window: true, timeoutSeconds: 120);

        // The download, then the game on the new content (the edition's prompt on the login screen), then the walk.
        string all = r.All;
        int load = all.IndexOf("VersionBehaviour:state=load", StringComparison.Ordinal);
        int shot = all.IndexOf("--download-screenshot: ", StringComparison.Ordinal);
        int main = all.IndexOf("Main(false)", StringComparison.Ordinal);
        int login = all.IndexOf("PROBE step press_login", StringComparison.Ordinal);
        Assert.True(load >= 0 && shot > load && main > shot && login > main, all);
        Assert.Contains(nginx.Requests(), l => l.StartsWith("/res/and/update.upk1", StringComparison.Ordinal));
        AssertWalkthrough(r);

        // The loading panel's bar drawn from the left edge, partly filled.
        var img = Load(download);
        Assert.True(Count(img, 0, 200, 650, 670, (p, q, b) => Near(p, q, b, 0x3F, 0xB6, 0x8B)) > 500, "no progress bar on the download screenshot");
    }

    /// <summary>The walkthrough's end and its screenshots: the hero on the map and walking, the bag's first screen and item 900's.</summary>
    private void AssertWalkthrough(ClientProcess.Result r)
    {
        Assert.True(r.All.Contains("PROBE walkthrough OK"), r.All);
        Assert.DoesNotContain("PROBE FAIL", r.All);
        Assert.Contains("PROBE bag shows", r.All);

        // The server heard the login and the walk's end.
        var (map, x, z) = _server.World.SessionOf(42)!.Value;
        var arrived = Regex.Match(Line(r, "PROBE arrived "), @"PROBE arrived (\S+) (\S+)");
        Assert.Equal(("sample_map", double.Parse(arrived.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(arrived.Groups[2].Value, CultureInfo.InvariantCulture)), (map, Math.Round(x!.Value, 2), Math.Round(z!.Value, 2)));

        string Shot(string stage) => Path.Combine(_data.Path, "persistent", "walkthrough_" + stage + ".png");
        foreach (var stage in new[] { "login", "map", "walk", "bag", "bag900" })
            Assert.True(File.Exists(Shot(stage)), "no screenshot of " + stage);

        // The hero's shirt at the screen point the probe gave for its chest, on the map and while walking.
        foreach (var stage in new[] { "map", "walk" })
        {
            string line = Line(r, "PROBE shot " + stage + " ");
            var hero = Regex.Match(line, @"hero (\d+) (\d+)");
            var img = Load(Shot(stage));
            int hx = int.Parse(hero.Groups[1].Value), hy = int.Parse(hero.Groups[2].Value);
            Assert.True(Count(img, hx - 8, hx + 8, hy - 8, hy + 8, IsShirt) > 20, $"no hero on the {stage} screenshot: {line}");
            Assert.True(Count(img, 0, 1280, 360, 720, IsGrass) > 50000, $"no ground on the {stage} screenshot");
        }

        // The bag's grid (x 260..1020, y 225..625): the first screen starts with item 1 (symbol 01, red), the
        // scrolled one shows item 900 (kind 12, symbol 04, yellow) in its first row; labels are light text.
        var bag = Load(Shot("bag"));
        Assert.True(Count(bag, 270, 460, 225, 300, (p, q, s) => Near(p, q, s, 230, 60, 60)) > 300, "item 1's symbol is not in the first cell");
        var scrolled = Load(Shot("bag900"));
        Assert.True(Count(scrolled, 820, 1010, 225, 300, (p, q, s) => Near(p, q, s, 240, 200, 40)) > 300, "item 900's symbol is not in the first row's last cell");
        Assert.True(Count(scrolled, 260, 1020, 225, 625, (p, q, s) => p > 220 && q > 220 && s > 220) > 2000, "no item labels");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRunCommandsAutoplayLogsInByItselfAndReachesTheMap(bool serverUp)
    {
        if (!serverUp) _server.Dispose(); // the tip's OK then opens the map offline
        var r = ClientProcess.Run(Args(ProbeFiles.RepoFile("scripts", "autoplay.lua"), 400).Prepend("--headless"));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("autoplay: on the map, " + (serverUp ? "online" : "offline"), r.All);
    }

    [Fact]
    public void WithoutAServerTheLoginOffersTheMapOfflineWithLocalVillagersAndBag()
    {
        _server.Dispose(); // nothing listens on its port any more
        string probe = Path.Combine(_data.Path, "offline.lua");
        File.WriteAllText(probe, """
            local step, waited = "start", 0
            UpdateBeat:Add(function()
              waited = waited + 1
              if step == "start" and SdkLogin.userId ~= nil then
                SampleGame.Play()
                step = "tip"
              elseif step == "tip" and TipDialog.IsOpen() then
                print("PROBE tip " .. TipDialog.text)
                local x, y = Core.Common.UIFactory.ScreenPoint(TipDialog.btnOk)
                Core.Common.ScriptedPointer.Use()
                Core.Common.ScriptedPointer.Down(x, y)
                step = "up"
              elseif step == "up" then
                Core.Common.ScriptedPointer.Up()
                step = "map"
              elseif step == "map" and GameMap.hero ~= nil and #(GameMap.others or {}) == 50 then
                GameMap.onBag()
                print(string.format("PROBE offline map %s, %d others, bag %d, status %s", tostring(SampleGame.online),
                  #GameMap.others, #BagPanel.items, GameMap.statusText))
                step = "done"
                os.exit()
              end
            end)
            """);
        var r = ClientProcess.Run(Args(probe, 400).Prepend("--headless"));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("PROBE tip The game server cannot be reached. You can walk the map offline.", r.All);
        Assert.Contains("PROBE offline map false, 50 others, bag 1000, status Offline", r.All);
    }

    [Fact]
    public void ASecondStartLogsInToTheMapWhereTheLastSessionEndedWithChineseTexts()
    {
        string probe = Path.Combine(_data.Path, "second.lua");
        File.WriteAllText(probe, """
            local step = "start"
            UpdateBeat:Add(function()
              if step == "start" and SdkLogin.userId ~= nil then
                SampleGame.Play()
                step = "map"
              elseif step == "map" and GameMap.hero ~= nil and #(GameMap.others or {}) == 50 then
                local p = GameMap.hero.Position
                print(string.format("PROBE start at %.2f %.2f, language %s", p.x, p.z, GameText.language))
                if GameText.language == "en" then
                  GameMap.WalkTo(Runtime.Vector3(-12, 0, 3))
                  GameText.SetLanguage("zh")
                  step = "walk"
                else
                  GameMap.onBag()
                  step = "bag"
                end
              elseif step == "walk" and not GameMap.walking and SampleGame.lastMove ~= nil
                  and math.abs(SampleGame.lastMove.z - 3) < 0.01 then
                os.exit()
              elseif step == "bag" and BagPanel.IsOpen() then
                print("PROBE status " .. GameMap.statusText .. " | " .. BagPanel.ItemText(BagPanel.items[1]))
                os.exit()
              end
            end)
            """);
        string[] args = [.. Args(probe, 900).Prepend("--headless")];
        var first = ClientProcess.Run(args);
        Assert.Contains("PROBE start at -6.00 -9.00, language en", first.All); // a fresh session: the spawn point
        var second = ClientProcess.Run(args);
        // The server kept the session, the settings store the language.
        Assert.Contains("PROBE start at -12.00 3.00, language zh", second.All);
        Assert.Contains("PROBE status 在线：sample-player | #01# 疗伤草 x38", second.All);
    }

    [Fact]
    public void TheServerGoingAwayWhileWalkingShowsTheDisconnectAndAReconnectRestoresTheSession()
    {
        int port = _server.Port;
        var restarted = new ManualResetEventSlim();
        GameServer? second = null;
        int once = 0;
        _server.OnFrameHook = (_, f) =>
        {
            if (f.Cmd != GameWorld.MoveCmd || Interlocked.Exchange(ref once, 1) == 1) return;
            // Off the server's reader thread: stopping the server joins its threads.
            Task.Run(() =>
            {
                _server.Dispose();
                Thread.Sleep(600);
                second = GameServer.Start(GameServerMode.Game, port);
                restarted.Set();
            });
        };
        try
        {
            var r = ClientProcess.Run(Args(Probe("reconnect_probe.lua"), 900).Prepend("--headless"), timeoutSeconds: 90);
            Assert.True(r.All.Contains("PROBE reconnect OK"), r.All);
            Assert.DoesNotContain("PROBE FAIL", r.All);
            Assert.True(restarted.IsSet);
            Assert.True(r.All.IndexOf("PROBE disconnect shown", StringComparison.Ordinal) < r.All.IndexOf("PROBE reconnected at", StringComparison.Ordinal));
            // The new server knows the player's map and the walk's end from the restored session.
            Assert.Equal(("sample_map", -14.0, 10.0), (second!.World.SessionOf(42)!.Value.Map,
                Math.Round(second.World.SessionOf(42)!.Value.X!.Value, 2), Math.Round(second.World.SessionOf(42)!.Value.Z!.Value, 2)));
        }
        finally
        {
            second?.Dispose();
        }
    }

    private static ImageResult Load(string file) => ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    private static bool IsShirt(int r, int g, int b) => r < 110 && b > 100 && b > r + 60 && b > g + 40;

    private static bool IsGrass(int r, int g, int b) => g > r + 30 && g > b + 30;

    private static bool Near(int r, int g, int b, int er, int eg, int eb) =>
        Math.Abs(r - er) <= 12 && Math.Abs(g - eg) <= 12 && Math.Abs(b - eb) <= 12;

    private static int Count(ImageResult img, int x0, int x1, int y0, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                int i = (y * img.Width + x) * 4;
                if (match(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }
}

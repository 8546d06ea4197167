using DevServers;
using PackTool;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The loading panel and a launcher dialog drawn by the desktop back end under Xvfb, on a 1280 x 720 window (one
/// UI unit one pixel, origin at the centre). The panel's bar runs along y 653..667 with its marker at x 0..40
/// while nothing has downloaded; the dialog's title bar is 680 x 60 centred at y 200, its OK button 220 x 64
/// centred at (640, 490), and its mask darkens everything behind it.
/// </summary>
public sealed class LauncherScreenTests : IDisposable
{
    private readonly TempFolder _dir = new("launcher-screen");

    public void Dispose() => _dir.Dispose();

    private ClientProcess.Result Shoot(string baseUrl, string shot, int frames)
    {
        string data = _dir["data"];
        ProbeFiles.CopyTree(Path.Combine(ProbeFiles.ClientBuildFolder(), "PackagedAssets"), Path.Combine(data, "PackagedAssets"));
        UpToDateServer.PointAt(data, baseUrl + "ver/", baseUrl + "res/", started: true);
        string config = _dir.File("update.json", """{ "GameConfig": { "useLocalAssets": false, "logLevel": "DEBUG" } }""");
        return SampleScreenTests.RunWithDisplay(["--data", data, "--frames", frames.ToString(), "--config", config, "--screenshot", shot]);
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) want, int tolerance = 24) =>
        Math.Abs(p.R - want.R) <= tolerance && Math.Abs(p.G - want.G) <= tolerance && Math.Abs(p.B - want.B) <= tolerance;

    /// <summary>Pixels in the box brighter than the background by far: drawn text.</summary>
    private static int LightPixels(ImageResult img, int x0, int y0, int x1, int y1) =>
        Enumerable.Range(x0, x1 - x0).SelectMany(x => Enumerable.Range(y0, y1 - y0).Select(y => Pixel(img, x, y))).Count(p => p.R + p.G + p.B > 500);

    [WindowFact]
    public void DuringTheCheckThePanelShowsItsBarMarkerVersionAndStatus()
    {
        UpdateTreeBuilder.Build(ProbeFiles.RepoFile("tests", "Fixtures", "update", "versions"), _dir["tree"], new UpdateTreeBuilder.Options());
        using var server = UpdateServer.Start(_dir["tree"]);
        server.AddFault(new UpdateServer.Fault("/ver/and/versionData.txt", UpdateServer.FaultKind.Stall, 30000));
        string shot = _dir["check.png"];
        var r = Shoot(server.BaseUrl, shot, 45);
        if (ClientProcess.DisplayFailed(r)) return;
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        Assert.Contains("VersionBehaviour:state=check", r.Output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(Near(Pixel(img, 20, 660), (0xF2, 0xC9, 0x4C)), "marker: " + Pixel(img, 20, 660));
        Assert.True(Near(Pixel(img, 600, 660), (0x06, 0x14, 0x24)), "empty bar: " + Pixel(img, 600, 660));
        Assert.True(LightPixels(img, 20, 20, 120, 46) > 20, "no version text at the top left");
        Assert.True(LightPixels(img, 540, 596, 740, 624) > 20, "no status text under the bar's label");
        Assert.True(LightPixels(img, 450, 215, 830, 262) > 50, "no title text");
        // Nothing left over from earlier frames: no old status text and no box between the texts.
        Assert.Equal(0, LightPixels(img, 300, 340, 980, 540));
    }

    [WindowFact]
    public void AnUpdateErrorShowsItsDialogOverThePanel()
    {
        string shot = _dir["error.png"];
        var r = Shoot("http://127.0.0.1:9/", shot, 40);
        if (ClientProcess.DisplayFailed(r)) return;
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        Assert.Contains("dialog [温馨提示] 您已掉线，请在网络通畅后点击确定重连", r.Output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(Near(Pixel(img, 340, 200), (0x1C, 0x4A, 0x6E)), "title bar: " + Pixel(img, 340, 200));
        Assert.True(Near(Pixel(img, 560, 470), (0x3F, 0xB6, 0x8B)), "OK button: " + Pixel(img, 560, 470));
        Assert.True(Near(Pixel(img, 320, 400), (0xF5, 0xEF, 0xE0)), "frame: " + Pixel(img, 320, 400));
        Assert.True(LightPixels(img, 580, 180, 700, 216) > 20, "no title text");
        // The mask darkens the marker behind the dialog.
        var marker = Pixel(img, 20, 660);
        Assert.True(marker.R < 0xF2 * 0.6 && marker.R > 0x30, "marker behind the mask: " + marker);
    }
}

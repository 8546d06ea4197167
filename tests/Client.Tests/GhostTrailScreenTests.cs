using Fixtures;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The ghost trail drawn by the desktop back end under Xvfb (probe ghost_view.lua, 60 frames a second): the
/// sample avatar walks right over white with red afterimages behind it every 0.2 s, the oldest fading.
/// </summary>
public sealed class GhostTrailScreenTests
{
    private static readonly string Probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "ghost_view.lua");

    [WindowFact]
    public void AfterimagesStandBehindTheWalkingAvatarAndTheOldestFades()
    {
        string data = Path.Combine(Path.GetTempPath(), "ghost-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", "60", "--dt", "0.0166667", "--fast", "--exec", Probe, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Directory.Delete(data, recursive: true);
        (int R, int G, int B) Pixel(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }

        var young = Pixel(615, 300);
        Assert.True(young.R > 220 && young.G < 40 && young.B < 40, $"a young afterimage: {young}");
        var old = Pixel(460, 300);
        Assert.True(old.R > 220 && old.G is > 60 and < 250, $"the fading afterimage: {old}");
        Assert.Equal((255, 255, 255), Pixel(200, 300));
    }
}

using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The scratch card sample drawn by the desktop back end under Xvfb after a scripted stroke: the card covers
/// x 440..840, y 260..460 of the 1280×720 window; the stroke through (640, 330) shows the yellow prize below,
/// the card stays grey away from it.
/// </summary>
public sealed class ScratchSampleScreenTests
{
    [WindowFact]
    public void TheErasedStrokeShowsWhatLiesBelowTheCard()
    {
        string data = Path.Combine(Path.GetTempPath(), "scratch-sample-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        string probe = Path.Combine(Path.GetTempPath(), "scratch-probe-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(probe, """
            require("UI.ScratchSample")
            ScratchSample.Open()
            ScratchSample.Scratch({ { -150, 40 }, { -75, 0 }, { 0, -30 }, { 75, 0 }, { 150, 40 } })
            """);
        try
        {
            var r = SampleScreenTests.RunWithDisplay(["--data", data, "--dt", "0.05", "--frames", "40", "--exec", probe, "--screenshot", shot]);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
            Assert.Contains("ScratchSample: began on Card", r.Output);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var (pr, pg, pb) = Pixel(img, 640, 330);
            Assert.True(pr > 230 && pg > 190 && pb < 60, $"the stroke shows ({pr}, {pg}, {pb}), not the prize");
            var (cr, cg, cb) = Pixel(img, 640, 440);
            Assert.True(Math.Abs(cr - 140) < 12 && Math.Abs(cg - 140) < 12 && Math.Abs(cb - 153) < 12, $"the card shows ({cr}, {cg}, {cb})");
        }
        finally
        {
            File.Delete(probe);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}

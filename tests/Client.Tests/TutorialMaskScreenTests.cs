using Fixtures;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The tutorial masks drawn by the desktop back end under Xvfb (probe masks_view.lua; 1280×720, one UI unit one
/// pixel): three 200×120 buttons on white at screen x 240 (red), 640 (green) and 1040 (blue), y 360. The
/// screenshot frame is chosen with --frames: 10 the UI mask on green, 15 stopped, 24 the scene mask on an
/// avatar with the UI mask on blue.
/// </summary>
public sealed class TutorialMaskScreenTests
{
    private static readonly string Probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "masks_view.lua");

    private static (ClientProcess.Result Run, ImageResult Shot) Run(int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), "masks-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", frames.ToString(), "--exec", Probe, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Directory.Delete(data, recursive: true);
        return (r, img);
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static void Near((int R, int G, int B) want, (int R, int G, int B) got, string what) =>
        Assert.True(Math.Abs(want.R - got.R) <= 8 && Math.Abs(want.G - got.G) <= 8 && Math.Abs(want.B - got.B) <= 8, $"{what}: {got}, not {want}");

    [WindowFact]
    public void TheUiMaskVeilsAllButTheFocusedButtonWhichAloneTakesClicksAndStopRestores()
    {
        var (on, shot) = Run(10);
        Near((128, 128, 128), Pixel(shot, 640, 100), "white under the veil");
        Near((26, 204, 51), Pixel(shot, 640, 360), "the focused green button");
        Near((115, 13, 13), Pixel(shot, 240, 360), "the red button under the veil");
        Assert.Contains("MASK-ON ui-receiver=0 green-z=-11.0", on.Output + on.Errors);

        var (off, after) = Run(15);
        Near((255, 255, 255), Pixel(after, 640, 100), "white again");
        Near((230, 26, 26), Pixel(after, 240, 360), "the red button");
        // Under the mask a tap on red reached nothing and one on green reached it; after the stop red takes clicks.
        string text = off.Output + off.Errors;
        int green = text.IndexOf("CLICK green", StringComparison.Ordinal), stopped = text.IndexOf("MASK-OFF ui-receiver=-1 green-z=0.0", StringComparison.Ordinal);
        int red = text.IndexOf("CLICK red", StringComparison.Ordinal);
        Assert.True(green >= 0 && stopped > green && red > stopped && text.LastIndexOf("CLICK red", StringComparison.Ordinal) == red, text);
    }

    [WindowFact]
    public void TheSceneMaskDrawsItsTargetThroughTheDarkVeilUnderTheUiMask()
    {
        var (_, shot) = Run(24);
        // White seen through both veils: 0.2 of the scene veil, then half of that under the UI veil.
        Near((26, 26, 26), Pixel(shot, 100, 100), "the veiled background");
        Near((26, 51, 230), Pixel(shot, 1040, 360), "the focused blue button above both veils");
        // The target avatar's head (right) keeps its colour at half; the other avatar's (left) is far darker.
        var target = Pixel(shot, 828, 190);
        var other = Pixel(shot, 450, 190);
        Assert.True(target.R > other.R + 20, $"target {target} against other {other}");
    }
}

using Fixtures;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// A screen fade drawn by the desktop back end under Xvfb (probe fade_view.lua, 60 frames a second): white,
/// fading to black over 0.5 s from frame 2, black for 1 s, back to white over 0.5 s; the screenshot frame is
/// chosen with --frames.
/// </summary>
public sealed class ScreenFadeScreenTests
{
    private static readonly string Probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "fade_view.lua");

    private static (string Text, int Grey) Run(int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), "fade-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", frames.ToString(), "--dt", "0.0166667", "--fast", "--exec", Probe, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Directory.Delete(data, recursive: true);
        int i = (100 * img.Width + 640) * 4;
        Assert.True(img.Data[i] == img.Data[i + 1] && img.Data[i + 1] == img.Data[i + 2], "a grey pixel");
        return (r.Output + r.Errors, img.Data[i]);
    }

    private static int FrameOf(string text, string tag)
    {
        int at = text.IndexOf(tag + " frame=", StringComparison.Ordinal);
        Assert.True(at >= 0, text);
        int start = at + tag.Length + 7, end = start;
        while (end < text.Length && char.IsDigit(text[end])) end++;
        return int.Parse(text[start..end]);
    }

    [WindowFact]
    public void TheFadeDarkensHoldsBlackAndClearsWithItsCallbacksOnTime()
    {
        var (_, fadingIn) = Run(20);
        Assert.InRange(fadingIn, 40, 215);
        var (_, held) = Run(75);
        Assert.InRange(held, 0, 8);
        var (text, after) = Run(140);
        Assert.InRange(after, 247, 255);
        // Started on frame 2: the middle after 0.5 s (30 frames), the end 1.5 s later (90 frames).
        Assert.InRange(FrameOf(text, "FADE-MIDDLE"), 30, 36);
        Assert.InRange(FrameOf(text, "FADE-DONE"), 119, 127);
    }
}

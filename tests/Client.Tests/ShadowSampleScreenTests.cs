using Fixtures;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The sample scene "sample_shadow" under Xvfb (probe shadow_view.lua, 1280×720): a figure on a light floor whose
/// SimpleShadowProjector throws its shadow up and to the left of its feet (screen 490..630 × 310..390),
/// against the same scene with the projector given no target.
/// </summary>
public sealed class ShadowSampleScreenTests
{
    private static readonly string Probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "shadow_view.lua");

    private static (string Output, ImageResult Shot) Run(bool target)
    {
        string data = Path.Combine(Path.GetTempPath(), "shadow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string probe = Probe;
        if (!target)
        {
            probe = Path.Combine(data, "no_target.lua");
            File.WriteAllText(probe, "NO_TARGET = true\n" + File.ReadAllText(Probe));
        }
        string shot = Path.Combine(data, "out.png");
        var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", "20", "--exec", probe, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Directory.Delete(data, recursive: true);
        return (r.Output, img);
    }

    // Floor pixels darkened to a neutral grey well below the floor's own light grey.
    private static int ShadowPixels(ImageResult img)
    {
        int n = 0;
        for (int y = 310; y < 390; y++)
        for (int x = 490; x < 620; x++)
        {
            int i = (y * img.Width + x) * 4;
            int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
            if (r < 140 && Math.Abs(r - g) < 8 && Math.Abs(g - b) < 8) n++;
        }
        return n;
    }

    [WindowFact]
    public void TheProjectorDarkensTheFloorBesideItsTargetAndNothingWithoutOne()
    {
        var (withOutput, with) = Run(target: true);
        var (withoutOutput, without) = Run(target: false);
        Assert.Contains("SHADOW ready", withOutput);
        Assert.True(ShadowPixels(with) > 2000, $"only {ShadowPixels(with)} shadow pixels beside the figure");
        Assert.True(ShadowPixels(without) < 20, $"{ShadowPixels(without)} shadow pixels with no target");
        // The projector followed its target; without one it stayed where the scene put it.
        Assert.DoesNotContain("SHADOW projector at 0.00 0.00 0.00", withOutput);
        Assert.Contains("SHADOW projector at 0.00 0.00 0.00", withoutOutput);
    }
}

using Fixtures;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The image-effect step of the desktop back end under Xvfb (probe image_effect_view.lua): the UI camera's
/// picture goes through a greyscale effect without a material and must reach the screen unchanged and upright.
/// </summary>
public sealed class ImageEffectScreenTests
{
    private static readonly string Probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "image_effect_view.lua");

    [WindowFact]
    public void APictureThroughAnEffectWithoutMaterialReachesTheScreenUnchangedAndUpright()
    {
        string data = Path.Combine(Path.GetTempPath(), "imgfx-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", "6", "--dt", "0.0166667", "--fast", "--exec", Probe, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        Assert.Contains("EFFECT-ON", r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Directory.Delete(data, recursive: true);
        (int R, int G, int B) Pixel(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }

        Assert.Equal((255, 255, 255), Pixel(640, 100));
        // The sign-in panel stays at the bottom with its colours: dark blue, not grey and not flipped to the top.
        var panel = Pixel(640, 690);
        Assert.True(panel.B > panel.R + 20 && panel.R < 80, $"panel {panel}");
        Assert.Equal((255, 255, 255), Pixel(640, 30));
    }

    [WindowFact]
    public void TheGreyscaleShadersMaterialGivesEqualChannels()
    {
        string data = Path.Combine(Path.GetTempPath(), "imgfx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string probe = Path.Combine(data, "gray.lua"), shot = Path.Combine(data, "out.png");
        File.WriteAllText(probe, "GRAY_MATERIAL = true\n" + File.ReadAllText(Probe));
        var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", "6", "--dt", "0.0166667", "--fast", "--exec", probe, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Directory.Delete(data, recursive: true);
        int i = (690 * img.Width + 640) * 4;
        var (red, green, blue) = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        // The dark blue sign-in panel, grey now: its channels equal, and not the white around it.
        Assert.True(Math.Abs(red - green) <= 2 && Math.Abs(green - blue) <= 2 && red < 120, $"panel ({red}, {green}, {blue})");
        Assert.DoesNotContain("did not compile", r.Output + r.Errors);
    }
}

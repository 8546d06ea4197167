using Fixtures;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The mirror sample scene under Xvfb (probe mirror_view.lua): the floor under the red cube shows the cube's
/// reflection (red where the cube's mirror image projects) with the mirror on, and only the floor with it off;
/// the two other mirrors put in the floor's place show the same reflection.
/// </summary>
public sealed class MirrorScreenTests
{
    private static readonly string Probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "mirror_view.lua");

    private static ImageResult Shot(bool mirrorOn) => Shot(mirrorOn ? "" : "MIRROR_OFF = true\n", mirrorOn ? "on" : "off");

    private static ImageResult Shot(string globals, string marker)
    {
        string data = Path.Combine(Path.GetTempPath(), "mirror-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string probe = Path.Combine(data, "probe.lua");
        File.WriteAllText(probe, globals + File.ReadAllText(Probe));
        string shot = Path.Combine(data, "out.png");
        var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", "8", "--dt", "0.0166667", "--fast", "--exec", probe, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        Assert.Contains("MIRROR scene loaded, mirror " + marker, r.Output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Directory.Delete(data, recursive: true);
        return img;
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static bool Red((int R, int G, int B) p) => p.R > 110 && p.R > 3 * p.G && p.R > 3 * p.B;

    [WindowFact]
    public void The_floor_shows_the_cubes_reflection_only_with_the_mirror_on()
    {
        var on = Shot(mirrorOn: true);
        var off = Shot(mirrorOn: false);
        // The cube itself stands in both pictures.
        Assert.True(Red(Pixel(on, 640, 280)) && Red(Pixel(off, 640, 280)), $"cube {Pixel(on, 640, 280)} / {Pixel(off, 640, 280)}");
        // (640, 441) is where the camera sees the mirror image of the cube's centre, (0, 0.14 - 1.1, 0.5).
        var reflected = Pixel(on, 640, 441);
        Assert.True(Red(reflected), $"reflection {reflected}");
        var plain = Pixel(off, 640, 441);
        Assert.False(Red(plain), $"floor without mirror {plain}");
        // Away from the cube's image the mirror shows the sky's colour mixed into the floor, never red.
        var aside = Pixel(on, 200, 600);
        Assert.False(Red(aside), $"floor aside {aside}");
        Assert.True(aside.B > aside.R, $"sky in the floor {aside}");
    }

    [WindowFact]
    public void The_mirror_following_the_drawing_camera_and_the_one_with_only_Ref_show_the_same_reflection()
    {
        foreach (var kind in new[] { "MirrorReflection", "Mirror" })
        {
            var img = Shot($"MIRROR_KIND = \"{kind}\"\n", kind);
            Assert.True(Red(Pixel(img, 640, 280)), $"{kind}: cube {Pixel(img, 640, 280)}");
            var reflected = Pixel(img, 640, 441);
            Assert.True(Red(reflected), $"{kind}: reflection {reflected}");
            var aside = Pixel(img, 200, 600);
            Assert.False(Red(aside), $"{kind}: floor aside {aside}");
            Assert.True(aside.B > aside.R, $"{kind}: sky in the floor {aside}");
        }
    }
}

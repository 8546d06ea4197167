using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The desktop back end on a fixed scene (the WindowProbe program, under Xvfb): sprites with textures the
/// right way up, a render texture drawn by a second camera (and read back to the CPU the right way up; the
/// probe exits non-zero otherwise, as it does when a camera rendered on demand reads back wrong or a far
/// quad covers a near one in a perspective view), a clipped
/// draw-list item, an item with an additive shader, a post-render item in 0..1 space, a mesh with a
/// material colour, a camera confined to a quarter of the window, mixed Chinese and Latin text, and a widget
/// label from the toolkit's draw list.
/// Positions are the probe's own.
/// </summary>
public class BackEndDrawingTests
{
    [WindowFact]
    public void ProbeSceneDrawsEveryKindOfItemInPlace()
    {
        using var temp = new TempFolder("probe");
        string shot = temp["shot.png"];
        var r = ClientProcess.RunProgram(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), [shot], window: true);
        Assert.True(r.ExitCode == 0, r.All);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((640, 360), (img.Width, img.Height));

        var expected = new (int X, int Y, uint Rgb, string What)[]
        {
            (20, 200, 0x282828, "camera clear"),
            (140, 144, 0xFF0000, "texture row 0, left (top-left)"),
            (212, 144, 0x00FF00, "texture row 0, right"),
            (140, 216, 0x0000FF, "texture row 1, left"),
            (212, 216, 0xFFFFFF, "texture row 1, right"),
            (464, 144, 0xFF00FF, "render texture, top half drawn by its camera's post-render"),
            (464, 216, 0xFFFF00, "render texture, its clear colour"),
            (310, 40, 0x00FFFF, "draw item inside its clip"),
            (330, 40, 0x282828, "draw item outside its clip"),
            (630, 350, 0xFF8000, "post-render item at 0..1 bottom-right"),
            (320, 306, 0x00FF00, "mesh with material colour"),
            (600, 170, 0x8C2828, "additive shader adds to the background"),
            (80, 315, 0xFFFFFF, "item of a camera with a quarter viewport"),
            (170, 315, 0x282828, "right of that viewport"),
            (80, 262, 0x282828, "above that viewport"),
        };
        var wrong = expected.Where(e => !Near(img, e.X, e.Y, e.Rgb)).Select(e => $"{e.What} at ({e.X}, {e.Y}) is {Hex(img, e.X, e.Y)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        int text = CountLight(img, 300, 420, 60, 100);
        Assert.True(text > 300, $"only {text} pixels of the draw-list text");
        int contentFont = CountLight(img, 300, 390, 110, 140);
        Assert.True(contentFont > 150, $"only {contentFont} pixels of the text with a content font");
        int label = CountLight(img, 440, 600, 20, 60);
        Assert.True(label > 250, $"only {label} pixels of the widget label");
    }

    [WindowFact]
    public void ShaderPassesBindTheirUniformsAndStateAndABrokenPassFallsBackWithOneLine()
    {
        // The probe checks every pixel itself (see ShaderProbe) and exits 6 listing the wrong ones.
        var r = ClientProcess.RunProgram(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), ["--shaders"], window: true);
        Assert.True(r.ExitCode == 0, r.All);
        var lines = r.All.Split('\n').Where(l => l.Contains("did not compile", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains("shader Probe/Broken pass Main", line);
        Assert.Contains("error", line); // the compiler's own message
    }

    private static int CountLight(ImageResult img, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * img.Width + x) * 4;
            if (img.Data[i] > 150 && img.Data[i + 1] > 150 && img.Data[i + 2] > 150) n++;
        }
        return n;
    }

    private static bool Near(ImageResult img, int x, int y, uint rgb, int tolerance = 8)
    {
        int i = (y * img.Width + x) * 4;
        return Math.Abs(img.Data[i] - (int)(rgb >> 16 & 255)) <= tolerance &&
               Math.Abs(img.Data[i + 1] - (int)(rgb >> 8 & 255)) <= tolerance &&
               Math.Abs(img.Data[i + 2] - (int)(rgb & 255)) <= tolerance;
    }

    private static string Hex(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return $"#{img.Data[i]:X2}{img.Data[i + 1]:X2}{img.Data[i + 2]:X2}";
    }
}

using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The client's --sample-screen option drawn by the desktop back end under Xvfb and checked by pixels: the
/// nine-sliced frame, the Chinese and English title and the soft-clipped list. Geometry of the sample screen on a
/// 1280×720 window (one UI unit one pixel, UI (0,0) at the centre): frame 600×500 centred, title at y = +190, list
/// clip (440, 270, 400, 260) on screen, rows 60 high every 70 from y = 305. Colours from content/ui/README.md.
/// </summary>
public sealed class SampleScreenTests
{
    private const uint FrameEdge = 0xD2AA3C, FrameBody = 0x28325A, FrameBodyDark = 0x1E284B;
    private const uint Item = 0x3C64A0, ItemEdge = 0x5A8CC8, Dot = 0xF05A3C;

    [Fact]
    public void HeadlessRunBuildsTheScreenWithoutErrors()
    {
        var r = ClientRun.Start("--headless", "--frames", "2", "--sample-screen");
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Find("sample screen shown") >= 0, string.Join("\n", r.Out));
        Assert.Equal(0, r.Count("[error]"));
    }

    [WindowFact]
    public void ScreenshotShowsSlicedFrameTitleAndClippedList()
    {
        using var temp = new TempFolder("sample-screen");
        string data = temp["data"];
        string shot = Path.Combine(data, "out.png");
        var r = RunWithDisplay(["--data", data, "--frames", "30", "--sample-screen", "--screenshot", shot]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        var expected = new List<(int X, int Y, uint[] Rgb, string What)>
        {
            (341, 360, [FrameEdge], "frame left edge"),
            (938, 360, [FrameEdge], "frame right edge"),
            (640, 111, [FrameEdge], "frame top edge"),
            (640, 608, [FrameEdge], "frame bottom edge"),
            (341, 111, [FrameEdge], "frame corner"),
            // Sliced: the border keeps its width over 600 px instead of growing with the stretch.
            (350, 360, [FrameBody, FrameBodyDark], "frame body just inside the edge"),
            (400, 590, [FrameBody, FrameBodyDark], "frame body near the bottom"),
            (451, 305, [ItemEdge], "row 1 edge"),
            (480, 305, [Dot], "row 1 dot"),
            // The list soft-clips with a 4-pixel edge: full colour only from 4 pixels inside the clip.
            (510, 524, [Item], "row 4 just inside the clip's soft edge"),
            (510, 540, [FrameBody, FrameBodyDark], "below the clip: row 4's bottom is cut"),
            (510, 585, [FrameBody, FrameBodyDark], "row 5 is clipped"),
            (480, 585, [FrameBody, FrameBodyDark], "row 5's dot is clipped"),
        };
        for (int row = 0; row < 4; row++)
            expected.Add((510, 305 + 70 * row, [Item], $"row {row + 1} visible"));
        var wrong = expected.Where(e => !e.Rgb.Any(c => Near(img, e.X, e.Y, c)))
            .Select(e => $"{e.What} at ({e.X}, {e.Y}) is {Hex(img, e.X, e.Y)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // Title "你好，世界 Hello World" centred on y = 170: the Chinese left part and the English right part.
        int chinese = CountLight(img, 470, 630, 145, 195), english = CountLight(img, 632, 810, 145, 195);
        Assert.True(chinese > 150 && english > 150, $"title text pixels: Chinese part {chinese}, English part {english}");
        // Row labels are drawn for the visible rows and clipped with row 5.
        Assert.True(CountLight(img, 525, 700, 290, 320) > 100, "row 1 label has no text pixels");
        Assert.Equal(0, CountLight(img, 440, 840, 545, 600));
    }

    /// <summary>
    /// Runs the client under xvfb-run. Its automatic display choice can race with another X server starting at the
    /// same moment (other test runs on the machine); a run that could not open its display is tried again, at most three times.
    /// </summary>
    internal static ClientProcess.Result RunWithDisplay(string[] args)
    {
        ClientProcess.Result r = null!;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            r = ClientProcess.Run(args, window: true);
            if (!(r.Output + r.Errors).Contains("Failed to open display", StringComparison.Ordinal)) break;
        }
        return r;
    }

    private static int CountLight(ImageResult img, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (img.Data[i] > 180 && img.Data[i + 1] > 180 && img.Data[i + 2] > 180) n++;
            }
        return n;
    }

    private static bool Near(ImageResult img, int x, int y, uint rgb, int tolerance = 8)
    {
        int i = (y * img.Width + x) * 4;
        return Math.Abs(img.Data[i] - (int)(rgb >> 16 & 0xFF)) <= tolerance &&
               Math.Abs(img.Data[i + 1] - (int)(rgb >> 8 & 0xFF)) <= tolerance &&
               Math.Abs(img.Data[i + 2] - (int)(rgb & 0xFF)) <= tolerance;
    }

    private static string Hex(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return $"#{img.Data[i]:X2}{img.Data[i + 1]:X2}{img.Data[i + 2]:X2}";
    }
}

using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The list sample drawn by the desktop back end under Xvfb after a script scrolled its grid list to entry 50,000
/// of 100,000. Geometry on a 1280×720 window (one UI unit one pixel): the grid's clip region is 300×500 centred at
/// screen (340, 360), so x 190..490 and y 110..610; rows of two 140×90 items every 100 units, the scrolled-to row
/// (entries 50000 and 50001) centred at y 155, the left item at x 265 and the right one at 415. Items are tinted
/// by entry i: red (i mod 8) / 7, green the ten-thousands in tenths, blue 0.2 (even) or 0.8 (odd).
/// </summary>
public sealed class ListSampleScreenTests
{
    [Fact]
    public void HeadlessProbeDrivesTheSampleWithoutErrors()
    {
        string probe = WriteProbe();
        try
        {
            var r = ClientRun.Start("--headless", "--frames", "3", "--exec", probe);
            Assert.Equal(0, r.ExitCode);
            Assert.True(r.Find("ListSample: grid of 100000, ring opening at 99") >= 0, string.Join("\n", r.Out));
            Assert.Equal(0, r.Count("[error]"));
        }
        finally { File.Delete(probe); }
    }

    [WindowFact]
    public void ScreenshotShowsTheScrolledToTintsInsideTheClipRegionOnly()
    {
        string data = Path.Combine(Path.GetTempPath(), "list-sample-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        string probe = WriteProbe();
        try
        {
            var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", "30", "--exec", probe, "--screenshot", shot]);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var wrong = new List<string>();
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 2; col++)
                {
                    int index = 50000 + 2 * row + col, x = col == 0 ? 225 : 375, y = 155 + 100 * row;
                    var (er, eg, eb) = Tint(index);
                    var (pr, pg, pb) = Pixel(img, x, y);
                    if (Math.Abs(pr - er) > 8 || Math.Abs(pg - eg) > 8 || Math.Abs(pb - eb) > 8)
                        wrong.Add($"entry {index} at ({x}, {y}) is ({pr}, {pg}, {pb}), not ({er}, {eg}, {eb})");
                }
            // The pool's rows just above and below the view are cut by the clip region.
            foreach (var (x, y) in new[] { (225, 60), (375, 100), (225, 650), (375, 620) })
            {
                var (_, g, _) = Pixel(img, x, y);
                if (Math.Abs(g - 128) <= 8) wrong.Add($"list colour outside the clip region at ({x}, {y})");
            }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            File.Delete(probe);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string WriteProbe()
    {
        string probe = Path.Combine(Path.GetTempPath(), "list-probe-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(probe, """
            require("UI.ListSample")
            local grid = ListSample.Open(100000, 99)
            grid:ScrollTo(50001)
            """);
        return probe;
    }

    private static (int R, int G, int B) Tint(int i) =>
        ((int)Math.Round(i % 8 / 7.0 * 255), (int)Math.Round(i / 10000 / 10.0 * 255), (int)Math.Round((0.2 + 0.6 * (i % 2)) * 255));

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}

using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The chat sample drawn by the desktop back end under Xvfb (1280×720, one UI unit one pixel). Two 420×300 clip
/// regions centred at screen y 360: the soft-clipped one at x 200..620 with a 40-pixel soft edge, the hard-clipped
/// one at x 660..1080. Each is filled by a background (51, 115, 217) larger than its region. The first chat line
/// (screen y 270) shows the symbols 01 (230, 60, 60) and 02 (60, 200, 80); row y 300 holds no text. Above them a
/// scrolled strip (region x 340..940, y 40..100) holds an orange effect quad 900 wide.
/// </summary>
public sealed class ChatSampleScreenTests
{
    private const string Probe = """
        require("UI.ChatSample")
        local root = Core.Common.UIFactory.UIRoot()
        for _, c in ipairs(root.Children) do if c.Name ~= "Camera" then c:SetActive(false) end end
        ChatSample.Open()
        """;

    [Fact]
    public void HeadlessTheChatLinesAreBuiltWithoutErrors()
    {
        string probe = Write();
        try
        {
            var r = ClientRun.Start("--headless", "--frames", "3", "--exec", probe);
            Assert.Equal(0, r.ExitCode);
            Assert.True(r.Find("ChatSample: 8 chat lines") >= 0, string.Join("\n", r.Out));
            Assert.Equal(0, r.Count("[error]"));
        }
        finally { File.Delete(probe); }
    }

    [WindowFact]
    public void SoftEdgeFadesInsideTheRegionHardEdgeCutsAndSymbolsShow()
    {
        string data = Path.Combine(Path.GetTempPath(), "chat-sample-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        string probe = Write();
        try
        {
            var r = SampleScreenTests.RunWithDisplay(["--data", data, "--frames", "30", "--exec", probe, "--screenshot", shot]);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            const int y = 300;
            // Soft: full colour well inside, falling toward the edge, nothing of it outside.
            var (_, _, inner) = Pixel(img, 410, y);
            var (_, _, mid) = Pixel(img, 220, y);
            var (_, _, near) = Pixel(img, 206, y);
            var (_, _, outside) = Pixel(img, 194, y);
            Assert.InRange(inner, 209, 225);
            Assert.True(inner > mid + 30 && mid > near + 15 && near >= outside, $"soft edge blue: {inner} {mid} {near} {outside}");
            Assert.True(Math.Abs(Pixel(img, 180, y).B - outside) <= 3, "the soft panel shows outside its region");
            // Hard: full colour one pixel inside, none one pixel outside.
            Assert.InRange(Pixel(img, 661, y).B, 209, 225);
            Assert.True(Pixel(img, 657, y).B < 150, "the hard panel shows outside its region");
            // Symbols over their placeholders on the first line of the hard panel.
            bool red = false, green = false;
            for (int x = 660; x < 1080; x++)
            {
                var (pr, pg, pb) = Pixel(img, x, 263);
                red |= Math.Abs(pr - 230) <= 8 && Math.Abs(pg - 60) <= 8 && Math.Abs(pb - 60) <= 8;
                green |= Math.Abs(pr - 60) <= 8 && Math.Abs(pg - 200) <= 8 && Math.Abs(pb - 80) <= 8;
            }
            Assert.True(red && green, "symbols 01 and 02 on the first chat line");
            // The effect quad (900 wide, orange) of the scrolled strip is cut at the strip's region, x 340..940.
            static bool Orange((int R, int G, int B) p) => p.R > 230 && p.G is > 120 and < 160 && p.B < 60;
            Assert.True(Orange(Pixel(img, 345, 70)) && Orange(Pixel(img, 935, 70)), "the effect quad inside its region");
            Assert.False(Orange(Pixel(img, 334, 70)) || Orange(Pixel(img, 946, 70)), "the effect quad outside its region");
        }
        finally
        {
            File.Delete(probe);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string Write()
    {
        string probe = Path.Combine(Path.GetTempPath(), "chat-probe-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(probe, Probe);
        return probe;
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}

using System.Text.RegularExpressions;
using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The add-on samples (flip-book, drag-and-drop list, centred list) driven by scripts: headless, what they report;
/// under Xvfb on a 1280×720 window (UI (0, 0) at the centre, y up, one unit one pixel), what they draw.
/// </summary>
public sealed class AddOnSampleScreenTests
{
    private static readonly (int R, int G, int B)[] FlipColours =
        [(230, 26, 26), (242, 140, 26), (242, 230, 26), (26, 204, 51), (26, 102, 242), (153, 51, 230)];

    [Fact]
    public void HeadlessTheSamplesReportWhatHappensToThem()
    {
        var (r, all) = Headless(80, """
            require("UI.FlipBookSample")
            require("UI.DragDropSample")
            require("UI.CenterListSample")
            -- One after another, each closed before the next opens (they share the screen's middle).
            FlipBookSample.Open(20)
            Engine.instance:DoAfter(0.3, function()
                FlipBookSample.Stop()
                FlipBookSample.Close()
                DragDropSample.Open(true)
                Engine.instance:DoAfter(0.1, function() DragDropSample.Drag("Card3", "Table") end)
            end)
            Engine.instance:DoAfter(1.2, function()
                DragDropSample.Close()
                CenterListSample.Open(4)
                Engine.instance:DoAfter(0.1, function() CenterListSample.Swipe(420) end)
            end)
            """);
        Assert.Matches(@"FlipBookSample: stopped on flip_[2-6]", all);
        // Copied on drag: the start is the card's own, the drop comes through the copy.
        Assert.True(r.Find("DragDropSample: picked Card3") >= 0 && r.Find("DragDropSample: Card3 dropped on Table") > r.Find("DragDropSample: picked Card3"), all);
        // From page 4, a swipe of 420 to the right ends nearest page 3, and the list reports it.
        Assert.Contains("CenterListSample: centred Page3", all);
    }

    [Fact]
    public void TheSampleMenuOpensWhatIsClickedAndEverySampleItLists()
    {
        var (r, all) = Headless(20, """
            require("UI.SampleMenu")
            SampleMenu.Open()
            Engine.instance:DoAfter(0.2, function()
                local x, y = Core.Common.UIFactory.ScreenPoint(SampleMenu.panel.Owner:Find("DragDrop"))
                local P = Core.Common.ScriptedPointer
                P.Use()
                P.Down(x, y)
                Engine.instance:DoAfter(0.1, function() P.Up() end)
            end)
            Engine.instance:DoAfter(0.6, function()
                for _, name in ipairs(SampleMenu.Samples) do SampleMenu.Choose(name) end
            end)
            """);
        int clicked = r.Find("SampleMenu: opening DragDropSample");
        Assert.True(clicked >= 0 && r.Find("DragDropSample: 4 cards in the hand") > clicked, all);
        foreach (var name in new[] { "List", "Scratch", "Chat", "FlipBook", "CenterList" })
            Assert.Contains("SampleMenu: opening " + name + "Sample", all);
    }

    [WindowFact]
    public void TheFlipBookShowsTheFrameItReports()
    {
        var (output, img) = Shoot(40, """
            require("UI.FlipBookSample")
            FlipBookSample.Open(10)
            Engine.instance:DoAfter(0.42, function() FlipBookSample.Stop() end)
            """);
        var m = Regex.Match(output, @"FlipBookSample: stopped on flip_(\d)");
        Assert.True(m.Success, output);
        int frame = int.Parse(m.Groups[1].Value);
        Assert.NotEqual(1, frame);
        // The 160 × 160 sprite covers x 560..720, y 280..440; its corner blocks are the frame's colour.
        var wrong = new List<string>();
        foreach (var (x, y) in new[] { (565, 285), (715, 435), (565, 435) })
            Expect(img, x, y, FlipColours[frame - 1], $"frame {frame} at ({x}, {y})", wrong);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [WindowFact]
    public void TheDraggedCardLiesOnTheTableAndTheHandClosesUp()
    {
        var (output, img) = Shoot(40, """
            require("UI.DragDropSample")
            DragDropSample.Open()
            Engine.instance:DoAfter(0.2, function() DragDropSample.Drag("Card2", "Table") end)
            """);
        Assert.Contains("DragDropSample: picked Card2", output);
        Assert.Contains("DragDropSample: Card2 dropped on Table", output);
        // Columns at x -250 and 250, cells 120 apart from y 180 (screen rows 180, 300, 420, 540).
        var wrong = new List<string>();
        Expect(img, 890, 180, (51, 179, 77), "Card2 in the table's first cell", wrong);
        Expect(img, 390, 180, (217, 51, 51), "Card1 still first in the hand", wrong);
        Expect(img, 390, 300, (64, 102, 230), "Card3 moved up into the hand's second cell", wrong);
        Expect(img, 390, 420, (230, 191, 38), "Card4 in the hand's third cell", wrong);
        Expect(img, 390, 540, (26, 31, 46), "the hand's fourth cell empty", wrong);
        Expect(img, 890, 300, (26, 31, 46), "the table's second cell empty", wrong);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [WindowFact]
    public void TheCentredListShowsTheReportedPageWithItsNeighboursCutAtTheClip()
    {
        var (output, img) = Shoot(80, """
            require("UI.CenterListSample")
            CenterListSample.Open(2)
            Engine.instance:DoAfter(1.0, function() CenterListSample.Swipe(-380) end)
            """);
        Assert.Contains("CenterListSample: centred Page3", output);
        // The 500 × 300 clip region covers x 390..890, y 210..510; pages are 260 wide, 300 apart.
        var wrong = new List<string>();
        Expect(img, 530, 470, (166, 115, 89), "the centred Page3", wrong);
        Expect(img, 430, 470, (89, 153, 166), "Page2 inside the clip", wrong);
        Expect(img, 850, 470, (102, 166, 102), "Page4 inside the clip", wrong);
        foreach (var (x, y, tint) in new[] { (380, 470, (89, 153, 166)), (900, 470, (102, 166, 102)) })
            if (Near(Pixel(img, x, y), tint)) wrong.Add($"a page shows outside the clip at ({x}, {y})");
        // The flip-book in the middle of the centred page shows one of its frames.
        var book = Pixel(img, 585, 315);
        if (!FlipColours.Any(c => Near(book, c))) wrong.Add($"the centred page's flip-book shows {book}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Runs the script headless at 0.05 s a frame; the run must end cleanly without an error line.</summary>
    private static (ClientRun.Result Run, string Output) Headless(int frames, string script)
    {
        string probe = Probe(script);
        try
        {
            var r = ClientRun.Start("--headless", "--dt", "0.05", "--frames", frames.ToString(), "--exec", probe);
            string all = string.Join("\n", r.Out);
            Assert.True(r.ExitCode == 0 && r.Count("[error]") == 0, all);
            return (r, all);
        }
        finally { File.Delete(probe); }
    }

    private static (string Output, ImageResult Image) Shoot(int frames, string script)
    {
        string data = Path.Combine(Path.GetTempPath(), "addon-sample-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        string probe = Probe(script);
        try
        {
            var r = SampleScreenTests.RunWithDisplay(["--data", data, "--dt", "0.05", "--frames", frames.ToString(), "--exec", probe, "--screenshot", shot]);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
            Assert.DoesNotContain("[error] UI/", r.Output + r.Errors);
            return (r.Output, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
        }
        finally
        {
            File.Delete(probe);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string Probe(string script)
    {
        string probe = Path.Combine(Path.GetTempPath(), "addon-probe-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(probe, script);
        return probe;
    }

    private static void Expect(ImageResult img, int x, int y, (int R, int G, int B) want, string what, List<string> wrong)
    {
        var got = Pixel(img, x, y);
        if (!Near(got, want)) wrong.Add($"{what}: ({x}, {y}) is {got}, not {want}");
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 10) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}

using StbImageSharp;

namespace Client.Tests;

/// <summary>The built client as a program: headless frames, and a real window drawn under Xvfb.</summary>
public class ClientRunTests
{
    [Fact]
    public void HeadlessRunEndsAfterItsFramesWithExitCodeZero()
    {
        var r = ClientProcess.Run(["--headless", "--frames", "120", "--dt", "0.016", "--fast"]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.DoesNotContain("[error]", r.All);
        Assert.DoesNotContain("[exception]", r.All);
    }

    [Fact]
    public void DataFolderHoldsTheWritableFolders()
    {
        using var temp = new TempFolder("client-data");
        string data = temp["data"];
        var r = ClientProcess.Run(["--headless", "--frames", "2", "--data", data]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.True(Directory.Exists(data), "the data folder was not made");
        Assert.NotEmpty(Directory.GetDirectories(data));
    }

    [Fact]
    public void MissingConfigFileIsRefused()
    {
        using var temp = new TempFolder("client-config");
        var r = ClientProcess.Run(["--headless", "--frames", "1", "--config", temp["none.json"]]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("not found", r.All);
    }

    [Fact]
    public void BadOptionExitsWithUsage()
    {
        var r = ClientProcess.Run(["--frames", "x"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage:", r.Errors);
    }

    [Theory]
    [InlineData(null)]      // no DISPLAY at all
    [InlineData(":987")]    // a display nobody serves
    public void WithoutADisplayTheWindowIsRefusedNotCrashed(string? display)
    {
        var r = ClientProcess.Run(["--frames", "1"], environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("xvfb-run", r.All);
    }

    [WindowFact]
    public void WindowShowsTheSplashAndItsCaption()
    {
        using var temp = new TempFolder("client-shot");
        string shot = temp["shot.png"];
        var r = ClientProcess.Run(["--frames", "5", "--screenshot", shot], window: true);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.True(File.Exists(shot), "no screenshot written\n" + r.All);
        Assert.DoesNotContain("not readable", r.All); // both fonts found

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        var l = SplashView.Layout(img.Width, img.Height, 480, 270);
        var bg = SplashView.Background;
        // The camera's clear colour, the orange disc at the image centre and the image's blue gradient beside it.
        AssertColour(img, 4, 4, (uint)(bg.R << 16 | bg.G << 8 | bg.B));
        AssertColour(img, (int)(l.Image.X + l.Image.Width / 2), (int)(l.Image.Y + l.Image.Height / 2), 0xF29E38);
        AssertColour(img, (int)(l.Image.X + l.Image.Width * 0.25f), (int)(l.Image.Y + l.Image.Height / 2), 0x15405F, tolerance: 24);

        // The caption: light pixels under the image, in its Chinese first part and in its English rest.
        int top = (int)l.TextY, bottom = (int)(l.TextY + l.TextSize * 1.3f);
        int left = 0, right = img.Width;
        while (left < right && CountLight(img, left, left + 1, top, bottom) == 0) left++;
        while (right > left && CountLight(img, right - 1, right, top, bottom) == 0) right--;
        Assert.True(right - left > img.Width / 4, $"caption spans only {right - left} px");
        int third = (right - left) / 3;
        int chinese = CountLight(img, left, left + third, top, bottom);
        int english = CountLight(img, right - third, right, top, bottom);
        // Full ideographs have many more strokes than replacement marks or an empty box would leave.
        Assert.True(chinese > 800, $"Chinese part has {chinese} text pixels");
        Assert.True(english > 300, $"English part has {english} text pixels");
    }

    private static void AssertColour(ImageResult img, int x, int y, uint rgb, int tolerance = 6)
    {
        int i = (y * img.Width + x) * 4;
        var (r, g, b) = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        var (er, eg, eb) = ((int)(rgb >> 16) & 255, (int)(rgb >> 8) & 255, (int)rgb & 255);
        Assert.True(Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance,
            $"pixel ({x}, {y}) is #{r:X2}{g:X2}{b:X2}, expected about #{rgb:X6}");
    }

    private static int CountLight(ImageResult img, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
        {
            int i = (y * img.Width + x) * 4;
            if (img.Data[i] > 150 && img.Data[i + 1] > 150 && img.Data[i + 2] > 150) n++;
        }
        return n;
    }
}

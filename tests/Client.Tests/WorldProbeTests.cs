using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The scene, avatar and camera probes run by the client over the sample content, headless and (the avatar)
/// in a window, where the sample avatar must be drawn and its waving arm must move between two frames, and the
/// letterbox must inset the main camera on a 2400 x 1080 window only.
/// </summary>
public sealed class WorldProbeTests : IDisposable
{
    private readonly TempFolder _data = new("world-probe");

    // Clips load only from the packaged bundles (or an update): the package tool's folder goes under --data.
    public WorldProbeTests() => ProbeFiles.CopyTree(
        Path.Combine(ProbeFiles.ClientBuildFolder(), "PackagedAssets"), Path.Combine(_data.Path, "PackagedAssets"));

    public void Dispose() => _data.Dispose();

    private ClientProcess.Result Probe(string name, int frames, params string[] extra)
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", name);
        var args = new List<string> { "--data", _data.Path, "--headless", "--dt", "0.016", "--fast", "--frames", frames.ToString(), "--exec", probe };
        args.AddRange(extra);
        var r = ClientProcess.Run(args);
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", r.All);
        return r;
    }

    [Fact]
    public void MapSwitchesReportProgressAndCallBackAsScriptsExpect()
    {
        var r = Probe("scenes.lua", 260);
        Assert.Contains("PROBE scenes OK", r.All);
    }

    [Fact]
    public void WithBundlesTheSwitchFetchesTheScenesBundlesThroughTheAssetManager()
    {
        string config = Path.Combine(_data.Path, "bundles.json");
        File.WriteAllText(config, """{ "GameConfig": { "useLocalAssets": false } }""");
        // Update mode runs the launcher's version check first: against a local server with nothing newer.
        using var server = new UpToDateServer(_data.Path);
        server.Prepare(_data.Path);
        var r = Probe("scene_bundles.lua", 20000, "--config", config); // fast frames also pass while the check waits for its answer
        Assert.Contains("PROBE scene bundles OK", r.All);
    }

    [Fact]
    public void TheSampleAvatarCombinesItsPartsAndPlaysWhenEnabled()
    {
        var r = Probe("avatar.lua", 45);
        Assert.Contains("PROBE materials 5 sample_body_cloth,sample_body_trousers,sample_head_skin,sample_head_hair,sample_head_eyes submeshes 5", r.All);
        Assert.Contains("PROBE count sample_avatar 1", r.All);
        Assert.Contains("PROBE playing wave", r.All);
        Assert.Contains("PROBE avatar OK", r.All);
    }

    [Theory]
    [InlineData("2400x1080", "PROBE letterbox 1920 1080 rect 240.0 0.0 1920.0 1080.0 background true")]
    [InlineData("1920x1080", "PROBE letterbox 1920 1080 rect 0.0 0.0 1920.0 1080.0 background false")]
    public void CameraControllersFromAScriptAtTheGivenScreenSize(string size, string letterbox)
    {
        var r = Probe("cameras.lua", 8, "--size", size);
        Assert.Contains(letterbox, r.All);
        Assert.Contains("PROBE cameras OK", r.All);
    }

    [WindowFact]
    public void TheLetterboxInsetsTheMainCameraOnlyOnAWideWindow()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "cameras.lua");
        bool Green(ImageResult img, int x, int y)
        {
            int i = (y * img.Width + x) * 4;
            return Math.Abs(img.Data[i] - 51) < 8 && Math.Abs(img.Data[i + 1] - 128) < 8 && Math.Abs(img.Data[i + 2] - 77) < 8;
        }
        foreach (var (size, barsAt) in new[] { ("2400x1080", true), ("1920x1080", false) })
        {
            string file = Path.Combine(_data.Path, $"letterbox{size}.png");
            var r = ClientProcess.Run(["--data", _data.Path, "--size", size, "--dt", "0.016", "--fast", "--frames", "8", "--exec", probe, "--screenshot", file], window: true);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Contains("PROBE cameras OK", r.All);
            var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(size, $"{img.Width}x{img.Height}");
            Assert.True(Green(img, img.Width / 2, 30), $"{size}: the main camera's clear in the middle");
            // With bars the main camera covers x 240..2160 only.
            Assert.Equal(!barsAt, Green(img, 100, 30));
            Assert.Equal(!barsAt, Green(img, img.Width - 100, 30));
        }
    }

    [WindowFact]
    public void TheAvatarIsDrawnAndItsArmMovesInAWindow()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "avatar_view.lua");
        ImageResult Shot(int frames)
        {
            string file = Path.Combine(_data.Path, $"avatar{frames}.png");
            var r = ClientProcess.Run(["--data", _data.Path, "--dt", "0.05", "--fast", "--frames", frames.ToString(), "--exec", probe, "--screenshot", file], window: true);
            Assert.True(r.ExitCode == 0, r.All);
            return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        }
        var a = Shot(12);
        var b = Shot(15);
        // The blue shirt in the middle of the picture, the skin of the face above it.
        Assert.True(Count(a, 560, 720, 280, 400, (r, g, bl) => bl > 150 && r < 100) > 2000, "no shirt");
        Assert.True(Count(a, 600, 680, 210, 280, (r, g, bl) => r > 150 && g > 110 && bl < 140) > 500, "no face");
        // The waving forearm is somewhere else three frames later.
        int moved = 0;
        for (int y = 150; y < 320; y++)
        for (int x = 660; x < 780; x++)
        {
            int i = (y * a.Width + x) * 4;
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) moved++;
        }
        Assert.True(moved > 50, $"only {moved} pixels changed around the waving arm");
    }

    private static int Count(ImageResult img, int x0, int x1, int y0, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * img.Width + x) * 4;
            if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
        }
        return n;
    }
}

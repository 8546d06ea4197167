using StbImageSharp;

namespace Client.Tests;

/// <summary>
/// The developer update-address panel drawn by the desktop back end under Xvfb on a 1280 x 720 window, opened
/// by a Lua probe's click on its "adjust URL" button: its texts in the panel's yellow, in the rows of the
/// controls' table.
/// </summary>
public sealed class AddressPanelScreenTests : IDisposable
{
    private readonly TempFolder _dir = new("address-screen");

    public void Dispose() => _dir.Dispose();

    private static int YellowPixels(ImageResult img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * img.Width + x) * 4;
            if (img.Data[i] > 180 && img.Data[i + 1] > 160 && img.Data[i + 2] < 90) n++;
        }
        return n;
    }

    [WindowFact]
    public void ThePanelOpensOnAClickAndDrawsItsRows()
    {
        string probe = _dir.File("open.lua", """
            local P = Core.Common.ScriptedPointer
            P.Use()
            Engine.instance.Owner:AddComponent("AdjustDownloadURL")
            local n = 0
            local function drive()
              n = n + 1
              if n == 3 then P.Down(60, 150) elseif n == 4 then P.Up() UpdateBeat:Remove(drive) end
            end
            UpdateBeat:Add(drive)
            """);
        string config = _dir.File("dev.json", """{ "GameConfig": { "debugFlg": true } }""");
        string shot = _dir["panel.png"];
        var r = SampleScreenTests.RunWithDisplay(["--data", _dir["data"], "--frames", "30", "--config", config, "--exec", probe, "--screenshot", shot]);
        if (ClientProcess.DisplayFailed(r)) return;
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output + r.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(YellowPixels(img, 20, 530, 620, 570) > 100, "no \"adjust download URL :\" box text");
        Assert.True(YellowPixels(img, 20, 630, 330, 670) > 100, "no Reset / Read / Save row");
        // The first controls of a pass are as bright as the later ones: nothing of an older pass is drawn
        // over their texts.
        Assert.True(YellowPixels(img, 100, 60, 540, 100) > 100, "the first row's text is dimmed");
        Assert.True(YellowPixels(img, 20, 450, 645, 490) > 200, "the version row's button texts are dimmed");
        Assert.Equal(0, YellowPixels(img, 0, 0, 1280, 55)); // nothing above the panel's first row
    }
}

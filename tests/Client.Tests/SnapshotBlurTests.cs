using StbImageSharp;

namespace Client.Tests;

public class SnapshotBlurTests
{
    /// <summary>
    /// The UI's blurred scene snapshot (BlurProbe): the probe checks the read-back snapshot, sharp without blur
    /// levels and a ramp with them; on screen the snapshot, shown over the middle, softens the scene's edge while
    /// the scene's own edge above it stays sharp, and its borders carry nothing from the opposite side.
    /// </summary>
    [WindowFact]
    public void TheBlurredSnapshotSoftensTheSceneEdge()
    {
        using var temp = new TempFolder("blur");
        string shot = temp["shot.png"];
        var r = ClientProcess.RunProgram(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), ["--blur", shot], window: true);
        Assert.True(r.ExitCode == 0, r.All);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int Red(int x, int y) => img.Data[(y * img.Width + x) * 4];
        // The scene above the snapshot: white to x 319, black from 320.
        Assert.Equal((255, 0), (Red(317, 60), Red(322, 60)));
        // Across the snapshot's middle row the edge falls over several pixels each side of x 320.
        var ramp = Enumerable.Range(310, 21).Select(x => Red(x, 180)).ToArray();
        Assert.True(ramp.Zip(ramp.Skip(1)).All(p => p.First >= p.Second), string.Join(" ", ramp));
        Assert.True(ramp[4] is > 128 and < 250 && ramp[16] is > 5 and < 128, string.Join(" ", ramp));
        // The snapshot's left and right borders (x 176 and 463) match the scene they stand on.
        Assert.Equal((255, 0), (Red(177, 180), Red(462, 180)));
    }

}

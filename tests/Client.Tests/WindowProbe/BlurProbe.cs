using System.Numerics;
using Runtime;
using Runtime.Raylib;

/// <summary>
/// The blurred scene snapshot through the desktop back end: a main camera sees a white square filling the left
/// half of its view over black. The snapshot is taken twice, read back to the CPU each time: with a blur of no
/// levels the edge at column 180 of 360 stays sharp; with the default levels it is softened into a ramp. The
/// blurred snapshot is then shown on a sprite over the window's centre and the last frame written as a PNG.
/// Prints the row of pixels across the edge; exit code 0 when both snapshots are as described, 8 when not.
/// </summary>
internal static class BlurProbe
{
    public static int Run(World world, RaylibBackEnd backEnd, string shot)
    {

        var main = new SceneObject("Main Camera", world) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 5;
        main.BackgroundColor = new Color32(0, 0, 0).ToColor();
        ProbeScene.Quad(world, "white", new Vector3(-6, 0, 5), 12, new Color(1, 1, 1), 0);
        var blur = main.Owner.AddComponent<BlurImageEffect>();
        blur.Enabled = false;

        var snap = new SceneObject("Background", world).AddComponent<UIBlurMBCreate>();
        snap._effect = blur;
        world.Step();

        byte[] Row(int levels)
        {
            blur.Levels = levels;
            RenderTexture? got = null;
            snap.Texture!.ReadBackRequested = true;
            snap.Create(t => got = t);
            var row = new byte[got!.Width];
            for (int x = 0; x < row.Length; x++) row[x] = got.GetPixel32(x, got.Height / 2).R;
            Console.WriteLine($"levels {levels}: " + string.Join(" ", row.Skip(164).Take(32)));
            return row;
        }
        // The plain copy first: the first copy the back end ever makes must replace what the target held.
        var sharp = Row(0);
        var soft = Row(3);

        // Sharp: white up to the edge, black from it. Soft: still white and black far from it, a falling ramp across it.
        bool sharpOk = sharp[170] == 255 && sharp[179] == 255 && sharp[180] == 0 && sharp[190] == 0;
        bool softOk = soft[20] > 245 && soft[340] < 10 && soft[176] is > 20 and < 250 && soft[184] is > 5 and < 235 && soft[176] > soft[180] && soft[180] > soft[184];
        for (int x = 150; x < 210; x++) softOk &= soft[x] >= soft[x + 1];

        var shown = new SceneObject("Snapshot", world) { LocalPosition = new Vector3(0, 0, 4) }.AddComponent<SpriteRenderer>();
        shown.Texture = snap.Texture;
        shown.Size = new Vector2(8, 4);
        for (int i = 0; i < 3; i++)
        {
            if (i == 2) backEnd.Window.RequestScreenshot(shot);
            world.Step();
        }
        if (!sharpOk || !softOk)
        {
            Console.Error.WriteLine($"snapshot edge: sharp {(sharpOk ? "as drawn" : "wrong")}, blurred {(softOk ? "softened" : "not softened")}");
            return 8;
        }
        return backEnd.Window.LastScreenshot == shot ? 0 : 1;
    }
}

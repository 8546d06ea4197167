using System.Numerics;
using Runtime;
using Runtime.Raylib;
using Widgets;

// Draws a fixed scene through the desktop back end and writes the last frame as a PNG (argument 1).
// The scene and the pixel positions the window tests check are described in ProbeScene. Exit code 3: the
// render texture's pixels did not read back as drawn; 4: a camera rendered on demand did not;
// 5: the depth test let a far quad drawn later cover a near one, or a depth-only clear did not clear depth.
// With "--input" it checks the window's mouse and keyboard instead (InputProbe); with "--shaders", shader passes (ShaderProbe).
if (args.Length > 0 && args[0] == "--input") return InputProbe.Run();
if (args.Length > 0 && args[0] == "--shaders") return ShaderProbe.Run();
string shot = args.Length > 0 ? args[0] : "probe.png";
var world = new World(new FixedStepClock(1.0 / 60));
World.Current = world;
using var backEnd = RaylibBackEnd.Open(ProbeScene.Width, ProbeScene.Height, "probe", Path.Combine(AppContext.BaseDirectory, "Resources"));
world.DrawBackEnd = backEnd;
// "--blur PNG": the blurred scene snapshot on this window and world instead (BlurProbe).
if (args.Length > 1 && args[0] == "--blur") return BlurProbe.Run(world, backEnd, args[1]);
var target = ProbeScene.Build(world);

// A disabled camera rendered on demand, outside the frame, into its own target, read back at once.
var capture = new SceneObject("Capture", world).AddComponent<Camera>();
capture.CullingMask = 0;
capture.TargetTexture = new RenderTexture(32, 32, name: "capture");
capture.BackgroundColor = new Color32(0, 255, 255).ToColor();
capture.Enabled = false;
capture.TargetTexture.ReadBackRequested = true;
capture.Render();
if (capture.TargetTexture.GetPixel32(16, 16) != new Color32(0, 255, 255))
{
    Console.Error.WriteLine($"on-demand render read back {capture.TargetTexture.GetPixel32(16, 16)}");
    return 4;
}

// A perspective camera on its own layer, into a target: a near red quad drawn before a far blue one that
// covers the whole view. The depth test keeps red in the middle; blue shows around it.
const int DepthLayer = 5;
var depthTarget = new RenderTexture(64, 64, name: "depth");
var depthCamera = new SceneObject("DepthCamera", world).AddComponent<Camera>();
depthCamera.CullingMask = 1 << DepthLayer;
depthCamera.TargetTexture = depthTarget;
depthCamera.FieldOfView = 60;
world.Find("Main")!.GetComponent<Camera>()!.CullingMask = ~(1 << DepthLayer | 1 << 6);
ProbeScene.Quad(world, "near", new Vector3(0, 0, 5), 2, new Color(1, 0, 0), DepthLayer);
ProbeScene.Quad(world, "far", new Vector3(0, 0, 10), 40, new Color(0, 0, 1), DepthLayer);
// A second camera on the same target clears only depth, so its quad, farther than everything, still shows.
const int OverlayLayer = 6;
var overlay = new SceneObject("OverlayCamera", world).AddComponent<Camera>();
overlay.Depth = 0.5f;
overlay.Clear = ClearMode.DepthOnly;
overlay.CullingMask = 1 << OverlayLayer;
overlay.TargetTexture = depthTarget;
ProbeScene.Quad(world, "overlay", new Vector3(-5.77f, 0, 20), 4, new Color(0, 1, 0), OverlayLayer);

for (int i = 0; i < 3; i++)
{
    if (i == 2)
    {
        backEnd.Window.RequestScreenshot(shot);
        target.ReadBackRequested = true;
        depthTarget.ReadBackRequested = true;
    }
    world.Step();
}
if (depthTarget.GetPixel32(32, 32) != new Color32(255, 0, 0) || depthTarget.GetPixel32(3, 3) != new Color32(0, 0, 255) ||
    depthTarget.GetPixel32(16, 32) != new Color32(0, 255, 0))
{
    Console.Error.WriteLine($"depth test: middle {depthTarget.GetPixel32(32, 32)}, corner {depthTarget.GetPixel32(3, 3)}, " +
                            $"depth-only camera {depthTarget.GetPixel32(16, 32)}");
    return 5;
}
if (backEnd.Window.LastScreenshot != shot) return 1;
// The render texture's pixels read back to the CPU, row 0 at the top: magenta above, yellow below.
var top = target.GetPixel32(32, 8);
var bottom = target.GetPixel32(32, 56);
if (target.ReadBackRequested || top != new Color32(255, 0, 255) || bottom != new Color32(255, 255, 0))
{
    Console.Error.WriteLine($"read-back pixels: top {top}, bottom {bottom}");
    return 3;
}
return 0;

/// <summary>
/// A 640 x 360 window. Main camera: orthographic, half-height 5 world units, clear dark grey (40, 40, 40).
/// - A 2 x 2 point-filtered texture (red, green / blue, white) on a 4 x 4 sprite centred at world (-4, 0):
///   pixels 104..248 x 108..252, quadrant centres (140, 144) red, (212, 144) green, (140, 216) blue, (212, 216) white.
/// - A 64 x 64 render texture drawn first by a second camera: cleared yellow, its top half painted magenta by a
///   post-render item; shown on a 4 x 4 sprite at world (4, 0): (464, 144) magenta, (464, 216) yellow.
/// - A draw-list rectangle (300, 20, 40, 40) in cyan clipped to its left half: (310, 40) cyan, (330, 40) grey.
/// - A post-render rectangle in 0..1 space at the bottom-right (0.9..1, 0..0.1): (630, 350) orange.
/// - A quad mesh with a green material, scale 2, at world (0, -3.5): (320, 306) green.
/// - Text "你好 AB" size 32 at (300, 60): light pixels in 300..420 x 60..100.
/// - A third camera on the bottom-left quarter (viewport 0, 0.75, 0.25, 0.25 = pixels 0..160 x 270..360)
///   whose post-render item is far larger than its viewport: white inside (80, 315), grey just outside
///   at (170, 315) and (80, 262).
/// - A draw-list rectangle (580, 150, 40, 40) of colour (100, 0, 0) with an additive shader: it adds to the
///   grey, (600, 170) is (140, 40, 40).
/// - Text "Ab 字" size 24 at (300, 110) with a content font (the Latin file given as a font asset; the CJK
///   glyph falls back to the shipped font): light pixels in 300..390 x 110..140.
/// - The widget toolkit: a label "界面 UI" size 28, 160 x 40 UI units centred at UI (200, 140), which is
///   screen (520, 40) with one UI unit per pixel: light pixels in 440..600 x 20..60.
/// </summary>
internal static class ProbeScene
{
    public const int Width = 640, Height = 360;

    /// <summary>Builds the scene; answers the render texture the second camera draws.</summary>
    public static RenderTexture Build(World world)
    {
        var main = new SceneObject("Main", world).AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 5;
        main.BackgroundColor = new Color32(40, 40, 40).ToColor();

        var checker = new Texture(2, 2, "checker") { Filter = FilterMode.Point };
        checker.SetPixel(0, 0, new Color32(255, 0, 0));
        checker.SetPixel(1, 0, new Color32(0, 255, 0));
        checker.SetPixel(0, 1, new Color32(0, 0, 255));
        checker.SetPixel(1, 1, new Color32(255, 255, 255));
        checker.Apply();
        Sprite(world, "checker", checker, new Vector3(-4, 0, 5));

        var target = new RenderTexture(64, 64, name: "target");
        var side = new SceneObject("Side", world).AddComponent<Camera>();
        side.Depth = -1;
        side.CullingMask = 0;
        side.TargetTexture = target;
        side.BackgroundColor = new Color32(255, 255, 0).ToColor();
        side.AddPostRender((_, list) =>
        {
            var item = new DrawItem { Space = DrawSpace.Screen };
            item.AddRect(new Rect(0, 0, 64, 32), Rect.Unit, new Color32(255, 0, 255));
            list.Add(item);
        });
        Sprite(world, "target", target, new Vector3(4, 0, 5));

        var clipped = new DrawItem { Space = DrawSpace.Screen, Clip = new Rect(300, 20, 20, 40) };
        clipped.AddRect(new Rect(300, 20, 40, 40), Rect.Unit, new Color32(0, 255, 255));
        main.DrawList.Add(clipped);
        var additive = new DrawItem { Space = DrawSpace.Screen, Material = new Material(Shader.Find("Particles/Additive")) };
        additive.AddRect(new Rect(580, 150, 40, 40), Rect.Unit, new Color32(100, 0, 0));
        main.DrawList.Add(additive);
        var contentFont = new FontAsset("content-latin", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "fonts", "DejaVuSans.ttf")));
        main.DrawList.AddText(new TextRun("Ab 字", new Vector2(300, 110), 24, Color.White, contentFont));
        main.DrawList.AddText(new TextRun("你好 AB", new Vector2(300, 60), 32, Color.White));

        main.AddPostRender((_, list) =>
        {
            var item = new DrawItem { Space = DrawSpace.Normalized };
            item.AddRect(new Rect(0.9f, 0f, 0.1f, 0.1f), Rect.Unit, new Color32(255, 128, 0));
            list.Add(item);
        });

        var corner = new SceneObject("Corner", world).AddComponent<Camera>();
        corner.Depth = 1;
        corner.CullingMask = 0;
        corner.Viewport = new Rect(0, 0.75f, 0.25f, 0.25f);
        corner.AddPostRender((_, list) =>
        {
            var item = new DrawItem { Space = DrawSpace.Screen };
            item.AddRect(new Rect(-50, -50, 400, 400), Rect.Unit, new Color32(255, 255, 255));
            list.Add(item);
        });

        var uiRoot = new SceneObject("UIRootPrefab", world);
        uiRoot.AddComponent<WidgetRoot>().ManualHeight = Height;
        var uiCamera = new SceneObject("Camera", world);
        uiCamera.SetParent(uiRoot, false);
        uiCamera.AddComponent<EventCamera>();
        var panelObject = new SceneObject("Panel", world);
        panelObject.SetParent(uiRoot, false);
        panelObject.AddComponent<ClipPanel>();
        var labelObject = new SceneObject("Label", world);
        labelObject.SetParent(panelObject, false);
        labelObject.LocalPosition = new Vector3(200, 140, 0);
        var label = labelObject.AddComponent<Label>();
        label.Width = 160;
        label.Height = 40;
        label.FontSize = 28;
        label.Text = "界面 UI";

        var meshObject = new SceneObject("mesh", world) { LocalPosition = new Vector3(0, -3.5f, 5), LocalScale = new Vector3(2, 2, 1) };
        var mesh = meshObject.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Quad();
        mesh.Material = new Material(Shader.Find("Unlit/Color")) { Color = new Color(0, 1, 0) };
        return target;
    }

    /// <summary>A square mesh of the given side and colour facing the cameras.</summary>
    public static void Quad(World world, string name, Vector3 position, float side, Color colour, int layer)
    {
        var o = new SceneObject(name, world) { LocalPosition = position, LocalScale = new Vector3(side, side, 1), Layer = layer };
        var m = o.AddComponent<MeshRenderer>();
        m.Mesh = Mesh.Quad();
        m.Material = new Material(Shader.Find("Unlit/Color")) { Color = colour };
    }

    private static void Sprite(World world, string name, Texture texture, Vector3 position)
    {
        var o = new SceneObject(name, world) { LocalPosition = position };
        var s = o.AddComponent<SpriteRenderer>();
        s.Texture = texture;
        s.Size = new Vector2(4, 4);
    }
}

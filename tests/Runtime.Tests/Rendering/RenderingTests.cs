using System.Numerics;
using Runtime;

namespace Runtime.Tests.Rendering;

public class RenderingTests
{
    private readonly World _world;
    private readonly RecordingBackEnd _backEnd = new();

    public RenderingTests()
    {
        Screen.Reset();
        _world = World.StartFresh();
        _world.DrawBackEnd = _backEnd;
    }

    private static Camera MakeCamera(string name, float depth, int mask)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    [Fact]
    public void CamerasDrawByDepthWhatTheirMaskSeesThenListsThenPostRender()
    {
        var ui = MakeCamera("ui", 5, 1 << 5);
        var main = MakeCamera("main", 0, ~(1 << 5));
        main.Owner.Tag = Camera.MainCameraTag;
        var tex = new Texture(1, 1, "atlas");
        var back = new SceneObject("back") { Layer = 0 }.AddComponent<SpriteRenderer>();
        back.SortingOrder = 2;
        var front = new SceneObject("front") { Layer = 0 }.AddComponent<SpriteRenderer>();
        front.Material = new Material(new Shader("T", RenderQueues.Transparent));
        var low = new SceneObject("low").AddComponent<SpriteRenderer>();
        low.SortingOrder = -1;
        new SceneObject("hud") { Layer = 5 }.AddComponent<MeshRenderer>().Mesh = Mesh.Quad();
        var willRender = new List<string>();
        back.WillRender += (r, c) => willRender.Add(c.Name);

        var item = new DrawItem { Texture = tex, RenderQueue = 3000, Source = "label", Clip = new Rect(0, 0, 10, 10) };
        item.AddRect(new Rect(0, 0, 4, 4), Rect.Unit, new Color32(255, 255, 255));
        ui.DrawList.Add(item);
        ui.DrawList.AddText(new TextRun("hi", new Vector2(1, 2), 20, Color.White), renderQueue: 2999);
        ui.AddPostRender((c, list) => list.AddText(new TextRun("low", Vector2.Zero, 10, Color.White)), priority: 1);
        ui.AddPostRender((c, list) => list.AddText(new TextRun("high", Vector2.Zero, 10, Color.White)), priority: 9);

        _world.Step();
        Assert.Same(main, Camera.Main);
        Assert.Equal(new[]
        {
            "camera main depth 0 clear SolidColor target screen",
            "sprite low queue 2000 order -1 texture none",
            "sprite back queue 2000 order 2 texture none",
            "sprite front queue 3000 order 0 texture none",
            "camera ui depth 5 clear SolidColor target screen",
            "mesh hud queue 2000 order 0 triangles 2",
            "text 'hi' at 1,2 size 20 queue 2999",
            "item label queue 3000 texture atlas vertices 4 clip 0,0,10,10",
            "post text 'high' at 0,0 size 10 queue 3000",
            "post text 'low' at 0,0 size 10 queue 3000",
        }, _backEnd.Last);
        Assert.Equal(new[] { "main" }, willRender);

        main.Enabled = false;
        _world.Step();
        Assert.Null(Camera.Main);
        Assert.Equal("camera ui depth 5 clear SolidColor target screen", _backEnd.Last[0]);
    }

    [Fact]
    public void OnDemandRenderWorksForDisabledCamerasWithAReplacementShader()
    {
        _backEnd.HandleOnDemandRenders();
        try
        {
            var cam = MakeCamera("capture", 0, -1);
            cam.Enabled = false;
            cam.TargetTexture = new RenderTexture(8, 8, name: "shot");
            cam.RenderWithShader(new Shader("Hidden/Shadow"));
            Assert.Equal("render capture depth 0 clear SolidColor target shot shader Hidden/Shadow", _backEnd.Last[0]);
            Assert.Null(cam.ReplacementShader);
        }
        finally { Camera.OnDemandRenderer = null; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScreenAndWorldPointsConvertBothWays(bool orthographic)
    {
        var cam = MakeCamera("c", 0, -1);
        cam.Orthographic = orthographic;
        cam.Owner.Position = new Vector3(1, 2, -10);
        cam.Owner.EulerAngles = new Vector3(10, 20, 0);
        var world = new Vector3(2, 3, 4);
        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");

        // The point straight ahead lands in the centre of the screen, up is up the screen (smaller y).
        cam.Owner.EulerAngles = Vector3.Zero;
        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(640, 360, 10), centre, new Vector3Comparer());
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 3, 0)).Y < 360);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void FrustumTestCullsBoxesOutsideTheView()
    {
        var cam = MakeCamera("c", 0, -1);
        cam.FarClip = 100;
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, -10), Vector3.One)));   // behind
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, 200), Vector3.One)));   // beyond far
        Assert.False(cam.CanSee(new Bounds(new Vector3(100, 0, 10), Vector3.One)));  // far right
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 0), new Vector3(5, 5, 5)))); // around the camera
        cam.Orthographic = true;
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 6, 10), new Vector3(0.5f, 0.5f, 0.5f))));
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 4, 10), new Vector3(0.5f, 0.5f, 0.5f))));
    }

    [Fact]
    public void InstanceMaterialIsCopiedOnceAndLeavesTheSharedOneAlone()
    {
        var shared = new Material("Unlit/Texture");
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.Material = shared;
        b.Material = shared;
        var own = a.InstanceMaterial!;
        own.SetFloat("_Area", 2);
        Assert.Same(own, a.InstanceMaterial);
        Assert.Same(own, a.Material);
        Assert.Same(shared, b.Material);
        Assert.Equal(0f, shared.GetFloat("_Area"));
    }

    [Fact]
    public void StaticBatchingMarksTheHierarchy()
    {
        var root = new SceneObject("Scene");
        var child = new SceneObject("rock");
        child.SetParent(root);
        var r = child.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad();
        MeshRenderer.BatchStatic(root);
        MeshRenderer.BatchStatic(null);
        Assert.True(r.IsStaticBatched);
    }

    [Fact]
    public void ReusedListsTakeTheStableOrderAndDropWhatTheyHeld()
    {
        // Draw items by render queue, insertion order within a queue, into a list that still holds an old item.
        var list = new DrawList();
        int[] queues = [3000, 2000, 3000, 1000, 2000, 1000];
        for (int i = 0; i < queues.Length; i++) list.Add(new DrawItem { RenderQueue = queues[i], Source = "i" + i });
        var ordered = new List<DrawItem> { new() { Source = "stale" } };
        list.InDrawOrder(ordered);
        Assert.Equal(["i3", "i5", "i1", "i4", "i0", "i2"], ordered.Select(d => d.Source));
        Assert.Equal(ordered.Select(d => d.Source), list.InDrawOrder().Select(d => d.Source));

        // Cameras by depth, creation order within a depth; disabled ones and inactive objects left out.
        var made = new[] { MakeCamera("a", 1, -1), MakeCamera("b", 0, -1), MakeCamera("c", 1, -1), MakeCamera("d", -1, -1), MakeCamera("e", 0, -1) };
        made[4].Enabled = false;
        var hidden = MakeCamera("f", -5, -1);
        hidden.Owner.SetActive(false);
        var cameras = new List<Camera> { hidden };
        Camera.FindAllCameras(cameras);
        Assert.Equal(["d", "b", "a", "c"], cameras.Select(c => c.Name));
        Assert.Equal(cameras, Camera.AllCameras);
    }
}

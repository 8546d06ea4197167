using System.Numerics;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>
/// Planar mirrors on the recording back end: the reflection render (where from, with which state, how often),
/// its matrices against hand-computed values, what the materials receive, and the objects the mirrors own.
/// </summary>
public sealed class PlanarMirrorTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly RecordingBackEnd _back = new();
    private readonly Camera _main;
    private readonly List<(string Camera, Vector3 Position, bool Inverted, int PixelLights)> _seenByBox = new();

    public PlanarMirrorTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        _scope.World.DrawBackEnd = _back;
        _back.HandleOnDemandRenders();
        QualitySettings.PixelLightCount = 3;
        _main = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _main.Owner.Position = new Vector3(0, 5, -10);
        _main.Owner.EulerAngles = new Vector3(25, 0, 0);
        // A box above the floor that notes every camera drawing it.
        var box = new SceneObject("box") { Position = new Vector3(0, 1, 0) }.AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Quad();
        box.WillRender += (_, cam) => _seenByBox.Add((cam.Name, cam.Owner.Position, RenderState.InvertCulling, QualitySettings.PixelLightCount));
    }

    public void Dispose()
    {
        Camera.OnDemandRenderer = null;
        _scope.Dispose();
    }

    private static Material MirrorMaterial(string textureProperty = "_ReflectionTex")
    {
        var m = new Material(new Shader("Mirror"));
        m.SetTexture(textureProperty, null);
        return m;
    }

    private static T MakeMirror<T>(string name, Vector3 position, Vector3 euler, params Material[] materials) where T : PlanarMirror, new()
    {
        var o = new SceneObject(name) { Position = position, EulerAngles = euler };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad();
        r.SharedMaterials = materials.Length > 0 ? materials : [MirrorMaterial()];
        return o.AddComponent<T>();
    }

    private FlatMirror Floor(params Material[] materials)
    {
        var mirror = MakeMirror<FlatMirror>("floor", Vector3.Zero, Vector3.Zero, materials);
        mirror.mirrorCamera = _main;
        return mirror;
    }

    private List<string> Renders => _back.Last.Where(l => l.StartsWith("render ", StringComparison.Ordinal)).ToList();

    private static Vector3 Ndc(Matrix4x4 m, Vector3 p)
    {
        var c = GlMatrices.Multiply(m, new Vector4(p, 1));
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_reflection_matrix_mirrors_points_in_the_plane()
    {
        var m = Matrix4x4.Identity;
        // Facing up through the origin with the clip offset 0.07: the plane y = 0.07, so y' = 0.14 - y.
        PlanarMirror.CalculateReflectionMatrix(ref m, new Vector4(0, 1, 0, -0.07f));
        Near(new Vector3(0, -4.86f, -10), GlMatrices.MultiplyPoint(m, new Vector3(0, 5, -10)), 1e-5f);

        var n = Vector3.Normalize(new Vector3(1, 2, -2));
        var p = new Vector3(3, -1, 4);
        PlanarMirror.CalculateReflectionMatrix(ref m, new Vector4(n, -Vector3.Dot(n, p)));
        Near(p, GlMatrices.MultiplyPoint(m, p), 1e-5f);
        Near(p - 2.5f * n, GlMatrices.MultiplyPoint(m, p + 2.5f * n), 1e-5f);
        Near(-n, GlMatrices.MultiplyVector(m, n), 1e-5f);
        Assert.Equal((1f, -1f, 0f), (PlanarMirror.sgn(0.2f), PlanarMirror.sgn(-3f), PlanarMirror.sgn(0f)));
    }

    [Fact]
    public void The_reflection_renders_once_from_the_mirrored_viewpoint_and_the_state_is_restored()
    {
        var floor = Floor();
        _scope.World.Step();

        var render = Assert.Single(Renders);
        var reflection = floor.ReflectionCameraFor(_main)!;
        string name = "Mirror Refl Camera id" + floor.InstanceId + " for " + _main.InstanceId;
        Assert.Equal(name, reflection.Name);
        Assert.Contains($"render {name} ", render);
        Assert.Contains("target __MirrorReflection" + floor.InstanceId, render);
        var (camera, position, inverted, lights) = Assert.Single(_seenByBox, s => s.Camera == name);
        Near(new Vector3(0, -4.86f, -10), position);
        Assert.True(inverted, "culling inverted while the reflection renders");
        Assert.Equal(0, lights);

        // Afterwards: everything back, and the camera stays hidden, off and unsaved.
        Assert.False(RenderState.InvertCulling);
        Assert.Equal(3, QualitySettings.PixelLightCount);
        Assert.False(PlanarMirror.InsideRendering);
        Near(new Vector3(0, 5, -10), reflection.Owner.Position);
        Assert.False(reflection.Enabled);
        Assert.Equal(HideFlags.HideAndDontSave, reflection.Owner.HideFlags);
        Assert.NotNull(reflection.GetComponent<Skybox>());
        Assert.NotNull(reflection.GetComponent<FlareLayer>());
        Assert.Equal(0, reflection.CullingMask & (1 << 4));
        Assert.Equal(~(1 << 4), reflection.CullingMask);
        var texture = floor.ReflectionTexture!;
        Assert.Equal((256, 256, 16, true, HideFlags.DontSave), (texture.Width, texture.Height, texture.DepthBits, texture.IsPowerOfTwo, texture.HideFlags));
        // The main camera drew the box in the ordinary way.
        Assert.Contains(_seenByBox, s => s.Camera == "main" && !s.Inverted && s.PixelLights == 3);
    }

    [Fact]
    public void The_reflection_camera_sees_each_point_where_the_viewer_sees_its_mirror_image()
    {
        var floor = Floor();
        _scope.World.Step();
        var reflection = floor.ReflectionCameraFor(_main)!;

        foreach (var point in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 8), new Vector3(2, 6, -1) })
        {
            var image = point with { Y = 0.14f - point.Y };
            Near(GlMatrices.MultiplyPoint(_main.WorldToCameraMatrix, image), GlMatrices.MultiplyPoint(reflection.WorldToCameraMatrix, point));
        }
        // The near plane lies on the mirror moved by the clip offset: what is below it is cut away, and the
        // points above land on the texture where the viewer's projection puts their images.
        var pv = reflection.ProjectionMatrix * reflection.WorldToCameraMatrix;
        Assert.Equal(-1f, Ndc(pv, new Vector3(1, 0.07f, 2)).Z, 3);
        Assert.Equal(-1f, Ndc(pv, new Vector3(-3, 0.07f, 9)).Z, 3);
        Assert.True(Ndc(pv, new Vector3(0, -1, 3)).Z < -1, "under the mirror");
        var above = new Vector3(0.5f, 1.5f, 4);
        var ndc = Ndc(pv, above);
        Assert.InRange(ndc.Z, -1f, 1f);
        var viewerNdc = Ndc(_main.ProjectionMatrix * _main.WorldToCameraMatrix, above with { Y = 0.14f - above.Y });
        Near(viewerNdc with { Z = 0 }, ndc with { Z = 0 });
    }

    [Fact]
    public void Materials_get_the_texture_where_they_have_it_and_the_projection_everywhere()
    {
        var withTexture = MirrorMaterial();
        var plain = new Material(new Shader("Plain"));
        var floor = Floor(withTexture, plain);
        floor.Owner.LocalScale = new Vector3(4, 1, 4);
        _scope.World.Step();

        Assert.Same(floor.ReflectionTexture, withTexture.GetTexture("_ReflectionTex"));
        Assert.False(plain.HasProperty("_ReflectionTex"));
        Assert.Equal(withTexture.GetMatrix("_ProjMatrix"), plain.GetMatrix("_ProjMatrix"));
        // "_ProjMatrix" takes a mirror vertex (given with its object's scale) to the viewer's viewport, 0..1 with
        // v up, which is where that point of the mirror shows the reflection texture.
        var proj = withTexture.GetMatrix("_ProjMatrix");
        foreach (var local in new[] { new Vector3(0.25f, 0, 0.1f), new Vector3(-0.3f, 0, 0.4f) })
        {
            var world = floor.Owner.TransformPoint(local);
            var uv = Vector4.Transform(new Vector4(local * floor.Owner.LossyScale, 1), proj); // row-vector form, as materials keep it
            var viewport = _main.WorldToViewportPoint(world);
            Near(new Vector3(viewport.X, 1 - viewport.Y, 0), new Vector3(uv.X / uv.W, uv.Y / uv.W, 0));
        }
    }

    [Fact]
    public void Facing_mirrors_each_render_once_a_frame_and_never_inside_each_other()
    {
        var floor = Floor();
        var ceiling = MakeMirror<FlatMirror>("ceiling", new Vector3(0, 10, 0), new Vector3(180, 0, 0));
        ceiling.mirrorCamera = _main;
        for (int frame = 0; frame < 3; frame++)
        {
            _scope.World.Step();
            var renders = Renders;
            Assert.Equal(2, renders.Count);
            Assert.Single(renders, l => l.Contains("Camera id" + floor.InstanceId + " "));
            Assert.Single(renders, l => l.Contains("Camera id" + ceiling.InstanceId + " "));
        }
        Assert.Equal(1, floor.ReflectionCameraCount);
    }

    [Fact]
    public void The_log_names_each_mirrors_renders_a_frame_once_per_change()
    {
        var lines = new List<string>();
        EngineLog.MessageHandler note = (text, _, _) => { if (text.StartsWith(PlanarMirror.RenderRateLogPrefix, StringComparison.Ordinal)) lines.Add(text); };
        EngineLog.MessageReceived += note;
        try
        {
            var mirror = MakeMirror<MirrorReflection>("pool", Vector3.Zero, Vector3.Zero);
            for (int i = 0; i < 5; i++) _scope.World.Step();
            Assert.Equal([PlanarMirror.RenderRateLogPrefix + "1 (MirrorReflection 'pool')"], lines);

            // A second camera drawing the mirror doubles its renders: one more line, then quiet again.
            new SceneObject("preview") { Position = new Vector3(3, 2, -6) }.AddComponent<Camera>().Depth = 1;
            for (int i = 0; i < 5; i++) _scope.World.Step();
            Assert.Equal(PlanarMirror.RenderRateLogPrefix + "2 (MirrorReflection 'pool')", Assert.Single(lines.Skip(1)));
            mirror.Enabled = false;
            Assert.Equal(2, lines.Count);
        }
        finally { EngineLog.MessageReceived -= note; }
    }

    [Fact]
    public void A_render_that_throws_does_not_stop_the_mirrors()
    {
        Floor();
        var recording = Camera.OnDemandRenderer;
        Camera.OnDemandRenderer = _ => throw new InvalidOperationException("lost the target");
        _scope.World.Step();
        Assert.False(PlanarMirror.InsideRendering);
        Assert.False(RenderState.InvertCulling);
        Assert.Equal(3, QualitySettings.PixelLightCount);

        Camera.OnDemandRenderer = recording;
        _scope.World.Step();
        Assert.Single(Renders);
    }

    [Fact]
    public void A_new_texture_size_takes_effect_at_the_next_step_and_the_cameras_stay()
    {
        var floor = Floor();
        _scope.World.Step();
        var first = floor.ReflectionTexture!;
        var camera = floor.ReflectionCameraFor(_main);

        floor.m_TextureSize = 512;
        Assert.Same(first, floor.ReflectionTexture);
        _scope.World.Step();
        Assert.False(first.IsAlive);
        Assert.Equal((512, 512), (floor.ReflectionTexture!.Width, floor.ReflectionTexture.Height));
        Assert.Same(camera, floor.ReflectionCameraFor(_main));

        floor.m_TextureSize = 0;
        _scope.World.Step();
        Assert.Equal(PlanarMirror.MinTextureSize, floor.ReflectionTexture!.Width);
    }

    public static TheoryData<string, float> ViewersWithoutReflection => new()
    {
        { "behind the mirror", -3f },
        { "on the clip plane", 0.07f },
    };

    [Theory]
    [MemberData(nameof(ViewersWithoutReflection))]
    public void No_reflection_renders_for_a_viewer_on_or_behind_the_plane(string where, float height)
    {
        Floor();
        _main.Owner.Position = new Vector3(0, height, -10);
        _scope.World.Step();
        Assert.True(Renders.Count == 0, where);
        Assert.False(PlanarMirror.InsideRendering);
    }

    [Fact]
    public void Nothing_happens_without_a_camera_or_a_material_or_with_the_renderer_off()
    {
        var floor = Floor();
        floor.mirrorCamera = null;
        _scope.World.Step();
        Assert.Empty(Renders);

        floor.mirrorCamera = _main;
        floor.GetComponent<MeshRenderer>()!.SharedMaterials = [null];
        _scope.World.Step();
        Assert.Empty(Renders);
        Assert.Null(floor.ReflectionTexture);
    }

    [Fact]
    public void The_siblings_follow_the_drawing_camera_and_drop_the_reflections_of_destroyed_ones()
    {
        var sky = new Material(new Shader("Sky")) { Color = new Color(0.2f, 0.4f, 0.9f, 1) };
        _main.Clear = ClearMode.Skybox;
        _main.Owner.AddComponent<Skybox>().Material = sky;
        var preview = new SceneObject("preview") { Position = new Vector3(3, 2, -6) }.AddComponent<Camera>();
        preview.Depth = 1;
        var material = MirrorMaterial();
        var mirror = MakeMirror<MirrorReflection>("floor", Vector3.Zero, Vector3.Zero, material);
        _scope.World.Step();

        var forMain = mirror.ReflectionCameraFor(_main)!;
        var forPreview = mirror.ReflectionCameraFor(preview)!;
        Assert.NotSame(forMain, forPreview);
        Assert.Equal(2, Renders.Count);
        Assert.Contains(_seenByBox, s => s.Camera == forPreview.Name && Vector3.Distance(s.Position, new Vector3(3, -1.86f, -6)) < 1e-3f);
        Assert.Same(sky, forMain.GetComponent<Skybox>()!.Material);
        Assert.True(forMain.GetComponent<Skybox>()!.Enabled);
        Assert.False(forPreview.GetComponent<Skybox>()!.Enabled && forPreview.Clear == ClearMode.Skybox);
        Assert.True(material.HasProperty("_ProjMatrix"));

        EngineObject.DestroyNow(preview.Owner);
        _scope.World.Step();
        Assert.False(forPreview.Owner.IsAlive);
        Assert.Equal(1, mirror.ReflectionCameraCount);
        Assert.Single(Renders);
    }

    [Fact]
    public void Mirror_hands_over_Ref_only_and_a_turned_mirror_faces_the_viewer()
    {
        var material = MirrorMaterial("_Ref");
        var mirror = MakeMirror<Mirror>("glass", new Vector3(0, 1, 10), new Vector3(0, 0, 0), material);
        mirror.m_IsFlatMirror = false;
        _scope.World.Step();
        Assert.Same(mirror.ReflectionTexture, material.GetTexture("_Ref"));
        Assert.False(material.HasProperty("_ProjMatrix"));
        // Reflected about the plane facing the viewer, which puts the viewer's image straight behind it.
        var n = Vector3.Normalize(_main.Owner.Position - mirror.Owner.Position);
        var q = mirror.Owner.Position + n * 0.07f;
        var expected = _main.Owner.Position - 2 * Vector3.Dot(n, _main.Owner.Position - q) * n;
        Assert.Contains(_seenByBox, s => s.Camera.StartsWith("Mirror Refl", StringComparison.Ordinal) && Vector3.Distance(s.Position, expected) < 1e-3f);

        // A viewer at the mirror's own position gives no plane.
        _main.Owner.Position = mirror.Owner.Position;
        _scope.World.Step();
        Assert.Empty(Renders);
    }

    [Fact]
    public void Disabling_destroys_the_texture_and_the_reflection_cameras()
    {
        var floor = Floor();
        _scope.World.Step();
        var texture = floor.ReflectionTexture!;
        var camera = floor.ReflectionCameraFor(_main)!;
        floor.Enabled = false;
        Assert.False(texture.IsAlive);
        Assert.False(camera.Owner.IsAlive);
        Assert.Equal(0, floor.ReflectionCameraCount);

        floor.Enabled = true;
        _scope.World.Step();
        Assert.Single(Renders);
        Assert.True(floor.ReflectionTexture!.IsAlive);
    }
}

/// <summary>The sample scene as shipped: its floor mirrors the main camera, also once the scene's meshes are batched.</summary>
public sealed class SampleMirrorSceneTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly RecordingBackEnd _back = new();
    private readonly string _oldRoot = BuiltInResources.Root;

    public SampleMirrorSceneTests()
    {
        BuiltInResources.Root = Fixtures.ProbeFiles.RepoFile("content");
        _scope.World.DrawBackEnd = _back;
        _back.HandleOnDemandRenders();
    }

    public void Dispose()
    {
        Camera.OnDemandRenderer = null;
        BuiltInResources.Root = _oldRoot;
        _scope.Dispose();
    }

    [Fact]
    public void The_floor_reflects_the_main_camera_into_its_material()
    {
        Assert.True(Scenes.Load("sample_mirror"));
        var floor = _scope.World.Find("Scene/Mirror Floor")!;
        var mirror = floor.GetComponent<FlatMirror>()!;
        Assert.Same(Camera.Main, mirror.mirrorCamera);
        // The scene switch batches the scene root's static meshes; the mirror floor must keep drawing on its own.
        MeshRenderer.BatchStatic(_scope.World.Find("Scene"));
        Assert.True(_scope.World.Find("Scene/Red Cube")!.GetComponent<MeshRenderer>()!.IsStaticBatched);
        Assert.False(floor.GetComponent<MeshRenderer>()!.IsStaticBatched);
        _scope.World.Step();
        Assert.Single(_back.Last, l => l.StartsWith("render Mirror Refl Camera id" + mirror.InstanceId, StringComparison.Ordinal));
        var material = floor.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(mirror.ReflectionTexture, material.GetTexture("_ReflectionTex"));
        Assert.Equal(512, mirror.ReflectionTexture!.Width);
    }
}

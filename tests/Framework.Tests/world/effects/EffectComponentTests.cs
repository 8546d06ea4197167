using System.Numerics;
using Core.Utilities;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>The small components effect assets carry, driven frame by frame at 0.1 s per frame.</summary>
public sealed class EffectComponentTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _scope.World.Step();
    }

    private static MeshRenderer WithMaterial(SceneObject o)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material(Shader.Find("Default"), "shared");
        return r;
    }

    [Fact]
    public void Sprite_sheet_picks_the_cell_of_the_game_clock_on_the_renderers_own_material()
    {
        var o = new SceneObject("sheet");
        var r = WithMaterial(o);
        var shared = r.Material!;
        o.AddComponent<AnimationSpriteSheetNew>();
        while (_scope.World.Time.SinceStart < 0.5 - 1e-9) Step();

        // 0.5 s x 26 fps = cell 13 of 16: column 1, row 3.
        var own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(new Vector2(0.25f, 0f), own.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0.25f, 0.25f), own.GetTextureScale("_MainTex"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    public void Sprite_sheet_without_cells_changes_nothing(int uvX, int uvY)
    {
        var o = new SceneObject("sheet");
        var r = WithMaterial(o);
        var sheet = o.AddComponent<AnimationSpriteSheetNew>();
        sheet.uvX = uvX;
        sheet.uvY = uvY;
        Step(3);
        Assert.Equal(Vector2.Zero, r.Material!.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, r.Material!.GetTextureScale("_MainTex"));
        Assert.DoesNotContain(_scope.Lines, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void SortChild_lays_twelve_children_in_rows_of_ten()
    {
        var rack = new SceneObject("rack");
        var children = Enumerable.Range(0, 12).Select(i => { var c = new SceneObject("c" + i); c.SetParent(rack); return c; }).ToList();
        rack.AddComponent<sortChild>();
        Step();
        for (int k = 0; k < 10; k++) Assert.Equal(new Vector3(2 + 2 * k, 0, 2), children[k].LocalPosition);
        Assert.Equal(new Vector3(2, 0, 4), children[10].LocalPosition);
        Assert.Equal(new Vector3(4, 0, 4), children[11].LocalPosition);
    }

    private static (SceneObject Root, ParticleSystem A, ParticleSystem B) TwoEmitters()
    {
        var root = new SceneObject("fx");
        var a = new SceneObject("a");
        a.SetParent(root);
        var b = new SceneObject("b");
        b.SetParent(a);
        b.SetActive(false);
        var pa = a.AddComponent<ParticleSystem>();
        pa.startSize = 1.5f;
        pa.startSpeed = 4;
        pa.startRotation = 10;
        pa.gravityModifier = 0.5f;
        a.AddComponent<ParticleSystemRenderer>();
        var pb = b.AddComponent<ParticleSystem>();
        pb.startSize = 3;
        return (root, pa, pb);
    }

    [Fact]
    public void Start_time_change_shifts_delays_and_rescales_sizes_once()
    {
        var (root, a, b) = TwoEmitters();
        var change = root.AddComponent<pkw_changeStartTime>();
        Step();
        change.sizeRate = 2;
        change.changeTime = 0.25f;
        change.shadow_On_Off = true;
        Step(4);
        Assert.Equal(3f, a.startSize);
        Assert.Equal(6f, b.startSize);
        Assert.Equal(0.25f, a.startDelay);
        Assert.Equal(0.25f, b.startDelay);
        var r = a.GetComponent<ParticleSystemRenderer>()!;
        Assert.True(r.CastShadows && r.ReceiveShadows);

        // From a rate of 0 there is no ratio: sizes stay as they were instead of turning infinite.
        change.sizeRate = 0;
        Step();
        Assert.Equal(0f, a.startSize);
        change.sizeRate = 1;
        Step();
        Assert.Equal(0f, a.startSize);
        Assert.False(float.IsNaN(b.startSize) || float.IsInfinity(b.startSize));
    }

    [Fact]
    public void Particles_size_scales_the_noted_values_of_the_last_started_instance()
    {
        var (first, a, _) = TwoEmitters();
        var sizeA = first.AddComponent<ParticlesSize>();
        var (second, c, _) = TwoEmitters();
        var sizeB = second.AddComponent<ParticlesSize>();
        Step();
        sizeA.particleScale = 3;
        Step(2);
        // The second instance started last, so the first one's change rescales the second's systems.
        Assert.Equal(1.5f, a.startSize);
        Assert.Equal(4.5f, c.startSize);
        Assert.Equal(12f, c.startSpeed);
        Assert.Equal(30f, c.startRotation);
        Assert.Equal(1.5f, c.gravityModifier);
        // Always from the noted values, never compounding; 0 or less is ignored.
        sizeB.particleScale = 4;
        Step();
        Assert.Equal(6f, c.startSize);
        sizeB.particleScale = 0;
        Step();
        Assert.Equal(6f, c.startSize);
    }

    [Fact]
    public void SetParticleScale_multiplies_trail_widths_and_leaves_particles_alone()
    {
        var (root, a, _) = TwoEmitters();
        var trailObject = new SceneObject("trail");
        trailObject.SetParent(a.Owner);
        trailObject.SetActive(false);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.startWidth = 1;
        trail.endWidth = 0.5f;

        Util.SetParticleScale(root, 4, 2, false);
        Assert.Equal((2f, 1f), (trail.startWidth, trail.endWidth));
        Assert.Equal(1.5f, a.startSize);

        Util.SetParticleScale(root, 4, 0, false);
        Util.SetParticleScale(null, 4, 2, false);
        Assert.Equal((2f, 1f), (trail.startWidth, trail.endWidth));
    }

    [Fact]
    public void Delay_hides_the_tree_and_shows_it_after_its_time()
    {
        var root = new SceneObject("fx");
        var child = new SceneObject("child");
        child.SetParent(root);
        root.AddComponent<Delay>().delayTime = 0.3f;
        Step();
        Assert.False(root.ActiveSelf);
        Assert.False(child.ActiveSelf);
        Step(2);
        Assert.False(root.ActiveSelf);
        Step(2);
        Assert.True(root.ActiveSelf);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Animation_random_holds_the_animator_then_plays_within_the_range()
    {
        var o = new SceneObject("prop");
        var animator = o.AddComponent<Animator>();
        animator.speed = 0.7f;
        var legacy = o.AddComponent<LegacyAnimation>();
        legacy.Play();
        var random = o.AddComponent<AnimationRandom>();
        Step();
        Assert.Equal(0f, animator.speed);
        Assert.Equal(0.7f, random.lastSpeed);
        Assert.False(legacy.isPlaying);
        Step(9);
        Assert.Equal(1f, animator.speed);
        Assert.True(legacy.isPlaying);
    }

    [Fact]
    public void Uv_scroll_restarts_when_enabled_and_the_roll_frees_its_material()
    {
        var o = new SceneObject("uv");
        var r = WithMaterial(o);
        var shared = r.Material!;
        var roll = o.AddComponent<UvRoll>();
        roll.xspeed = 1;
        roll.yspeed = -2;
        Step(3);
        var own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(0.3f, own.MainTextureOffset.X, 4);
        Assert.Equal(-0.6f, own.MainTextureOffset.Y, 4);
        roll.Enabled = false;
        roll.Enabled = true;
        Step();
        Assert.Equal(0.1f, own.MainTextureOffset.X, 4);

        EngineObject.DestroyNow(roll);
        Step();
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void Rotate_self_turns_by_its_speeds_and_set_lod_caps_its_own_shader()
    {
        var o = new SceneObject("spin");
        var r = WithMaterial(o);
        o.AddComponent<EffectRotateSelf>().rotationSpeedX = 0;
        o.GetComponent<EffectRotateSelf>()!.rotationSpeedY = 90;
        o.AddComponent<SetLod>().LOD_value = 150;
        Step(10);
        var forward = Vector3.Transform(Vector3.UnitZ, o.Rotation);
        Assert.Equal(90f, MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI, 2);
        Assert.Equal(150, r.Material!.Shader.MaximumLod);
    }

    [Fact]
    public void Particle_scaler_hands_view_position_and_mirrored_scale_before_each_draw()
    {
        var cameraObject = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraObject.AddComponent<Camera>();
        var parent = new SceneObject("parent") { LocalScale = new Vector3(-1, 1, 1) };
        var o = new SceneObject("p") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 3, 4) };
        o.SetParent(parent, keepWorldTransform: false);
        var r = WithMaterial(o);
        var shared = r.Material!;
        o.AddComponent<ParticleScaler>();
        Step();
        r.NotifyWillRender(camera);
        Assert.Equal(new Vector4(-1, 2, 13, 0), shared.GetVector("_Position"));
        Assert.Equal(new Vector4(-2, 3, 4, 0), r.Material!.GetVector("_Scale"));
    }

    [Fact]
    public void Effect_node_control_replays_when_enabled_and_hides_after_the_last_end()
    {
        var root = new SceneObject("fx");
        var a = new SceneObject("a");
        a.SetParent(root);
        var b = new SceneObject("b");
        b.SetParent(root);
        var animA = a.AddComponent<EffectAnimation>();
        var animB = b.AddComponent<EffectAnimation>();
        var attach = b.AddComponent<EffectTemplateAttach>();
        var control = root.AddComponent<EffectNodeControl>();
        Step();
        Assert.Same(control, animA.EndTarget);

        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(EffectAnimation.Playing, animA.AnimationState);
        Assert.Equal(EffectAnimation.Playing, animB.AnimationState);
        Assert.Equal(1, attach.ReplayCount);

        animA.End();
        Assert.True(root.ActiveSelf);
        animB.End();
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void Effect_node_control_without_animations_hides_at_the_first_end_report()
    {
        var root = new SceneObject("fx");
        var control = root.AddComponent<EffectNodeControl>();
        Step();
        var elsewhere = new SceneObject("other").AddComponent<EffectAnimation>();
        elsewhere.EndTarget = control;
        elsewhere.End();
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void Effect_viewer_steps_with_wrap_once_per_key_press_and_ignores_an_empty_list()
    {
        var input = new ScriptedInput();
        Input.Source = input;
        try
        {
            var viewer = new SceneObject("viewer").AddComponent<EffectSetting>();
            Step();
            viewer.Next();
            viewer.Previous();
            Assert.Null(viewer.current);

            var templates = new[] { "one", "two" }.Select(n => Template.FromObject(new SceneObject(n), n)).ToArray();
            viewer.effectObj = templates;
            viewer.anims = ["idle"];
            input.SetKeys([Key.Left]);
            Step(3);
            Assert.Equal(1, viewer.index);
            Assert.StartsWith("two", viewer.current!.Name);
            input.SetKeys([]);
            Step();
            input.SetKeys([Key.Left]);
            Step();
            Assert.Equal(0, viewer.index);
            Assert.NotNull(viewer.GetComponent<Animator>());
        }
        finally
        {
            Input.Source = null;
            Input.Reset();
        }
    }
}

using System.Numerics;
using Core.Common;
using Core.Utilities;
using Framework.Tests.resources;
using Runtime;
using Widgets;

namespace Framework.Tests.Ui;

/// <summary>The UI helpers: lookups, components by short name, effect order, particles, materials and textures.</summary>
public class UIUtilTests : IDisposable
{
    private readonly StoreScope _s = new();

    public void Dispose() => _s.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    [Fact]
    public void GetChildrenByName_answers_one_element_per_name_or_only_the_found_ones_when_deep()
    {
        var root = new SceneObject("root");
        Child(root, "Item1").AddComponent<Label>();
        Child(root, "Item2"); // no label
        var deep = Child(Child(root, "inner"), "Item3");
        deep.AddComponent<Label>();
        deep.SetActive(false);

        var flat = UIUtil.GetChildrenByName(root, "Label", "Item", 1, 3)!;
        Assert.Equal(3, flat.Length);
        Assert.NotNull(flat[0]);
        Assert.Null(flat[1]);
        Assert.Null(flat[2]); // not a direct child
        var found = UIUtil.GetChildrenByName(root, "Label", "Item", 1, 3, true)!;
        Assert.Equal(new[] { "Item1", "Item3" }, found.Select(c => c!.Owner.Name));

        Assert.Null(UIUtil.GetChildrenByName(root, "Label", "Item", 3, 1));
        Assert.Contains(_s.Core.Texts, t => t.Contains("[UIUtil - GetChildrenByName] minIndex is upper than maxIndex."));

        Assert.Same(deep, UIUtil.GetChildByName(root, "inner/Item3"));
        Assert.Same(deep.GetComponent<Label>(), UIUtil.GetChildByName(root, "Label", "Item3", true));
        Assert.Null(UIUtil.GetChildByName(root, "Label", "Item2"));
        Assert.Same(deep, UIUtil.GetChildGameObjectByName(root, "Nonsense", "inner/Item3"));
        var onRoot = root.AddComponent<Label>();
        Assert.Null(UIUtil.GetChildGameObjectByName(onRoot, "Label", "Item2")); // from a component the type counts
        Assert.Equal("Item1", UIUtil.GetChildGameObjectByName(onRoot, "Label", "Item1")!.Name);
    }

    [Fact]
    public void Components_by_short_name_are_added_only_for_names_in_the_table()
    {
        var go = new SceneObject("go");
        var label = UIUtil.GetComponent(go, "Label");
        Assert.IsType<Label>(label);
        Assert.Same(label, UIUtil.GetComponent(go, "Label"));
        Assert.Null(UIUtil.GetComponent(go, "NoSuchThing"));
        Assert.Same(go, UIUtil.GetComponent(go, "SceneObject"));

        // A class of this system that is not in the table is still found by its short name.
        go.AddComponent<LuaPanel>();
        Assert.Single(UIUtil.GetComponents(go, "LuaPanel"));
        Assert.Null(UIUtil.AddComponent(go, "LuaBehaviour"));

        UIUtil.AddComponentTypeName("Str", "System.String");
        Assert.Null(UIUtil.AddComponent(go, "Str"));
        UIUtil.AddComponentTypeName("Panel", "Widgets.ClipPanel");
        Assert.IsType<ClipPanel>(UIUtil.AddComponent(go, "Panel"));
    }

    /// <summary>The rows scripts look up by name: toolkit, engine screen UI, engine components and this system's own.</summary>
    public static TheoryData<string> ScriptRows => new()
    {
        "Label", "SpriteWidget", "Button", "Toggle", "TextureWidget", "TextInput", "ScrollView", "Slider", "ScrollBar",
        "PlayTweenTrigger", "CellTable", "ScrollDragForwarder", "TextList", "ScaleTween",
        "ScreenUiText", "ScreenUiImage", "ScreenUiButton",
        "SceneObject", "BoxCollider", "Animator", "AudioSource", "MeshRenderer", "MeshFilter",
        "AsynPhalanx", "LuaUIEventListener", "MyUICenterOnChild", "Avtar", "ParticleSystemClipperTwo",
    };

    [Theory]
    [MemberData(nameof(ScriptRows))]
    public void Each_row_scripts_use_is_in_the_table_and_finds_what_it_adds(string name)
    {
        var go = new SceneObject("row");
        if (name == "SceneObject")
        {
            Assert.Same(go, UIUtil.GetComponent(go, name));
            return;
        }
        Assert.Contains(name, UIUtil.TypeNames);
        var added = UIUtil.AddComponent(go, name);
        Assert.True(added is Component, name);
        Assert.Same(added, UIUtil.GetComponent(go, name));
    }

    [Fact]
    public void Every_table_row_resolves_to_a_component_that_can_be_added()
    {
        foreach (var name in UIUtil.TypeNames.ToList())
        {
            var go = new SceneObject(name);
            Assert.True(UIUtil.AddComponent(go, name) is Component, name);
        }
    }

    [Fact]
    public void Effects_take_their_order_from_the_widget_its_panel_or_nothing()
    {
        var fx = new SceneObject("fx");
        var r = Child(fx, "mesh").AddComponent<MeshRenderer>();
        r.Material = new Material("Unlit");
        var bare = Child(fx, "bare").AddComponent<MeshRenderer>();
        var sparks = Child(fx, "sparks");
        sparks.AddComponent<ParticleSystem>();
        var sparksRenderer = sparks.AddComponent<ParticleSystemRenderer>();
        sparksRenderer.Material = new Material("Additive");

        UIUtil.SetEffectByGo(fx);
        Assert.Equal((100, 0), (r.Material!.RenderQueue, r.SortingOrder));
        Assert.Equal(100, sparksRenderer.Material!.RenderQueue);
        Assert.Null(bare.Material);

        var panelObject = new SceneObject("panel");
        var panel = panelObject.AddComponent<ClipPanel>();
        panel.StartingRenderQueue = 3100;
        panel.SortingOrder = 5;
        var widget = Child(panelObject, "w").AddComponent<SpriteWidget>();
        UIUtil.SetEffectOrder(fx, widget, 2);
        Assert.Equal((3102, 5), (r.Material!.RenderQueue, r.SortingOrder));
        UIUtil.SetEffectOrder(fx, (Widget?)null, 3);
        Assert.Equal((3, 0), (r.Material!.RenderQueue, r.SortingOrder));
        fx.SetParent(panelObject, false);
        UIUtil.SetEffectByGo(fx);
        Assert.Equal((6, 0), (r.Material!.RenderQueue, r.SortingOrder));
    }

    [Theory]
    [InlineData(false, false, 2f, 1f, 10f, 3f)]  // emitting: delay + max(duration, lifetime)
    [InlineData(false, false, 2f, 1f, 0f, 2.5f)]  // no rate: delay + lifetime
    [InlineData(true, false, 2f, 1f, 10f, -1f)]  // a loop never ends
    [InlineData(false, true, 2f, 1f, 10f, -1f)]  // an animator runs on
    public void Particle_length_is_the_longest_emitter_or_minus_one(bool loop, bool animator, float duration, float delay, float rate, float expected)
    {
        var fx = new SceneObject("fx");
        var p = Child(fx, "p").AddComponent<ParticleSystem>();
        (p.loop, p.duration, p.startDelay, p.startLifetime, p.emissionRate) = (loop, duration, delay, 1.5f, rate);
        if (animator) fx.AddComponent<Animator>();
        Assert.Equal(expected, UIUtil.GetParticleSystemLength(fx));
    }

    [Fact]
    public void Particles_play_pause_stop_and_scale_with_a_cap_of_five()
    {
        var fx = new SceneObject("fx") { LocalScale = new Vector3(8, 8, 8) };
        var p = Child(fx, "p").AddComponent<ParticleSystem>();
        var a = fx.AddComponent<Animator>();
        UIUtil.PauseParticleSystem(fx);
        Assert.True(p.isPaused);
        Assert.Equal(0, a.speed);
        UIUtil.PlayParticleSystem(fx);
        Assert.True(p.isPlaying);
        Assert.Equal(1, a.speed);
        UIUtil.StopParticleSystem(fx);
        Assert.True(p.isPaused && p.time == 0);

        UIUtil.ScaleParticleSystem(fx);
        Assert.Equal(5, p.startSize);
        UIUtil.ScaleParticleSystem(fx, 16); // 16 / 8 = 2
        Assert.Equal(10, p.startSize);
        Assert.Equal(new Vector3(16, 16, 16), fx.LocalScale);
    }

    [Fact]
    public void Role_alpha_and_tint_change_the_shared_materials_below_the_object()
    {
        var role = new SceneObject("role");
        var own = role.AddComponent<MeshRenderer>();
        own.Material = new Material("Lit");
        own.Material.SetColor("_Color", new Color(1, 1, 1, 1));
        var shared = new Material("Lit");
        shared.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f, 1));
        shared.SetColor("_TintColor", new Color(0, 0, 0, 0.25f));
        var a = Child(role, "a").AddComponent<MeshRenderer>();
        var b = Child(Child(role, "x"), "b").AddComponent<MeshRenderer>();
        a.Material = b.Material = shared;

        UIUtil.SetRoleAlpha(role, 0.3f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.3f), shared.GetColor("_Color"));
        Assert.Same(shared, a.Material);
        Assert.False(a.CastShadows || b.ReceiveShadows);
        Assert.Equal(1, own.Material.GetColor("_Color").A); // the object itself is not visited
        UIUtil.SetRoleAlpha(role, 0.6f);
        Assert.True(a.CastShadows && b.ReceiveShadows);

        UIUtil.SetGameObjectTintColor(role, 1, 0, 1, 1);
        Assert.Equal(new Color(1, 0, 1, 0.25f), shared.GetColor("_TintColor"));
    }

    [Fact]
    public void Shader_floats_go_to_skinned_slots_when_an_active_skinned_mesh_is_below()
    {
        var go = new SceneObject("go");
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material("Fade");
        r.Material.SetFloat("_Alpha", 1);
        UIUtil.SetShaderFloat(go, 0.5f);
        Assert.Equal(0.5f, r.Material!.GetFloat("_Alpha"));

        var skin = Child(go, "body").AddComponent<SkinnedMeshRenderer>();
        var m = new Material("Fade");
        m.SetFloat("_Alpha", 1);
        skin.SharedMaterials = new Material?[] { m, new Material("Other") };
        UIUtil.SetShaderFloat(go, "_Alpha", 0.2f);
        Assert.Equal(0.2f, skin.InstanceMaterialAt(0)!.GetFloat("_Alpha"));
        Assert.Equal(1, m.GetFloat("_Alpha"));
        Assert.Equal(0.5f, r.Material!.GetFloat("_Alpha"));
    }

    [Fact]
    public void Widget_helpers_change_depth_uv_sprite_and_lines()
    {
        var go = new SceneObject("go");
        var sprite = go.AddComponent<SpriteWidget>();
        var label = Child(go, "l").AddComponent<Label>();
        UIUtil.ModifyUIWidgetsDepth(new Component?[] { sprite, label, null, go.AddComponent<BoxCollider>() }, 3);
        Assert.Equal((3, 3), (sprite.Depth, label.Depth));
        UIUtil.SetUISpriteName(go, "star");
        Assert.Equal("star", sprite.SpriteName);
        var tex = Child(go, "t").AddComponent<TextureWidget>();
        tex.UvRect = new Vector4(0, 0, 0.5f, 0.25f);
        UIUtil.SetMaterialUV(tex, 0.1f, 0.2f);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.5f, 0.25f), tex.UvRect);
        var l1 = Child(go, "line1").AddComponent<LineRenderer>();
        var l2 = Child(go, "line2").AddComponent<LineRenderer>();
        UIUtil.SetLineEffectPos(go, Vector3.One, Vector3.UnitX);
        Assert.Equal((Vector3.One, Vector3.Zero), (l1.GetPosition(0), l2.GetPosition(0)));
        UIUtil.SetLineEffectPosEx(go, Vector3.UnitY, Vector3.UnitX);
        Assert.Equal((Vector3.UnitY, Vector3.UnitX), (l2.GetPosition(0), l2.GetPosition(1)));
    }

    [Fact]
    public void Children_are_added_reset_hidden_by_tag_and_removed_last_first()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c") { LocalPosition = new Vector3(5, 5, 5), LocalScale = new Vector3(3, 3, 3) };
        UIUtil.AddChild(parent, child, 1, 2, 3);
        Assert.Equal((parent, new Vector3(1, 2, 3), Vector3.One), (child.Parent!, child.LocalPosition, child.LocalScale));
        var tagged = Child(child, "t");
        tagged.Tag = "fx";
        var under = Child(tagged, "under");
        under.Tag = "fx";
        UIUtil.SetChildObjectVisible(parent, "fx", 0);
        Assert.False(tagged.ActiveSelf);
        Assert.True(under.ActiveSelf); // below a tagged child nothing is visited
        UIUtil.RemoveAllChildren(parent);
        EngineObject.DestroyNow(parent);
        Assert.False(child.IsAlive);
        UIUtil.RemoveAllChildren(null);
    }

    [Fact]
    public void A_localised_texture_is_released_through_the_path_that_served_it()
    {
        GameConfig.languageKEY = "CN";
        _s.Write("ResourceOS/Texture_CN/Loc.png", PngWriter.Encode(2, 2, new byte[16]));
        _s.Write("Texture/Plain.png", PngWriter.Encode(2, 2, new byte[16]));
        var loc = UIUtil.GetTexture("Loc")!;
        Assert.NotNull(loc);
        var plain = UIUtil.GetTexture("Plain")!;
        UIUtil.RecycleTexture("Loc");
        UIUtil.RecycleTexture("Plain");
        Assert.False(loc.IsAlive);
        Assert.False(plain.IsAlive);
        Assert.False(Resourcer._textureRefere.ContainsKey("Texture/Loc"));
        Assert.Null(UIUtil.GetTexture("None"));
    }

    [Fact]
    public void UI_instances_come_from_the_store_and_names_never_leave_its_folders()
    {
        var panel = UIUtil.GetUI("Panel")!;
        Assert.NotNull(panel);
        Assert.Equal(panel, panel.Owner.GetComponent<LuaPanel>());
        // A template outside the content folder, reached only by climbing out of "GUI".
        File.WriteAllText(Path.Combine(_s.BuiltIn, "..", "Outside.template"), File.ReadAllText(Path.Combine(_s.BuiltIn, "GUI", "Panel.template")));
        Assert.Null(UIUtil.GetUI("../../Outside"));
        Assert.Null(UIUtil.GetUI("../Outside"));

        var plainObject = new SceneObject("plain");
        UIUtil.RecycleUI(plainObject);
        Resourcer.timerHandler(0.1f);
        Assert.True(plainObject.IsAlive);
        Resourcer.timerHandler(0.15f);
        _s.Frame();
        Assert.False(plainObject.IsAlive);
    }

    [Fact]
    public void Points_pass_through_without_cameras_and_the_ui_camera_is_found_by_path()
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(p, UIUtil.WorldToUI(p));
        Assert.Equal(p, UIUtil.WorldToView(p));
        Assert.Null(UIUtil.GetMainUICamera());
        var root = new SceneObject("UIRootPrefab");
        var cam = Child(root, "Camera").AddComponent<EventCamera>();
        Assert.Same(cam, UIUtil.GetMainUICamera());
        Assert.False(UIUtil.IsFringeScreen());
    }
}


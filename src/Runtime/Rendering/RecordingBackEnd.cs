using System.Globalization;

namespace Runtime;

/// <summary>
/// A headless back end that draws nothing and lists, per frame, what a real one would draw, in the same order:
/// per enabled camera by depth, its clear, the renderers it sees (by render queue, then sorting order), its draw
/// list, its image effects, then its post-render hooks' immediate items (a camera rendered from a hook after the
/// items drawn before it), and last the end-of-frame routines' items. Renderers get their will-render notice.
/// Beside each frame, <see cref="Bindings"/> lists the program and state each draw with a material binds
/// (<see cref="PassSelection"/>): a renderer a tagged replacement shader has no pass for is not drawn.
/// </summary>
public sealed class RecordingBackEnd : IDrawBackEnd
{
    public List<List<string>> Frames { get; } = new();

    /// <summary>Per frame, one line per pass drawn: "bind WHAT shader NAME pass I STATE uniforms ...".</summary>
    public List<List<string>> Bindings { get; } = new();

    /// <summary>The bindings of the last frame drawn.</summary>
    public List<string> LastBindings => Bindings.Count > 0 ? Bindings[^1] : new List<string>();

    /// <summary>The lines of the last frame drawn.</summary>
    public List<string> Last => Frames.Count > 0 ? Frames[^1] : new List<string>();

    /// <summary>Also records on-demand camera renders (<see cref="Camera.Render"/>) into the current frame.</summary>
    public void HandleOnDemandRenders() => Camera.OnDemandRenderer = c =>
    {
        if (Frames.Count == 0) { Frames.Add(new List<string>()); Bindings.Add(new List<string>()); }
        _flushImmediate?.Invoke();
        DrawCamera(c, Frames[^1], Bindings[^1], onDemand: true);
    };

    // While a camera's post-render hooks run: writes out the items they drew so far, since a camera rendered
    // from a hook draws over them (as a real back end does).
    private static Action? _flushImmediate;

    public void DrawFrame(World world)
    {
        var lines = new List<string>();
        var bound = new List<string>();
        Frames.Add(lines);
        Bindings.Add(bound);
        foreach (var cam in Camera.AllCameras) DrawCamera(cam, lines, bound, onDemand: false);
    }

    /// <summary>Lists the end-of-frame routines' items as "end ..." lines after the cameras.</summary>
    public void FinishFrame(World world)
    {
        if (Frames.Count == 0) return;
        foreach (var item in world.EndOfFrameItems.InDrawOrder()) Frames[^1].Add(Describe(item, "end "));
    }

    private static void DrawCamera(Camera cam, List<string> lines, List<string> bound, bool onDemand)
    {
        if (CameraDepthTexture.Wants(cam))
        {
            var depth = CameraDepthTexture.Prepare(cam, cam.TargetTexture?.Width ?? Screen.Width, cam.TargetTexture?.Height ?? Screen.Height);
            lines.Add(F($"depth {cam.Name} -> {CameraDepthTexture.GlobalName} {depth.Width}x{depth.Height}"));
        }
        string shader = cam.ReplacementShader != null ? " shader " + cam.ReplacementShader.Name : "";
        lines.Add(F($"{(onDemand ? "render" : "camera")} {cam.Name} depth {cam.Depth} clear {cam.Clear} target {cam.TargetTexture?.Name ?? "screen"}{shader}"));
        var seen = Renderer.AllVisible().Where(r => cam.IsVisibleLayer(r.Layer) && PassSelection.For(r.Material, cam).Draws)
            .Select((r, i) => (r, i)).OrderBy(p => p.r.RenderQueue).ThenBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r).ToList();
        foreach (var r in seen)
        {
            r.NotifyWillRender(cam);
            lines.Add(r switch
            {
                SpriteRenderer s => F($"sprite {s.Name} queue {s.RenderQueue} order {s.SortingOrder} texture {s.Texture?.Name ?? "none"}"),
                MeshRenderer m => F($"mesh {m.Name} queue {m.RenderQueue} order {m.SortingOrder} triangles {(m.Mesh?.Triangles.Length ?? 0) / 3}"),
                SkinnedMeshRenderer k => F($"skinned {k.Name} queue {k.RenderQueue} order {k.SortingOrder} triangles {(k.SharedMesh?.Triangles.Length ?? 0) / 3} bones {k.Bones.Length}"),
                _ => F($"{r.GetType().Name} {r.Name} queue {r.RenderQueue} order {r.SortingOrder}"),
            });
            var choice = PassSelection.For(r.Material, cam);
            foreach (int pass in choice.Passes) bound.Add(DescribeBinding(r.Name, choice.Shader, pass, r.Material));
        }
        foreach (var (projector, receivers) in Projector.ForCamera(cam, seen))
            foreach (var r in receivers)
            {
                var m = projector.Material!;
                lines.Add(F($"projector {projector.Name} on {r.Name} material {m.Name}"));
                for (int pass = 0; pass < m.Shader.DrawPasses.Count; pass++)
                    bound.Add(DescribeBinding("projector " + projector.Name + " on " + r.Name, m.Shader, pass, m));
            }
        foreach (var item in cam.DrawList.InDrawOrder()) lines.Add(Describe(item, ""));
        var effects = ImageEffectChain.EffectsOf(cam);
        foreach (var e in effects) lines.Add("effect " + e.GetType().Name);
        if (effects.Count > 0) RunImageEffects(cam, lines);
        var immediate = new DrawList();
        var outer = _flushImmediate;
        _flushImmediate = () => WriteImmediate(immediate, lines, bound);
        try { cam.RunPostRender(immediate); }
        finally { _flushImmediate = outer; }
        WriteImmediate(immediate, lines, bound);
    }

    private static void WriteImmediate(DrawList immediate, List<string> lines, List<string> bound)
    {
        foreach (var item in immediate.InDrawOrder())
        {
            lines.Add(Describe(item, "post "));
            if (item.Material is not { } m) continue;
            if (item.Pass >= 0) bound.Add(DescribeBinding("post " + item.Source, m.Shader, item.Pass, m));
            else for (int pass = 0; pass < m.Shader.DrawPasses.Count; pass++) bound.Add(DescribeBinding("post " + item.Source, m.Shader, pass, m));
        }
        immediate.Clear();
    }

    /// <summary>"bind WHAT shader NAME pass I (PASS) blend A,B ztest T zwrite W cull C program|default k=v ...".</summary>
    public static string DescribeBinding(string what, Shader shader, int pass, Material? material)
    {
        var passes = shader.DrawPasses;
        if ((uint)pass >= (uint)passes.Count) return F($"bind {what} shader {shader.Name} pass {pass} missing");
        var p = passes[pass];
        string blend = p.BlendOff ? "off" : p.Blend is { } b ? F($"{b.Source},{b.Destination}") : "alpha";
        string zwrite = p.ZWrite is bool w ? (w ? "On" : "Off") : "queue";
        var sb = new System.Text.StringBuilder(F($"bind {what} shader {shader.Name} pass {pass}"));
        if (p.Name.Length > 0) sb.Append(" (").Append(p.Name).Append(')');
        sb.Append(F($" blend {blend} ztest {p.ZTest} zwrite {zwrite} cull {p.Cull}"));
        if (!p.WritesColor) sb.Append(" colormask 0");
        sb.Append(p.HasProgram ? " program" : " default");
        if (p.HasProgram)
            foreach (var (k, v) in PassSelection.Uniforms(material, shader)) sb.Append(' ').Append(k).Append('=').Append(v);
        return sb.ToString();
    }

    // The camera's picture is a pooled texture named after it; every blit the effects make is listed.
    private static void RunImageEffects(Camera cam, List<string> lines)
    {
        var picture = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 24);
        int before = Graphics.BlitsThisFrame.Count;
        try { ImageEffectChain.Run(cam, picture, cam.TargetTexture); }
        finally { RenderTexture.ReleaseTemporary(picture); }
        foreach (var b in Graphics.BlitsThisFrame.Skip(before))
        {
            string Name(RenderTexture? t) => t == null ? "screen" : t == picture ? "picture" : t.IsTemporary ? F($"temporary {t.Width}x{t.Height}") : t.Name;
            lines.Add(F($"blit {Name(b.Source)} -> {Name(b.Destination)}{(b.Material != null ? " material " + b.Material.Name + " pass " + b.Pass : "")}"));
        }
    }

    private static string Describe(DrawItem item, string prefix)
    {
        string clip = item.Clip is { } c ? F($" clip {c.X},{c.Y},{c.Width},{c.Height}") : "";
        if (item.Text != null)
            return prefix + F($"text '{item.Text.Text}' at {item.Text.Position.X},{item.Text.Position.Y} size {item.Text.Size} queue {item.RenderQueue}{clip}");
        return prefix + F($"item {item.Source} queue {item.RenderQueue} texture {item.Texture?.Name ?? item.Material?.MainTexture?.Name ?? "none"} vertices {item.Vertices.Count}{clip}");
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// What the effect clippers share: the soft-clipped panel on their object, checked when they start, and the
/// clip rectangle ("_Area": min x, min y, max x, max y in world units from the UI root) written into the
/// effects' materials now and every half second until the clipper is destroyed.
/// </summary>
public abstract class PanelEffectClipper : Component
{
    public const float ClipInterval = 0.5f;
    public const string AreaProperty = "_Area";

    public ClipPanel? m_targetPanel;

    private Routine? _clipping;

    /// <summary>The error text of a panel that does not soft-clip.</summary>
    protected virtual string NoClipMessage => "Don't need to clip";

    protected override void OnStart()
    {
        // Every check comes first: a clipper that fails here changes no material and schedules nothing.
        m_targetPanel = GetComponent<ClipPanel>();
        if (m_targetPanel == null) throw new ArgumentException("Can't find the right panel to clip on " + Owner.Name);
        if (m_targetPanel.Clipping != PanelClipping.SoftClip) throw new InvalidOperationException(NoClipMessage);
        Prepare();
        if (_clipping is { IsRunning: true }) return;
        Clip();
        _clipping = InvokeRepeating(Clip, ClipInterval, ClipInterval);
    }

    protected override void OnDestroy()
    {
        if (_clipping != null) StopRoutine(_clipping);
        _clipping = null;
    }

    /// <summary>Runs once the checks passed, before the first clip.</summary>
    protected virtual void Prepare() { }

    /// <summary>Recomputes the clip rectangle and writes it into the effects' materials.</summary>
    public abstract void Clip();

    /// <summary>The panel's final clip region in world units, measured from the UI root among the clipper's parents.</summary>
    public Vector4 CalcClipArea()
    {
        var panel = m_targetPanel!;
        var r = panel.FinalClipRegion;
        var root = WidgetRoot.FindInParents(Owner);
        var d = panel.Owner.Position - (root?.Owner.Position ?? Vector3.Zero);
        float s = panel.Owner.LossyScale.X;
        return new Vector4(d.X + (r.X - r.Z / 2) * s, d.Y + (r.Y - r.W / 2) * s, d.X + (r.X + r.Z / 2) * s, d.Y + (r.Y + r.W / 2) * s);
    }

    /// <summary>Puts the clip shader on the renderer's own material (keeping its queue) unless it has it, then the rectangle.</summary>
    protected static void ClipWithShader(Renderer? renderer, Shader? shader, string shaderName, Vector4 area)
    {
        if (renderer == null || renderer.InstanceMaterial is not { } m) return;
        if (m.ShaderName != shaderName && shader != null)
        {
            int queue = m.RenderQueue;
            m.Shader = shader;
            m.RenderQueue = queue;
        }
        m.SetVector(AreaProperty, area);
    }
}

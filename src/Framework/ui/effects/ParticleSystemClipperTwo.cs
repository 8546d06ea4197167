using Runtime;
using Widgets;

/// <summary>
/// Clips the active meshes, particle effects and skinned meshes on the UI layer below a soft-clipped panel,
/// keeping each material's own shader: only "_Area" is written. Other layers are left alone.
/// </summary>
public sealed class ParticleSystemClipperTwo : PanelEffectClipper
{
    public const int UiLayer = 5;

    public override void Clip()
    {
        m_targetPanel ??= GetComponent<ClipPanel>();
        if (m_targetPanel == null) return;
        var area = CalcClipArea();
        foreach (var r in Owner.GetComponentsInChildren<Renderer>())
        {
            if (r.Layer != UiLayer || r is not (MeshRenderer or ParticleSystemRenderer or SkinnedMeshRenderer)) continue;
            r.InstanceMaterial?.SetVector(AreaProperty, area);
        }
    }
}

using Core.Utilities;
using Runtime;

/// <summary>Clips the active meshes, then the active particle effects, below a soft-clipped panel, with the additive clip shader.</summary>
public sealed class ParticleSystemClipperAdd : PanelEffectClipper
{
    public const string ShaderName = "Tarsel/Particles Additive Clip";
    public const string ShaderResource = "Particles Additive Clip";

    public Shader? m_shader;

    protected override string NoClipMessage => "Don't need to clip gameObject:" + Owner.Name;

    protected override void Prepare() => m_shader = Resourcer.GetShader(ShaderResource) ?? Shader.Find(ShaderName);

    public override void Clip()
    {
        if (m_targetPanel == null) return;
        var area = CalcClipArea();
        foreach (var mr in Owner.GetComponentsInChildren<MeshRenderer>()) ClipWithShader(mr, m_shader, ShaderName, area);
        foreach (var ps in Owner.GetComponentsInChildren<ParticleSystem>())
            ClipWithShader(ps.GetComponent<ParticleSystemRenderer>(), m_shader, ShaderName, area);
    }
}

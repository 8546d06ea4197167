using Core.Utilities;
using Runtime;

/// <summary>Clips every active particle effect below a soft-clipped panel to the panel's region, with the area clip shader.</summary>
public sealed class ParticleSystemClipper : PanelEffectClipper
{
    public const string ShaderName = "Tarsel/Particles Additive Area Clip";
    public const string ShaderResource = "Projector Area Clip";

    public Shader? m_shader;

    // The resource's asset reports the compared name, so a material that has it is left alone.
    protected override void Prepare() => m_shader = Resourcer.GetShader(ShaderResource) ?? Shader.Find(ShaderName);

    public override void Clip()
    {
        if (m_targetPanel == null) return;
        var area = CalcClipArea();
        foreach (var ps in Owner.GetComponentsInChildren<ParticleSystem>())
            ClipWithShader(ps.GetComponent<ParticleSystemRenderer>(), m_shader, ShaderName, area);
    }
}

namespace Runtime;

/// <summary>
/// The renderer of a particle system on the same object: its material and order, which UI effect helpers and
/// clippers set like those of any renderer. It draws nothing itself.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
}

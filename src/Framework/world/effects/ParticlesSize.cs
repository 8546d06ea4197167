using Runtime;

/// <summary>
/// Resizes the particle systems of an effect from the sizes they started with. The list of systems and their
/// first values are shared by every instance: the instance that started last defines them, and a change on
/// any instance rescales those systems (effect assets rely on this).
/// </summary>
public class ParticlesSize : Component
{
    public float particleScale = 2.0f;
    internal float prevScale = 1.0f;

    internal static List<ParticleSystem> particleSystems = new();
    internal static float[] startSizes = [];
    internal static float[] startSpeeds = [];
    internal static float[] startRotations = [];
    internal static float[] gravityModifiers = [];

    protected override void OnStart()
    {
        prevScale = particleScale;
        particleSystems = Owner.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        if (particleSystems.Count == 0) return;
        startSizes = particleSystems.Select(p => p.startSize).ToArray();
        startSpeeds = particleSystems.Select(p => p.startSpeed).ToArray();
        startRotations = particleSystems.Select(p => p.startRotation).ToArray();
        gravityModifiers = particleSystems.Select(p => p.gravityModifier).ToArray();
    }

    protected override void OnUpdate()
    {
        if (particleScale == prevScale || particleScale <= 0) return;
        // The arrays may be from an instance whose list was empty; index only what both hold.
        int n = Math.Min(particleSystems.Count, startSizes.Length);
        for (int i = 0; i < n; i++)
        {
            var p = particleSystems[i];
            if (!Alive.Is(p)) continue;
            p.startSize = startSizes[i] * particleScale;
            p.startSpeed = startSpeeds[i] * particleScale;
            p.startRotation = startRotations[i] * particleScale;
            p.gravityModifier = gravityModifiers[i] * particleScale;
        }
        prevScale = particleScale;
    }

    internal static void ResetForTests()
    {
        particleSystems = new();
        startSizes = startSpeeds = startRotations = gravityModifiers = [];
    }
}

using Runtime;

/// <summary>Rescales the trails of an effect when the scripts change its size (through <c>Util.SetParticleScale</c>).</summary>
public class ParticleScalerNew : Component
{
    public float particleScale = 1.0f;
    public bool alsoScaleGameobject = true;
    public bool shadow_On_Off;
    internal float prevScale;

    protected override void OnStart()
    {
        shadow_On_Off = false;
        prevScale = particleScale;
    }

    /// <summary>
    /// Multiplies the start and end width of every trail below <paramref name="transform"/> by
    /// <paramref name="particleScale"/> / <paramref name="prevScale"/>; particle systems are left as they are.
    /// A previous scale of 0 changes nothing (the ratio has no value).
    /// </summary>
    public static void SetParticleScale(SceneObject? transform, float particleScale, float prevScale, bool shadow_On_Off)
    {
        if (!Alive.Is(transform) || prevScale == 0) return;
        float ratio = particleScale / prevScale;
        foreach (var trail in transform!.GetComponentsInChildren<TrailRenderer>(includeInactive: true))
        {
            trail.startWidth *= ratio;
            trail.endWidth *= ratio;
        }
    }
}

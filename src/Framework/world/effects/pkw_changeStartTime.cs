using Runtime;

/// <summary>
/// Shifts the start delay and rescales the start size of the particle systems below it when its settings
/// change, and switches their shadows with <see cref="shadow_On_Off"/>.
/// </summary>
public class pkw_changeStartTime : Component
{
    public float changeTime;
    public float sizeRate = 1.0f;
    public bool shadow_On_Off;
    internal float prevTime;
    internal float preSize;

    protected override void OnStart()
    {
        shadow_On_Off = false;
        prevTime = changeTime;
        preSize = sizeRate;
    }

    protected override void OnUpdate()
    {
        if (changeTime == prevTime && sizeRate == preSize) return;
        foreach (var p in Owner.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (p.GetComponent<ParticleSystemRenderer>() is { } r)
            {
                r.ReceiveShadows = shadow_On_Off;
                r.CastShadows = shadow_On_Off;
            }
            p.startDelay += changeTime - prevTime;
            // From a size rate of 0 there is no ratio to apply.
            if (preSize != 0) p.startSize *= sizeRate / preSize;
        }
        prevTime = changeTime;
        preSize = sizeRate;
    }
}

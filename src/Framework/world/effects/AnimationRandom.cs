using Runtime;

/// <summary>
/// Starts an effect prop's animation after a random delay, so copies placed side by side do not move in step.
/// </summary>
public class AnimationRandom : Component
{
    public LegacyAnimation? animation;
    public Animator? animator;
    public float RandomMin = 0.1f;
    public float RandomMax = 0.8f;
    internal float lastSpeed;

    protected override void OnStart()
    {
        animation ??= Owner.GetComponentInChildren<LegacyAnimation>();
        animator ??= Owner.GetComponentInChildren<Animator>();
        if (Alive.Is(animation)) animation!.Stop();
        if (Alive.Is(animator))
        {
            lastSpeed = animator!.speed;
            animator.speed = 0;
        }
        float delay = RandomMin + Random.Shared.NextSingle() * (RandomMax - RandomMin);
        Invoke(startPlay, delay);
    }

    public void startPlay()
    {
        if (Alive.Is(animation)) animation!.Play();
        if (Alive.Is(animator)) animator!.speed = 1;
    }
}

namespace Runtime;

/// <summary>
/// The older clip player of effect props: plays its clip from the start or stops it. It only keeps the play
/// state and the time into the clip; the props that carry it animate through their own components.
/// </summary>
public sealed class LegacyAnimation : Component
{
    public bool isPlaying { get; private set; }
    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float time { get; private set; }

    public bool Play() { isPlaying = true; time = 0; return true; }

    public void Stop() { isPlaying = false; time = 0; }

    protected internal override void OnUpdate()
    {
        if (isPlaying) time += World.Time.DeltaTime;
    }
}

namespace Runtime;

/// <summary>
/// Time as one world sees it. Advanced once at the start of every frame from the world's clock; the scaled
/// values follow <see cref="TimeScale"/>, the real ones do not. A frame longer than <see cref="MaximumDelta"/>
/// (a stall, a debugger pause) counts as that long so that game time does not jump.
/// </summary>
public sealed class FrameTime
{
    public FrameTime(IFrameClock clock) => Clock = clock;

    public IFrameClock Clock { get; set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (as of this frame's start).</summary>
    public double SinceStart { get; private set; }

    /// <summary>Real seconds since the world started, read from the clock.</summary>
    public double RealSinceStart { get; private set; }

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the host should pace to; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public double MaximumDelta { get; set; } = 1.0 / 3.0;

    internal void BeginFrame()
    {
        double real = Math.Max(0, Clock.NextDelta());
        RealSinceStart += real;
        double d = Math.Min(real, MaximumDelta);
        UnscaledDeltaTime = (float)d;
        DeltaTime = (float)(d * _timeScale);
        SinceStart += d * _timeScale;
        FrameCount++;
    }
}

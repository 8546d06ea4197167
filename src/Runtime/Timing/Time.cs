namespace Runtime;

/// <summary>Static view of the current world's <see cref="FrameTime"/>.</summary>
public static class Time
{
    private static FrameTime Now => World.Current.Time;

    public static float DeltaTime => Now.DeltaTime;
    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;
    public static float TimeScale { get => Now.TimeScale; set => Now.TimeScale = value; }
    public static long FrameCount => Now.FrameCount;
    public static float SinceStart => (float)Now.SinceStart;
    public static float RealSinceStart => (float)Now.RealSinceStart;
    public static int TargetFrameRate { get => Now.TargetFrameRate; set => Now.TargetFrameRate = value; }
}

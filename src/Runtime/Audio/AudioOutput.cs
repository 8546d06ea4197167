namespace Runtime;

/// <summary>The audio device in use (null: silent) and the master volume and pause.</summary>
public static class AudioOutput
{
    public static IAudioDevice? Device { get; set; }

    private static float _volume = 1f;

    public static float MasterVolume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source's timing (the application going to the background).</summary>
    public static bool Paused { get; set; }
}

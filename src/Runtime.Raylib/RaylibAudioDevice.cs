namespace Runtime.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// The audio output. Without a playback device (servers, CI) it stays closed: sounds then play silently,
/// their sources still keep time and state, and no audio call reaches the native library.
/// </summary>
public static class RaylibAudioDevice
{
    private static bool _tried;

    /// <summary>True when a playback device is open.</summary>
    public static bool Ready { get; private set; }

    /// <summary>Opens the device once; logs one line when there is none.</summary>
    public static bool Open()
    {
        if (_tried) return Ready;
        _tried = true;
        if (OperatingSystem.IsLinux() && !LinuxHasOutput())
        {
            // Asking the mixer anyway only fills the log with the sound libraries' own complaints.
            EngineLog.Warning("audio: no playback device; sounds play silently");
            return false;
        }
        try
        {
            RL.InitAudioDevice();
            Ready = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) EngineLog.Warning("audio: no playback device; sounds play silently");
        return Ready;
    }

    /// <summary>A sound card, or a sound server's socket (PulseAudio, PipeWire) to play through.</summary>
    private static bool LinuxHasOutput()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public static void Close()
    {
        if (Ready) RL.CloseAudioDevice();
        Ready = false;
        _tried = false;
    }

    public static float MasterVolume
    {
        set { if (Ready) RL.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }
    }
}

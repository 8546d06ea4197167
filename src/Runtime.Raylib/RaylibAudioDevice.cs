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

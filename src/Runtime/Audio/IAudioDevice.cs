namespace Runtime;

/// <summary>
/// Plays what audio sources ask for. The engine keeps every source's state and timing itself, so with no
/// device (the headless default) sources stay silent but report playing, time and the end of a clip.
/// </summary>
public interface IAudioDevice
{
    void Play(AudioSource source, float fromSeconds);
    void Stop(AudioSource source);
    void SetPaused(AudioSource source, bool paused);
    /// <summary>Volume, pitch, loop or mute changed.</summary>
    void Update(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
}

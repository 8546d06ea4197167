using System.Runtime.InteropServices;

namespace Runtime.Raylib;

using Music = Raylib_cs.Music;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;

/// <summary>
/// Plays audio sources through the native mixer: each playing source streams its clip (WAV or OGG decoded as
/// it plays), one-shots play as sounds. The engine keeps each source's time and state; this only makes them
/// heard. Used only when a playback device is open (<see cref="RaylibAudioDevice.Ready"/>).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>A stream with its own native copy of the file: the decoder reads from it while it plays.</summary>
    private sealed class Stream
    {
        public Music Music;
        public void* Data;
    }

    private readonly Dictionary<AudioSource, Stream> _streams = new();
    private readonly Dictionary<AudioClip, Sound?> _oneShots = new();

    public void Play(AudioSource source, float fromSeconds)
    {
        var clip = source.Clip;
        if (clip == null) return;
        Stop(source);
        var stream = Open(clip);
        if (stream == null) return;
        _streams[source] = stream;
        Apply(source, stream);
        RL.PlayMusicStream(stream.Music);
        if (fromSeconds > 0) RL.SeekMusicStream(stream.Music, fromSeconds);
    }

    public void Stop(AudioSource source)
    {
        if (!_streams.Remove(source, out var s)) return;
        Close(s);
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (!_streams.TryGetValue(source, out var s)) return;
        if (paused) RL.PauseMusicStream(s.Music); else RL.ResumeMusicStream(s.Music);
    }

    public void Update(AudioSource source)
    {
        if (_streams.TryGetValue(source, out var s)) Apply(source, s);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!_oneShots.TryGetValue(clip, out var sound))
        {
            sound = null;
            var wave = RL.LoadWaveFromMemory("." + clip.Format, clip.Data);
            if (RL.IsWaveValid(wave))
            {
                sound = RL.LoadSoundFromWave(wave);
                RL.UnloadWave(wave);
            }
            else EngineLog.Warning($"audio: '{clip.Name}' could not be decoded");
            _oneShots[clip] = sound;
        }
        if (sound is not Sound s) return;
        RL.SetSoundVolume(s, Math.Clamp(volume * source.AudibleVolume * AudioOutput.MasterVolume, 0f, 1f));
        RL.PlaySound(s);
    }

    /// <summary>Feeds the streams; once per frame. Streams of destroyed or stopped sources are closed.</summary>
    public void Pump()
    {
        if (_streams.Count == 0) return;
        List<AudioSource>? gone = null;
        foreach (var (source, s) in _streams)
        {
            if (!source.IsAlive || !source.IsPlaying && !source.IsPaused) { (gone ??= new()).Add(source); continue; }
            if (AudioOutput.Paused) continue;
            RL.SetMusicVolume(s.Music, Volume(source));
            RL.UpdateMusicStream(s.Music);
        }
        if (gone != null) foreach (var source in gone) Stop(source);
    }

    private static float Volume(AudioSource source) => source.AudibleVolume * AudioOutput.MasterVolume;

    private static void Apply(AudioSource source, Stream s)
    {
        var m = s.Music;
        m.Looping = source.Loop;
        s.Music = m;
        RL.SetMusicVolume(s.Music, Volume(source));
        RL.SetMusicPitch(s.Music, source.Pitch <= 0 ? 1 : source.Pitch);
    }

    private static Stream? Open(AudioClip clip)
    {
        if (clip.Data.Length == 0 || clip.Format is not ("wav" or "ogg")) return null;
        void* data = NativeMemory.Alloc((nuint)clip.Data.Length);
        clip.Data.AsSpan().CopyTo(new Span<byte>(data, clip.Data.Length));
        nint type = Marshal.StringToHGlobalAnsi("." + clip.Format);
        Music music;
        try { music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, clip.Data.Length); }
        finally { Marshal.FreeHGlobal(type); }
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            EngineLog.Warning($"audio: '{clip.Name}' could not be decoded");
            return null;
        }
        return new Stream { Music = music, Data = data };
    }

    private static void Close(Stream s)
    {
        RL.StopMusicStream(s.Music);
        RL.UnloadMusicStream(s.Music);
        NativeMemory.Free(s.Data);
    }

    public void Dispose()
    {
        foreach (var s in _streams.Values) Close(s);
        _streams.Clear();
        foreach (var sound in _oneShots.Values) if (sound is Sound s) RL.UnloadSound(s);
        _oneShots.Clear();
    }
}

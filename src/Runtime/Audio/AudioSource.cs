using System.Numerics;

namespace Runtime;

/// <summary>
/// Plays a clip on its object. Time advances with real frame time × pitch while playing (not with the time
/// scale); a clip that is not looping stops at its end. Disabling the component stops it.
/// </summary>
public sealed class AudioSource : Component
{
    [SavedField] private AudioClip? _clip;
    [SavedField] private float _volume = 1f;
    [SavedField] private float _pitch = 1f;
    [SavedField] private bool _loop;
    [SavedField] private bool _mute;
    [SavedField] private bool _playOnWake;
    [SavedField] private AudioRolloffMode _rolloff = AudioRolloffMode.Logarithmic;
    [SavedField] private float _minDistance = 1f;
    [SavedField] private float _maxDistance = 500f;
    [SavedField] private float _spatialBlend;
    private float _pushedVolume = -1f;
    private float _time;
    private bool _playing;
    private bool _paused;

    public AudioClip? Clip { get => Alive.OrNull(_clip); set { if (_clip != value) { Stop(); _clip = value; } } }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Changed(); } }
    public float Pitch { get => _pitch; set { _pitch = value; Changed(); } }
    public bool Loop { get => _loop; set { _loop = value; Changed(); } }
    public bool Mute { get => _mute; set { _mute = value; Changed(); } }
    public bool PlayOnWake { get => _playOnWake; set => _playOnWake = value; }

    /// <summary>How a 3D source fades with its distance from the listener.</summary>
    public AudioRolloffMode RolloffMode { get => _rolloff; set { _rolloff = value; Changed(); } }
    public float MinDistance { get => _minDistance; set { _minDistance = Math.Max(0f, value); Changed(); } }
    public float MaxDistance { get => _maxDistance; set { _maxDistance = Math.Max(0f, value); Changed(); } }
    /// <summary>0: heard the same everywhere (2D); 1: fully placed in the world (3D, faded by distance).</summary>
    public float SpatialBlend { get => _spatialBlend; set { _spatialBlend = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>
    /// The volume the device should play at: 0 when muted, else <see cref="Volume"/> faded by the distance to the
    /// active <see cref="AudioListener"/> as far as the source is 3D (no listener: no fading).
    /// </summary>
    public float AudibleVolume
    {
        get
        {
            if (_mute) return 0f;
            if (_spatialBlend <= 0f) return _volume;
            var listener = AudioListener.Current;
            if (listener == null) return _volume;
            float d = Vector3.Distance(listener.Owner.Position, Owner.Position);
            float fade = AudioRolloff.Attenuation(_rolloff, d, _minDistance, _maxDistance);
            return _volume * (1f - _spatialBlend + _spatialBlend * fade);
        }
    }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Clip == null ? 0 : Math.Clamp(value, 0f, Clip.Length);
            if (_playing) AudioOutput.Device?.Play(this, _time);
        }
    }

    public void Play()
    {
        var clip = Clip;
        if (clip == null || !IsActiveAndEnabled) return;
        _playing = true;
        _paused = false;
        _time = 0;
        AudioOutput.Device?.Play(this, 0);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        _time = 0;
        AudioOutput.Device?.Stop(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        AudioOutput.Device?.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        AudioOutput.Device?.SetPaused(this, false);
    }

    /// <summary>Plays a clip once over whatever plays; it has no state of its own here.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (!Alive.Is(clip) || !IsActiveAndEnabled) return;
        AudioOutput.Device?.PlayOneShot(this, clip!, volume);
    }

    private void Changed()
    {
        if (!_playing) return;
        _pushedVolume = AudibleVolume;
        AudioOutput.Device?.Update(this);
    }

    protected internal override void OnEnable()
    {
        if (_playOnWake) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!_playing || _paused || AudioOutput.Paused) return;
        var clip = Clip;
        if (clip == null) { Stop(); return; }
        // A 3D source fades as it or the listener moves; tell the device only when the level really changed.
        if (_spatialBlend > 0f && MathF.Abs(AudibleVolume - _pushedVolume) > 1e-4f) Changed();
        _time += World.Time.UnscaledDeltaTime * _pitch;
        if (_time < clip.Length) return;
        if (_loop && clip.Length > 0) _time %= clip.Length;
        else
        {
            _playing = false;
            _time = 0;
            AudioOutput.Device?.Stop(this);
        }
    }

    protected internal override void OnDisable() => Stop();
}

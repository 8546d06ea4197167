using System.Numerics;

namespace Runtime;

/// <summary>
/// A particle emitter as data: the start settings and play state that UI helpers and effect clippers read and
/// set. It emits nothing itself; play, pause and simulate act on it and, with children, on every emitter below.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float duration = 5f;
    public bool loop = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public float startRotation;
    /// <summary>Share of the world's gravity applied to the particles.</summary>
    public float gravityModifier;
    public Vector4 startColor = Vector4.One;
    /// <summary>False when the emitter makes no particles at all.</summary>
    public bool emissionEnabled = true;
    /// <summary>Particles per second; 0 or less emits none over time.</summary>
    public float emissionRate = 10f;

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    /// <summary>Seconds into the current cycle.</summary>
    public float time { get; private set; }

    public void Play(bool withChildren = true) => Each(withChildren, p => { p.isPlaying = true; p.isPaused = false; });

    public void Pause(bool withChildren = true) => Each(withChildren, p => { p.isPlaying = false; p.isPaused = true; });

    public void Stop(bool withChildren = true) => Each(withChildren, p => { p.isPlaying = false; p.isPaused = false; p.time = 0; });

    /// <summary>Advances to <paramref name="t"/> seconds (from the start when <paramref name="restart"/>) and leaves the emitter paused there.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true) =>
        Each(withChildren, p => { p.time = restart ? t : p.time + t; p.isPlaying = false; p.isPaused = true; });

    protected internal override void OnUpdate()
    {
        if (isPlaying) time += World.Time.DeltaTime;
    }

    private void Each(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren) { act(this); return; }
        foreach (var p in Owner.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) act(p);
    }
}

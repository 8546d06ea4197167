using System.Numerics;

namespace Runtime;

/// <summary>
/// Plays a controller's states on the transforms under its object (one layer, 0). Every frame (its update)
/// the state's clip advances by the frame time × <see cref="Speed"/>, a transition whose exit time was reached
/// starts and blends into the next state over its duration, and the tracks pose the transforms they name by
/// path. A state whose slot is empty (or whose clip was destroyed) poses nothing and has length 0.
/// </summary>
public sealed class Animator : Component
{
    [SavedField] private AnimationData? _controllerAsset;
    /// <summary>Playback speed (1 normal, 0 paused); effect helpers pause and resume through it.</summary>
    public float speed = 1f;

    private AnimatorController? _controller;
    private PlayState? _current;
    private PlayState? _next;
    private float _transitionElapsed, _transitionDuration;
    private readonly Dictionary<string, SceneObject?> _bound = new(StringComparer.Ordinal);

    private sealed class PlayState(AnimatorController.State state)
    {
        public AnimatorController.State State { get; } = state;
        public float Time;
    }

    /// <summary>The controller in use: the one set, else the controller asset's.</summary>
    public AnimatorController? Controller
    {
        get => _controller ??= Alive.OrNull(_controllerAsset)?.Controller;
        set
        {
            _controller = value;
            _current = null;
            _next = null;
            _bound.Clear();
            if (IsActiveAndEnabled) EnterDefault();
        }
    }

    /// <summary>Gives the animator the controller held by an asset.</summary>
    public void SetControllerAsset(AnimationData? asset)
    {
        _controllerAsset = asset;
        Controller = Alive.OrNull(asset)?.Controller;
    }

    public float Speed { get => speed; set => speed = value; }

    protected internal override void OnEnable()
    {
        if (_current == null) EnterDefault();
    }

    protected internal override void OnUpdate() => Update(World.Time.DeltaTime * speed);

    private void EnterDefault()
    {
        var c = Controller;
        if (c?.FindState(c.DefaultState) is { } s) _current = new PlayState(s);
    }

    /// <summary>
    /// Plays the state from <paramref name="normalizedTime"/> (a fraction of its length; negative keeps the
    /// current time when it is already playing), ending any transition. The layer must be 0 or -1 (default).
    /// An unknown state is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (layer > 0) return;
        var state = Controller?.FindState(stateName);
        if (state == null)
        {
            EngineLog.Warning($"Animator.Play: no state '{stateName}' on {Owner.Name}");
            return;
        }
        bool same = _current?.State == state;
        var ps = same && float.IsNegativeInfinity(normalizedTime) ? _current! : new PlayState(state);
        if (!float.IsNegativeInfinity(normalizedTime)) ps.Time = Math.Max(0, normalizedTime) * LengthOf(state);
        _current = ps;
        _next = null;
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> and poses the transforms (0 poses without advancing).</summary>
    public void Update(float deltaSeconds)
    {
        if (_current == null) { EnterDefault(); if (_current == null) return; }
        _current.Time += deltaSeconds;
        if (_next != null)
        {
            _next.Time += deltaSeconds;
            _transitionElapsed += deltaSeconds;
            if (_transitionElapsed >= _transitionDuration)
            {
                _current = _next;
                _next = null;
            }
        }
        else StartTransitionIfDue();
        Pose();
    }

    private void StartTransitionIfDue()
    {
        var c = Controller;
        if (c == null || _current == null) return;
        float length = LengthOf(_current.State);
        float normalized = length > 0 ? _current.Time / length : 0;
        foreach (var t in c.Transitions)
        {
            if (t.From != _current.State.Name || normalized < t.ExitTime) continue;
            if (c.FindState(t.To) is not { } to) continue;
            if (t.Duration <= 0)
            {
                _current = new PlayState(to);
                return;
            }
            _next = new PlayState(to);
            _transitionElapsed = 0;
            _transitionDuration = t.Duration;
            return;
        }
    }

    public bool IsInTransition(int layer) => layer == 0 && _next != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(_current);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(_next);

    /// <summary>The clip of the current state's slot (null when empty).</summary>
    public AnimationData? GetCurrentClip(int layer) => _current == null ? null : Controller?.ClipFor(_current.State.Motion);

    /// <summary>The clip of the next state's slot while in a transition (null otherwise, or when empty).</summary>
    public AnimationData? GetNextClip(int layer) => _next == null ? null : Controller?.ClipFor(_next.State.Motion);

    /// <summary>The slot the current state plays, whether filled or not (null when no state plays).</summary>
    public string? GetCurrentSlot(int layer) => _current?.State.Motion;

    /// <summary>The slot the next state plays while in a transition.</summary>
    public string? GetNextSlot(int layer) => _next?.State.Motion;

    private AnimatorStateInfo Info(PlayState? ps)
    {
        if (ps == null) return new AnimatorStateInfo("", 0, false, 0);
        var clip = ClipOf(ps.State);
        float length = clip?.Length ?? 0;
        return new AnimatorStateInfo(ps.State.Name, length, clip?.Loop ?? false, length > 0 ? ps.Time / length : 0);
    }

    private AnimationClip? ClipOf(AnimatorController.State s) => Controller?.ClipFor(s.Motion)?.Clip;

    private float LengthOf(AnimatorController.State s) => ClipOf(s)?.Length ?? 0;

    private static float Wrap(AnimationClip clip, float time)
    {
        if (clip.Length <= 0) return 0;
        if (!clip.Loop) return Math.Clamp(time, 0, clip.Length);
        float t = time % clip.Length;
        return t < 0 ? t + clip.Length : t;
    }

    private void Pose()
    {
        var from = _current == null ? null : ClipOf(_current.State);
        var to = _next == null ? null : ClipOf(_next.State);
        float w = _next == null || _transitionDuration <= 0 ? 0 : Math.Clamp(_transitionElapsed / _transitionDuration, 0, 1);
        if (from != null) Apply(from, Wrap(from, _current!.Time), to == null ? 1 : 1 - w, blendOnly: false);
        if (to != null) Apply(to, Wrap(to, _next!.Time), w, blendOnly: from != null);
    }

    // weight 1 sets the values; a lower weight moves the current values towards the clip's (a cross-fade).
    private void Apply(AnimationClip clip, float time, float weight, bool blendOnly)
    {
        foreach (var track in clip.Tracks)
        {
            var target = Bind(track.Path);
            if (target == null) continue;
            var (p, r, s) = track.Sample(time);
            float k = blendOnly ? weight : 1;
            if (p is Vector3 pv) target.LocalPosition = k >= 1 ? pv : Vector3.Lerp(target.LocalPosition, pv, k);
            if (r is Quaternion rv) target.LocalRotation = k >= 1 ? rv : Quaternion.Slerp(target.LocalRotation, rv, k);
            if (s is Vector3 sv) target.LocalScale = k >= 1 ? sv : Vector3.Lerp(target.LocalScale, sv, k);
        }
    }

    private SceneObject? Bind(string path)
    {
        if (_bound.TryGetValue(path, out var o) && Alive.Is(o)) return o;
        o = path.Length == 0 ? Owner : Owner.Find(path);
        _bound[path] = o;
        return o;
    }
}

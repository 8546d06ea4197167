using Runtime;

namespace Scripting;

/// <summary>
/// Delivers the per-frame script events: fixed-step events (zero or more per frame, on a fixed step of
/// scaled time) and the update event in the update step, the late-update event in the late-update step.
/// Scripts add handlers with <c>UpdateBeat:Add(fn, self)</c>, <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c>.
/// </summary>
public sealed class ScriptLooper : Component
{
    private ScriptFunction? _update, _lateUpdate, _fixedUpdate;
    private double _fixedAccumulator;
    private double _sinceJitCheck;

    /// <summary>Seconds of scaled time per fixed-step event.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>At most this many fixed-step events in one frame (a long frame does not snowball).</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Seconds of unscaled time between the state's checks that its JIT still compiles (see <see cref="ScriptState.CheckJit"/>).</summary>
    public float JitCheckInterval { get; set; } = 5f;

    public ScriptState? State { get; private set; }

    public bool IsRunning => State is { IsAlive: true } && _update != null;

    /// <summary>Starts delivering the events of a state whose prelude is loaded.</summary>
    public void Begin(ScriptState state)
    {
        Stop();
        State = state;
        _update = state.GetFunction("__frame_update");
        _lateUpdate = state.GetFunction("__frame_lateupdate");
        _fixedUpdate = state.GetFunction("__frame_fixedupdate");
    }

    /// <summary>Stops and lets the script functions go.</summary>
    public void Stop()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
        State = null;
    }

    protected override void OnUpdate()
    {
        if (!IsRunning) return;
        FrameTime time = World.Time;
        if (_fixedUpdate != null && FixedStep > 0)
        {
            _fixedAccumulator += time.DeltaTime;
            int steps = 0;
            while (_fixedAccumulator >= FixedStep && steps < MaxFixedStepsPerFrame && IsRunning)
            {
                _fixedAccumulator -= FixedStep;
                steps++;
                _fixedUpdate.PInvoke(FixedStep);
            }
            if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;
        }
        if (IsRunning) _update!.PInvoke(time.DeltaTime, time.UnscaledDeltaTime, time.SinceStart);
        _sinceJitCheck += time.UnscaledDeltaTime;
        if (_sinceJitCheck >= JitCheckInterval && IsRunning)
        {
            _sinceJitCheck = 0;
            State!.CheckJit();
        }
    }

    protected override void OnLateUpdate()
    {
        if (IsRunning) _lateUpdate?.PInvoke();
    }

    protected override void OnDestroy() => Stop();
}

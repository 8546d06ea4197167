using System.Collections;

namespace Runtime;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle: wake (once, when the object is first
/// active in the hierarchy, inside AddComponent when it already is), enable/disable (on every change of
/// "enabled and object active"), start (once, before the first update, only once enabled), update, late
/// update, developer-GUI pass, destroy (only after a wake). Exceptions thrown by any step are logged and
/// never stop the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _woken;
    private bool _running;
    private bool _destroying;
    internal readonly List<Routine> Routines = new();

    protected Component() : base("") { }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>Same as the owner's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner != null) _owner.Name = value; }
    }

    public World World => Owner.World;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshRunning();
        }
    }

    /// <summary>Enabled and the owner active in the hierarchy: updates and routines run.</summary>
    public bool IsActiveAndEnabled => _running && !IsDestroyed;

    internal bool IsWoken => _woken;
    internal bool IsStarted { get; set; }
    internal bool QueuedForStart { get; set; }
    internal bool IsRunning => _running;

    // ---- lifecycle steps to override ----
    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDevGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnSceneLoaded(string sceneName) { }

    // ---- shortcuts to the owner ----
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public Component? GetComponent(Type type) => Owner.GetComponent(type);
    public Component? GetComponent(string typeName) => Owner.GetComponent(typeName);
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    // ---- routines ----

    /// <summary>
    /// Starts a routine: its code runs at once up to its first yield, then resumes in later frames' routine
    /// step. Only on an enabled component of an active object; otherwise it logs and answers a finished routine.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (IsDestroyed || !_enabled || _owner == null || !_owner.ActiveInHierarchy)
        {
            EngineLog.Warning($"routine not started: '{Name}' ({GetType().Name}) is inactive or disabled");
            r.Finish();
            return r;
        }
        Routines.Add(r);
        World.RegisterRoutine(r);
        r.Advance(World.Time.FrameCount);
        return r;
    }

    private readonly List<Routine> _invokes = new();

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time (a routine of this component).</summary>
    public Routine Invoke(Action action, float seconds) => Track(StartRoutine(InvokeAfter(action, seconds, -1)));

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public Routine InvokeRepeating(Action action, float seconds, float repeatSeconds) =>
        Track(StartRoutine(InvokeAfter(action, seconds, Math.Max(repeatSeconds, 0f))));

    /// <summary>True while a timed call of this component is still waiting (or repeating).</summary>
    public bool IsInvoking
    {
        get
        {
            _invokes.RemoveAll(r => !r.IsRunning);
            return _invokes.Count > 0;
        }
    }

    /// <summary>Cancels every pending timed call of this component; its other routines go on.</summary>
    public void CancelInvoke()
    {
        foreach (var r in _invokes) r.Finish();
        _invokes.Clear();
    }

    private Routine Track(Routine r)
    {
        _invokes.RemoveAll(x => !x.IsRunning);
        if (r.IsRunning) _invokes.Add(r);
        return r;
    }

    private static IEnumerator InvokeAfter(Action action, float seconds, float repeat)
    {
        yield return new WaitSeconds(seconds);
        while (true)
        {
            action();
            if (repeat < 0) yield break;
            yield return new WaitSeconds(repeat);
        }
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Finish();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Finish();
        Routines.Clear();
    }

    // ---- engine side ----

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Sets the flag without lifecycle calls (copies and loaded templates, before they go live).</summary>
    internal void SetEnabledFlag(bool enabled) => _enabled = enabled;

    /// <summary>Brings wake/enable/disable in line with the owner's activity and the enabled flag.</summary>
    internal void RefreshRunning()
    {
        if (IsDestroyed || _destroying || _owner == null) return;
        bool active = _owner.ActiveInHierarchy;
        if (active && !_woken)
        {
            _woken = true;
            Call(OnWake, nameof(OnWake));
            if (IsDestroyed || _destroying) return;
            active = _owner.ActiveInHierarchy;
        }
        bool run = active && _enabled;
        if (run == _running) return;
        _running = run;
        if (run)
        {
            World.QueueStart(this);
            Call(OnEnable, nameof(OnEnable));
        }
        else
        {
            StopAllRoutines();
            Call(OnDisable, nameof(OnDisable));
        }
    }

    /// <summary>Disables without changing the enabled flag (first half of a destroy).</summary>
    internal void StopRunning()
    {
        _destroying = true;
        if (!_running) return;
        _running = false;
        StopAllRoutines();
        Call(OnDisable, nameof(OnDisable));
    }

    internal override void DestroyImmediately()
    {
        if (IsDestroyed || _destroying) return;
        StopRunning();
        FinishDestroy(detach: true);
    }

    internal void FinishDestroy(bool detach)
    {
        if (IsDestroyed) return;
        _destroying = true;
        StopAllRoutines();
        if (_woken) Call(OnDestroy, nameof(OnDestroy));
        IsDestroyed = true;
        if (detach) _owner?.DetachComponent(this);
    }

    internal void Call(Action step, string stepName)
    {
        try { step(); }
        catch (Exception ex)
        {
            EngineLog.Write($"{GetType().Name}.{stepName} on '{Name}': {ex.GetType().Name}: {ex.Message}", LogKind.Exception, ex.StackTrace ?? "");
        }
    }
}

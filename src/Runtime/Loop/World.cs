namespace Runtime;

/// <summary>
/// The running game: the roots of the current scene, every component in creation order, routines, time and
/// the frame loop. <see cref="Current"/> is the one the static helpers use; tests start a fresh one with
/// <see cref="StartFresh"/>.
///
/// One frame (<see cref="Step"/>): (1) main-thread work and queued log lines; (2) input and UI event hooks;
/// (3) pending starts; (4) updates in creation order; (5) routines; (6) late updates; (7) draw, then the
/// after-draw hooks; (8) developer-GUI pass, then routines waiting for the end of the frame, whose immediate-mode quads the
/// back end lays over the whole screen before showing the frame; (9) end-of-frame destroys.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Routine> _routines = new();
    private readonly List<EngineObject> _endOfFrameDestroys = new();
    private readonly HashSet<EngineObject> _endOfFrameSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<(EngineObject Obj, double At)> _timedDestroys = new();
    // Copy-on-write: a stage runs the array it read, so hooks added or removed while it runs wait for the next
    // frame, and running the hooks allocates nothing.
    private readonly Dictionary<FrameStage, Action[]> _hooks = new();
    private int _deadComponents;

    /// <summary>A world driven from the calling thread, which becomes the main thread.</summary>
    public World(IFrameClock? clock = null) : this(clock, bindMainThread: true) { }

    private World(IFrameClock? clock, bool bindMainThread)
    {
        Time = new FrameTime(clock ?? new RealClock());
        if (bindMainThread) EngineLog.BindMainThread();
    }

    /// <summary>The world the static helpers (<see cref="Runtime.Time"/>, new objects, destroy) use; made on first use.</summary>
    public static World Current
    {
        // Made on first use without claiming the main thread: that first use may come from any thread.
        get => _current ??= new World(null, bindMainThread: false);
        set => _current = value;
    }

    /// <summary>Replaces the current world with an empty one (fixed 1/60 s steps unless a clock is given).</summary>
    public static World StartFresh(IFrameClock? clock = null)
    {
        MainThread.Clear();
        Input.Reset();
        QualitySettings.Reset();
        RenderState.Reset();
        _current = new World(clock ?? new FixedStepClock(1.0 / 60.0));
        return _current;
    }

    public FrameTime Time { get; }

    /// <summary>Draws step 7; null (headless) draws nothing.</summary>
    public IDrawBackEnd? DrawBackEnd { get; set; }

    /// <summary>Name of the scene loaded last ("" before any).</summary>
    public string SceneName { get; set; } = "";

    /// <summary>Set once the application quit notice has gone out.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True while routines waiting for the end of the frame run.</summary>
    internal bool InEndOfFramePass { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => SceneObject.RemoveRecentFirst(_roots, o);

    internal void RegisterComponent(Component c) => _components.Add(c);
    internal void QueueStart(Component c)
    {
        if (c.IsStarted || c.QueuedForStart) return;
        c.QueuedForStart = true;
        _pendingStarts.Add(c);
    }
    internal void RegisterRoutine(Routine r) => _routines.Add(r);

    internal void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds > 0) _timedDestroys.Add((obj, Time.SinceStart + delaySeconds));
        else if (_endOfFrameSet.Add(obj)) _endOfFrameDestroys.Add(obj);
    }

    // ---- hooks ----

    public void AddHook(FrameStage stage, Action hook)
    {
        var list = _hooks.TryGetValue(stage, out var old) ? old : [];
        _hooks[stage] = [.. list, hook];
    }

    public void RemoveHook(FrameStage stage, Action hook)
    {
        if (!_hooks.TryGetValue(stage, out var list)) return;
        int i = Array.IndexOf(list, hook);
        if (i >= 0) _hooks[stage] = [.. list.AsSpan(0, i), .. list.AsSpan(i + 1)];
    }

    private void RunHooks(FrameStage stage)
    {
        if (!_hooks.TryGetValue(stage, out var list)) return;
        foreach (var h in list)
        {
            try { h(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    // ---- the frame ----

    /// <summary>Runs frames back to back.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Step()
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            Time.BeginFrame();
            long frame = Time.FrameCount;

            MainThread.RunPending();
            EngineLog.DeliverQueued();

            Input.BeginFrame();
            RunHooks(FrameStage.Events);

            RunPendingStarts();

            int count = _components.Count; // components added during the frame wait for their start
            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
                try { c.OnUpdate(); } catch (Exception ex) { LogStepFailure(c, "OnUpdate", ex); }
            }

            int rc = _routines.Count;
            for (int i = 0; i < rc; i++)
            {
                var r = _routines[i];
                if (!r.IsRunning) continue;
                if (!r.Owner.IsActiveAndEnabled) { r.Finish(); continue; }
                if (r.IsReady(Time)) r.Advance(frame);
            }
            _routines.RemoveAll(r => !r.IsRunning);

            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
                try { c.OnLateUpdate(); } catch (Exception ex) { LogStepFailure(c, "OnLateUpdate", ex); }
            }

            RunHooks(FrameStage.BeforeDraw);
            if (DrawBackEnd != null)
            {
                try { DrawBackEnd.DrawFrame(this); } catch (Exception ex) { EngineLog.Exception(ex); }
            }
            RunHooks(FrameStage.AfterDraw);

            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnDevGui(); } catch (Exception ex) { LogStepFailure(c, "OnDevGui", ex); }
            }
            RunHooks(FrameStage.DevGui);

            RunEndOfFrameRoutines(frame);
            if (DrawBackEnd != null)
            {
                try { DrawBackEnd.FinishFrame(this); } catch (Exception ex) { EngineLog.Exception(ex); }
            }
            RunDestroys();
            Compact();
            RunHooks(FrameStage.EndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>
    /// Immediate-mode items drawn by this frame's end-of-frame routines (screen fades): the back end lays them
    /// over the whole screen, after every camera and the UI, before the frame is shown.
    /// </summary>
    public DrawList EndOfFrameItems { get; } = new();

    private void RunEndOfFrameRoutines(long frame)
    {
        InEndOfFramePass = true;
        EndOfFrameItems.Clear();
        // Routines resumed here draw over the finished frame: their quads go to the screen-wide list.
        var outer = ImmediateMode.Target;
        ImmediateMode.Reset();
        ImmediateMode.Target = EndOfFrameItems;
        try
        {
            int n = _routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (!r.IsRunning || !r.WaitsForEndOfFrame(frame)) continue;
                if (!r.Owner.IsActiveAndEnabled) { r.Finish(); continue; }
                r.Advance(frame);
            }
        }
        finally
        {
            ImmediateMode.Target = outer;
            InEndOfFramePass = false;
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        var batch = _pendingStarts.ToArray();
        _pendingStarts.Clear();
        foreach (var c in batch)
        {
            c.QueuedForStart = false;
            if (c.IsDestroyed || c.IsStarted) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is next enabled
            c.IsStarted = true;
            try { c.OnStart(); } catch (Exception ex) { LogStepFailure(c, "OnStart", ex); }
        }
    }

    private void RunDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            var due = _timedDestroys.Where(d => d.At <= Time.SinceStart + 1e-6).ToList();
            _timedDestroys.RemoveAll(d => d.At <= Time.SinceStart + 1e-6);
            foreach (var d in due) EngineObject.DestroyNow(d.Obj);
        }
        while (_endOfFrameDestroys.Count > 0)
        {
            // OnDestroy handlers may queue more; they go in this same frame.
            var batch = _endOfFrameDestroys.ToArray();
            _endOfFrameDestroys.Clear();
            _endOfFrameSet.Clear();
            foreach (var o in batch) EngineObject.DestroyNow(o);
        }
    }

    private void Compact()
    {
        _deadComponents = 0;
        foreach (var c in _components) if (c.IsDestroyed) _deadComponents++;
        if (_deadComponents > 0) _components.RemoveAll(c => c.IsDestroyed);
    }

    private static void LogStepFailure(Component c, string step, Exception ex) =>
        EngineLog.Write($"{c.GetType().Name}.{step} on '{c.Name}': {ex.GetType().Name}: {ex.Message}", LogKind.Exception, ex.StackTrace ?? "");

    // ---- application events ----

    /// <summary>Every live, woken component, in creation order.</summary>
    public IEnumerable<Component> LiveComponents()
    {
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.IsWoken) yield return c;
    }

    public void SendPause(bool paused)
    {
        foreach (var c in LiveComponents()) c.Call(() => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
    }

    public void SendFocus(bool focused)
    {
        foreach (var c in LiveComponents()) c.Call(() => c.OnApplicationFocus(focused), nameof(Component.OnApplicationFocus));
    }

    /// <summary>Tells every component the application is quitting (once).</summary>
    public void SendQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in LiveComponents()) c.Call(c.OnApplicationQuit, nameof(Component.OnApplicationQuit));
        if (Settings.IsLoaded && Settings.Store.IsDirty) Settings.Save();
    }

    public void SendSceneLoaded(string sceneName)
    {
        foreach (var c in LiveComponents()) c.Call(() => c.OnSceneLoaded(sceneName), nameof(Component.OnSceneLoaded));
    }

    // ---- lookups ----

    /// <summary>
    /// Finds an active object by "root/child/..." path, or by name among all active objects when the text has
    /// no "/"; null when none.
    /// </summary>
    public SceneObject? Find(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            var trimmed = pathOrName.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName) continue;
                var found = slash < 0 ? r : r.Find(trimmed[(slash + 1)..]);
                if (found != null && found.ActiveInHierarchy) return found;
            }
            return null;
        }
        foreach (var r in _roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.Name == pathOrName && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>All live components of a type on active objects (or all objects), in creation order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>The same as <see cref="FindComponents{T}(bool)"/>, into a list the caller keeps (cleared first), for per-frame lookups.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) into.Add(t);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) return t;
        return null;
    }

    /// <summary>Destroys, at once, every root not kept across scene loads (the first half of a scene load).</summary>
    public void DestroySceneObjects()
    {
        foreach (var r in _roots.ToArray())
            if (!r.IsKeptAcrossLoads) EngineObject.DestroyNow(r);
    }
}

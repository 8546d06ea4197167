namespace Runtime;

/// <summary>
/// Progress of something loading over several frames (a scene, an asset, a fetch). Routines can yield it to
/// wait until it is done. Completion callbacks run on the main thread.
/// </summary>
public class LoadOperation
{
    private Action<LoadOperation>? _completed;

    /// <summary>0..1.</summary>
    public float Progress { get; protected set; }

    public bool IsDone { get; private set; }

    /// <summary>Runs once when done; added after completion it runs at once.</summary>
    public event Action<LoadOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation done (once) and tells the listeners.</summary>
    public void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<LoadOperation> h in handlers.GetInvocationList())
        {
            try { h(this); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

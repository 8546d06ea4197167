namespace Runtime;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets. Once destroyed an
/// object stays in memory while referenced, but <see cref="Alive.Is"/> answers false for it everywhere.
/// </summary>
public abstract class EngineObject
{
    private static long _nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique for the life of the process; also gives the creation order.</summary>
    public long InstanceId { get; }

    public virtual string Name { get; set; }

    /// <summary>Set on helper objects made by code (reflection cameras, their textures): not listed, not saved.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True until the object is destroyed (immediately or at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delaySeconds"/> of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!Alive.Is(obj)) return;
        World.Current.QueueDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys at once: callbacks run inside this call.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (!Alive.Is(obj)) return;
        obj!.DestroyImmediately();
    }

    /// <summary>Runs the object's own teardown; called once.</summary>
    internal abstract void DestroyImmediately();

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

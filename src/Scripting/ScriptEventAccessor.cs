namespace Scripting;

/// <summary>What scripts get when they read an event: Add and Remove of script functions.</summary>
public abstract class ScriptEventAccessor
{
    public abstract void Add(ScriptFunction fn);

    /// <summary>Removes the handler made from this function (the latest one if added twice); false when none.</summary>
    public abstract bool Remove(ScriptFunction fn);

    public abstract int Count { get; }
}

/// <summary>
/// The accessor of one event on one object: remembers the delegate made for each script function, and takes
/// the handlers off the event when their state closes, so that a restart does not leave dead handlers behind.
/// </summary>
internal sealed class ScriptEventAccessor<D>(string name, Action<D> add, Action<D> remove) : ScriptEventAccessor where D : Delegate
{
    private readonly List<(ScriptFunction Fn, D Handler)> _handlers = new();
    private ScriptState? _watched;

    public override int Count => _handlers.Count;

    public override void Add(ScriptFunction fn)
    {
        D handler = ScriptDelegates.Create<D>(fn)
            ?? throw new ScriptArgumentException("event " + name + " cannot take a handler of this kind");
        add(handler);
        _handlers.Add((fn, handler));
        if (!ReferenceEquals(_watched, fn.State))
        {
            _watched = fn.State;
            fn.State.OnClose(RemoveAll);
        }
    }

    private void RemoveAll()
    {
        foreach (var (fn, handler) in _handlers)
        {
            remove(handler);
            fn.Dispose();
        }
        _handlers.Clear();
        _watched = null;
    }

    public override bool Remove(ScriptFunction fn)
    {
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (!_handlers[i].Fn.Equals(fn)) continue;
            remove(_handlers[i].Handler);
            _handlers[i].Fn.Dispose();
            _handlers.RemoveAt(i);
            fn.Dispose();
            return true;
        }
        fn.Dispose();
        return false;
    }

    public override string ToString() => "event " + name;
}

namespace Common.Utils;

/// <summary>
/// The list of per-frame tasks. The engine calls <see cref="Update"/> once a frame with the scaled frame time;
/// nothing else pumps it. Main thread only: the list has no lock.
/// </summary>
public class TickManager
{
    private static TickManager? _ins;

    /// <summary>Registration order; the only reference that keeps a scheduled tick alive.</summary>
    private readonly List<Tick> _timers = new();

    public static TickManager ins => GetIns();

    public static TickManager GetIns() => _ins ??= new TickManager();

    /// <summary>Appends the tick; no duplicate check, so a tick registered twice runs twice a frame.</summary>
    public void Register(Tick? t)
    {
        if (t == null) return;
        _timers.Add(t);
    }

    public bool IsRegister(Tick? t)
    {
        if (t == null) return false;
        for (int i = _timers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_timers[i], t)) return true;
        return false;
    }

    /// <summary>Marks the tick invalid; it leaves the list at the next pump that reaches it.</summary>
    public void UnRegister(Tick? t)
    {
        if (t == null) return;
        t.isValid = false;
    }

    /// <summary>
    /// The per-frame pump, with the frame time in seconds. Walks from the last entry to the first so that
    /// removals in place do not disturb the walk and ticks added during the pump first run next frame.
    /// A tick that throws is logged and the others still run.
    /// </summary>
    public void Update(float delay)
    {
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            // A tick's step may have registered more ticks (appended behind us) but never removes entries,
            // so i still points at the entry we meant.
            Tick t = _timers[i];
            if (!t.isValid)
            {
                _timers.RemoveAt(i);
                continue;
            }
            if (t.isPause) continue;
            try
            {
                t.Update(delay);
            }
            catch (Exception ex)
            {
                Logger.LogError("TickManager.Update: {0} failed: {1}\n{2}", t.GetType().Name, ex.Message, ex.StackTrace);
            }
        }
    }

    /// <summary>Number of list entries, invalid ones not yet dropped included.</summary>
    internal int Count => _timers.Count;

    /// <summary>Drops every entry at once; for tests that need an empty scheduler.</summary>
    internal void RemoveAll() => _timers.Clear();
}

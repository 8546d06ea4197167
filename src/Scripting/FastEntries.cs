namespace Scripting;

/// <summary>
/// Native entries of their own for the hottest fast calls: the members of an object with at most one more
/// argument (properties above all) and the members without arguments (static properties). The shared entry finds its member by id in a table; an own entry reads
/// its member from a static field, which spares a dependent load and a bounds check on every call. Entries
/// are taken from a fixed pool; a member that finds it used up takes the shared entry.
/// </summary>
internal static partial class FastEntries
{
    private static readonly Stack<int> FreeSlots = new();
    private static int _next;

    /// <summary>How many entries are free (tests look at it).</summary>
    internal static int Available => Size - _next + FreeSlots.Count;

    /// <summary>Gives the member an entry of its own (<c>double (int32 self, double a2)</c>), or 0 when none is left.</summary>
    public static IntPtr Take(FastCall call, out int slot)
    {
        if (FreeSlots.Count > 0) slot = FreeSlots.Pop();
        else if (_next < Size) slot = _next++;
        else
        {
            slot = -1;
            return IntPtr.Zero;
        }
        return Set(slot, call);
    }

    /// <summary>Empties a slot: its entry sends calls the classic way (the state is closing).</summary>
    public static void Clear(int slot) => Set(slot, null);

    /// <summary>Hands an emptied slot back, once no wrapper that holds its entry can run.</summary>
    public static void Release(int slot) => FreeSlots.Push(slot);
}

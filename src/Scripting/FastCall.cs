namespace Scripting;

/// <summary>
/// One bound member as the native fast path calls it: script numbers, booleans and object handles arrive as
/// doubles (unused trailing arguments are 0) and the result leaves as one. Made once per member when its
/// class is built; the script-side wrapper holds its id.
/// </summary>
internal abstract class FastCall
{
    private static FastCall?[] _table = new FastCall?[64];
    private static readonly Stack<int> FreeIds = new();
    private static int _next = 1;

    public ScriptState State { get; private set; } = null!;

    public int Id { get; private set; }

    /// <summary>The slots of the state's object table, where object arguments are found by handle.</summary>
    internal object?[] Slots = [];

    /// <summary>Per object argument, the run-time type that last passed its type test (see <see cref="FastPath.Arg{T}"/>).</summary>
    internal SeenType Seen1, Seen2, Seen3, Seen4;

    /// <summary>The C# types of the script arguments, self first for instance members.</summary>
    internal abstract Type[] Arguments { get; }

    /// <summary>The C# result type; null for actions.</summary>
    internal abstract Type? Result { get; }

    /// <summary>Runs the member; answers its result, or sets the fast path's flag (error or fallback).</summary>
    internal abstract double Invoke(double a1, double a2, double a3, double a4);

    /// <summary>
    /// As <see cref="Invoke"/> for a member of an object (the handle <paramref name="self"/>) with at most one
    /// more argument, or a member without arguments: properties and short methods, the hottest calls, which come
    /// through an entry of their own (<see cref="FastEntries"/>).
    /// </summary>
    internal virtual double InvokeOn(int self, double a2) => FastPath.Fallback();

    internal void Register(ScriptState state)
    {
        State = state;
        Slots = state.Objects.Slots;
        state.Objects.SlotsMoved += slots => Slots = slots;
        Type[] a = Arguments;
        Seen1.Want = a.Length > 0 ? a[0] : typeof(void);
        Seen2.Want = a.Length > 1 ? a[1] : typeof(void);
        Seen3.Want = a.Length > 2 ? a[2] : typeof(void);
        Seen4.Want = a.Length > 3 ? a[3] : typeof(void);
        Seen1.Text = Seen1.Want == typeof(string);
        Seen2.Text = Seen2.Want == typeof(string);
        Seen3.Text = Seen3.Want == typeof(string);
        Seen4.Text = Seen4.Want == typeof(string);
        Id = FreeIds.Count > 0 ? FreeIds.Pop() : _next++;
        if (Id >= _table.Length) Array.Resize(ref _table, Math.Max(_table.Length * 2, Id + 1));
        _table[Id] = this;
        // A state that is closing takes no more fast calls (its wrappers then go the classic way); the id is
        // given to another member only once the state is closed and none of its wrappers can run.
        state.OnClosing(() => _table[Id] = null);
        state.OnClose(() => FreeIds.Push(Id));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static FastCall? Find(int id) => (uint)id < (uint)_table.Length ? _table[id] : null;
}

/// <summary>
/// A run-time type an object argument was found to fit, and whether it is an engine object (whose liveness is
/// its own flag): hot loops pass objects of one type again and again, so the type test and the liveness
/// test's type check are made once per type instead of once per call.
/// </summary>
internal struct SeenType
{
    /// <summary>The type's method table (what an object's header points at); 0 before the first object.</summary>
    public IntPtr Type;
    public bool Engine;

    /// <summary>The parameter is a string (set once: a type test in shared generic code costs a lookup per call).</summary>
    public bool Text;

    /// <summary>The parameter's type.</summary>
    public Type Want;

    /// <summary>
    /// Tests an object of a type not seen last and remembers its type when it fits. Apart from the hot path,
    /// and not generic, so that shared generic code looks nothing up per call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public bool Learn(object o)
    {
        if (!Want.IsInstanceOfType(o)) return false;
        Type = Of(o);
        Engine = o is Runtime.EngineObject;
        return true;
    }

    /// <summary>
    /// The method table of an object, read from its header: the same test as comparing <c>GetType()</c>,
    /// without the call. The read goes through a tracked reference into the object, so the GC may move it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static IntPtr Of(object o) =>
        System.Runtime.CompilerServices.Unsafe.ReadUnaligned<IntPtr>(
            ref System.Runtime.CompilerServices.Unsafe.Subtract(ref System.Runtime.CompilerServices.Unsafe.As<RawData>(o).Data, IntPtr.Size));

    private sealed class RawData
    {
        public byte Data;
    }
}

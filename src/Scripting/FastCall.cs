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

    /// <summary>The C# types of the script arguments, self first for instance members.</summary>
    internal abstract Type[] Arguments { get; }

    /// <summary>The C# result type; null for actions.</summary>
    internal abstract Type? Result { get; }

    /// <summary>Runs the member; answers its result, or sets the fast path's flag (error or fallback).</summary>
    internal abstract double Invoke(double a1, double a2, double a3, double a4);

    internal void Register(ScriptState state)
    {
        State = state;
        Id = FreeIds.Count > 0 ? FreeIds.Pop() : _next++;
        if (Id >= _table.Length) Array.Resize(ref _table, Math.Max(_table.Length * 2, Id + 1));
        _table[Id] = this;
        state.OnClose(() =>
        {
            _table[Id] = null;
            FreeIds.Push(Id);
        });
    }

    internal static FastCall? Find(int id) => (uint)id < (uint)_table.Length ? _table[id] : null;
}

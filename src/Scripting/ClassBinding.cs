namespace Scripting;

/// <summary>What a script-facing class exposes; the Lua side is built by <see cref="ScriptBinder.Complete"/>.</summary>
public abstract class ClassBinding
{
    internal ClassBinding(ScriptBinder binder, Type type, string? fullName)
    {
        Binder = binder;
        Type = type;
        FullName = fullName;
    }

    internal ScriptBinder Binder { get; }

    public Type Type { get; }

    /// <summary>The dotted script name ("Core.Manager.EventManager"); null for classes without a global table.</summary>
    public string? FullName { get; }

    internal string ScriptName => FullName ?? Type.Name;

    internal readonly List<string> MethodOrder = new();
    internal readonly Dictionary<string, List<Overload>> Methods = new();
    internal readonly List<Overload> Ctors = new();
    internal readonly Dictionary<string, Func<ScriptState, IntPtr, int>> Getters = new();
    internal readonly Dictionary<string, Func<ScriptState, IntPtr, int>> Setters = new();
    internal readonly Dictionary<string, Func<ScriptState, IntPtr, int>> StaticGetters = new();
    internal readonly Dictionary<string, Func<ScriptState, IntPtr, int>> StaticSetters = new();
    internal bool Built;

    /// <summary>Members that never call back into scripts (see <see cref="ClassBinding{T}.Leaf"/>).</summary>
    internal readonly HashSet<string> Leaves = new();

    /// <summary>The typed delegates of properties, by "get:", "set:", "sget:" and "sset:" and the name, for the fast path.</summary>
    internal readonly Dictionary<string, Delegate> Bodies = new();
}

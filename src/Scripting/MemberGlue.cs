using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Getter or setter glue of one field or property. Getters take (object); setters take (object, value).</summary>
internal sealed class MemberGlue(ScriptState state, string fullName, Func<ScriptState, IntPtr, int> body) : Glue(state)
{
    public string FullName { get; } = fullName;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override int Invoke(IntPtr L) => body(State, L);

    public static Func<ScriptState, IntPtr, int> Getter<TSelf, V>(string fullName, Func<TSelf, V> get) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (s, L) =>
    {
        if (!Conv.TryRead(s, L, 1, false, out TSelf self) || self is null)
            return Fail(s, s.Where(L) + "'" + fullName + "' read on " + Conv.DescribeArgs(s, L, 1).Trim('(', ')') + ", not on its object");
        return Conv.Push(s, L, get(self));
    };

    public static Func<ScriptState, IntPtr, int> AliveGetter<TSelf>(string fullName, Func<TSelf, bool> get)
    {
        var read = Getter(fullName, get);
        return (s, L) =>
        {
            if (s.Objects.TryGet(L, 1, out object? o) && o == null)
            {
                LuaApi.lua_pushboolean(L, 0);
                return 1;
            }
            return read(s, L);
        };
    }

    public static Func<ScriptState, IntPtr, int> Setter<TSelf, V>(string fullName, Action<TSelf, V> set) => (s, L) =>
    {
        if (!Conv.TryRead(s, L, 1, false, out TSelf self) || self is null)
            return Fail(s, s.Where(L) + "'" + fullName + "' set on " + Conv.DescribeArgs(s, L, 1).Trim('(', ')') + ", not on its object");
        if (!Conv.TryRead(s, L, 2, true, out V v))
            return Fail(s, s.Where(L) + "'" + fullName + "' cannot take a " + Conv.DescribeArgs(s, L, 2).Trim('(', ')') + " value");
        set(self, v);
        return 0;
    };

    public static Func<ScriptState, IntPtr, int> StaticGetter<V>(Func<V> get) => (s, L) => Conv.Push(s, L, get());

    public static Func<ScriptState, IntPtr, int> StaticSetter<V>(string fullName, Action<V> set) => (s, L) =>
    {
        if (!Conv.TryRead(s, L, 2, true, out V v))
            return Fail(s, s.Where(L) + "'" + fullName + "' cannot take a " + Conv.DescribeArgs(s, L, 2).Trim('(', ')') + " value");
        set(v);
        return 0;
    };
}

namespace Scripting;

/// <summary>A reference to a script table: raw reads and writes, and identity as a dictionary key.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(ScriptState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(L => LuaApi.PushString(L, key));
        set => Set(L => LuaApi.PushString(L, key), value);
    }

    public object? this[long index]
    {
        get => Get(L => LuaApi.lua_pushinteger(L, index));
        set => Set(L => LuaApi.lua_pushinteger(L, index), value);
    }

    /// <summary>The border of the array part (raw length).</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            IntPtr L = State.L;
            PushTo(State, L);
            int n = (int)LuaApi.lua_rawlen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    /// <summary>All key and value pairs (numbers as double, nested tables as references).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!IsAlive) return list;
        IntPtr L = State.L;
        LuaApi.lua_checkstack(L, 4);
        PushTo(State, L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, -2) != 0)
        {
            object? k = Conv.ToObject(State, L, -2);
            object? v = Conv.ToObject(State, L, -1);
            if (k != null) list.Add(new(k, v));
            LuaApi.Pop(L, 1);
        }
        LuaApi.Pop(L, 1);
        return list;
    }

    private object? Get(Action<IntPtr> pushKey)
    {
        if (!IsAlive) return null;
        IntPtr L = State.L;
        LuaApi.lua_checkstack(L, 3);
        PushTo(State, L);
        pushKey(L);
        LuaApi.lua_rawget(L, -2);
        object? v = Conv.ToObject(State, L, -1);
        LuaApi.Pop(L, 2);
        return v;
    }

    private void Set(Action<IntPtr> pushKey, object? value)
    {
        if (!IsAlive) return;
        IntPtr L = State.L;
        LuaApi.lua_checkstack(L, 4);
        PushTo(State, L);
        pushKey(L);
        Conv.PushObject(State, L, value);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
    }
}

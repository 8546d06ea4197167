namespace Scripting;

/// <summary>
/// Conversions for types that are not objects to scripts (for example a byte-string record that scripts
/// see as a Lua string). Register before the first script call that uses the type.
/// </summary>
public static class ScriptConverters
{
    internal static readonly Dictionary<Type, (Delegate Reader, Delegate Pusher, Func<ScriptState, IntPtr, object, int> PushBoxed)> Custom = new();

    public static void Register<T>(ScriptReader<T> reader, ScriptPusher<T> pusher)
    {
        Custom[typeof(T)] = (reader, pusher, (s, L, o) => pusher(s, L, (T)o));
    }

    /// <summary>Reads a Lua string as its bytes (embedded zeros kept).</summary>
    public static bool ReadBytes(IntPtr L, int idx, out byte[]? bytes)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TString)
        {
            bytes = LuaApi.ToBytes(L, idx).ToArray();
            return true;
        }
        bytes = null;
        return t <= LuaApi.TNil;
    }

    /// <summary>Pushes bytes as a Lua string (null as nil).</summary>
    public static int PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes == null) LuaApi.lua_pushnil(L);
        else LuaApi.PushBytes(L, bytes);
        return 1;
    }
}

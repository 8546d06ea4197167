using Core;
using Scripting;

namespace Bindings
{
    /// <summary><see cref="LuaStringBuffer"/> crosses to and from the scripts as a Lua string.</summary>
    public sealed class LuaStringBufferBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            ScriptConverters.Register<LuaStringBuffer?>(
                (ScriptState s, IntPtr L, int i, bool lenient, out LuaStringBuffer? v) =>
                {
                    bool ok = ScriptConverters.ReadBytes(L, i, out byte[]? bytes);
                    v = bytes == null ? null : new LuaStringBuffer(bytes);
                    return ok;
                },
                (s, L, v) => ScriptConverters.PushBytes(L, v?.buffer));
        }
    }
}

using Core.Common;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the scripted components <see cref="LuaBehaviour"/>, <see cref="LuaPanel"/> and <see cref="LuaUIEventListener"/>.</summary>
    internal sealed class LuaBehaviourBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<LuaBehaviour>("Core.Common.LuaBehaviour")
                .Method("RegisterDelegate", (LuaBehaviour l, string? name, ScriptFunction? fn) => l.RegisterDelegate(name, fn))
                .Method("RemoveDelegate", (LuaBehaviour l, string? name) => l.RemoveDelegate(name));
            b.Class<LuaPanel>("Core.Common.LuaPanel")
                .Method("OnRecycle", (LuaPanel p) => p.OnRecycle())
                .Property("canPool", p => p.canPool, (p, v) => p.canPool = v);
            b.Class<LuaUIEventListener>("Core.Common.LuaUIEventListener")
                .Method("MonitorClick", (LuaUIEventListener l) => l.MonitorClick())
                .Method("MonitorOperator", (LuaUIEventListener l, string? name) => l.MonitorOperator(name));
        }
    }
}

using System.Text;
using Core;
using Core.Interface;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script-facing surface of <see cref="Engine"/>; scripts get only the seconds form of the delayed actions.</summary>
    public sealed class EngineBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Delegate<Engine.OnActionDelegate>("Engine.OnActionDelegate");
            b.Delegate<Engine.LogCallBack>("Engine.LogCallBack");
            b.Class<Engine>("Engine")
                .StaticProperty("instance", () => Engine.instance)
                .Leaf("instance", "isQuitting", "mTimeScale", "IsSkipLogin")
                .Property("isQuitting", e => e.isQuitting)
                .Property("mTimeScale", e => e.mTimeScale, (e, v) => e.mTimeScale = v)
                .StaticProperty("NeedDebugGameFlow", () => Engine.NeedDebugGameFlow, v => Engine.NeedDebugGameFlow = v)
                .Property("strBuilder", e => e.strBuilder, (e, v) => e.strBuilder = v ?? new StringBuilder())
                .Property("luaStr", e => e.luaStr, (e, v) => e.luaStr = v ?? "")
                .Property("IsSkipLogin", e => e.IsSkipLogin, (e, v) => e.IsSkipLogin = v)
                .Property("pauseDelegate", e => e.pauseDelegate, (e, v) => e.pauseDelegate = v)
                .Property("resumeDelegate", e => e.resumeDelegate, (e, v) => e.resumeDelegate = v)
                .Property("_logPanel", e => e._logPanel, (e, v) => e._logPanel = v)
                .StaticEvent<Engine.LogCallBack>("logCallBack", h => Engine.logCallBack += h, h => Engine.logCallBack -= h)
                .Static("AddTickObject", (ITickObject o) => Engine.AddTickObject(o))
                .Static("RemoveTickObject", (ITickObject o) => Engine.RemoveTickObject(o))
                .Method("SetQuality", (Engine e) => e.SetQuality())
                .Method("StartUp", (Engine e) => e.StartUp())
                .Method("ReStartGame", (Engine e, bool skip) => e.ReStartGame(skip))
                .Method("InitGame", (Engine e) => e.InitGame())
                .Method("ClearGame", (Engine e, int flg) => e.ClearGame(flg))
                .Method("DestroyLua", (Engine e) => e.DestroyLua())
                .Method("AddPauseDelegate", (Engine e, Engine.OnActionDelegate d) => e.AddPauseDelegate(d))
                .Method("AddResumeDelegate", (Engine e, Engine.OnActionDelegate d) => e.AddResumeDelegate(d))
                .Method("DoAfter", (Engine e, float time, Action a) => e.DoAfter(time, a))
                .Method("_DoAfter", (Engine e, float time, Action a) => e._DoAfter(time, a))
                .Method("GetLogError", (Engine e) => e.GetLogError())
                .Method("ShowLogPanel", (Engine e) => e.ShowLogPanel())
                .Method("SetQuitCallback", (Engine e, ScriptFunction f) => e.SetQuitCallback(f))
                .Method("SetPauseCallback", (Engine e, ScriptFunction f) => e.SetPauseCallback(f))
                .Method("SetFocusCallback", (Engine e, ScriptFunction f) => e.SetFocusCallback(f))
                .Method("SetPlayerId", (Engine e, string id) => e.SetPlayerId(id))
                .Static("DebugGameFlow", (string format) => Engine.DebugGameFlow(format))
                .Static("DebugGameFlow", (string format, object?[] args) => Engine.DebugGameFlow(format, args));
        }
    }
}

using Common.Utils;
using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' per-frame tick: a script-made tick schedules itself and does nothing each frame.</summary>
    public sealed class TickBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Tick>("Common.Utils.Tick")
                .Ctor(() => new Tick())
                .Method("Update", (Tick t, float delay) => t.Update(delay))
                .Method("Register", (Tick t) => t.Register())
                .Property("isValid", t => t.isValid, (t, v) => t.isValid = v)
                .Property("isPause", t => t.isPause, (t, v) => t.isPause = v);
        }
    }
}

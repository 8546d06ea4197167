using Core.Manager;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the developer probe <see cref="EventLoadProbe"/>.</summary>
    internal sealed class EventLoadProbeBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<EventLoadProbe>("Core.Manager.EventLoadProbe")
                .Static("Start", (object? context, string? name, int threads, int perThread) => EventLoadProbe.Start(context, name, threads, perThread))
                .Static("OnMainThread", () => EventLoadProbe.OnMainThread())
                .Property("done", p => p.done)
                .Property("refused", p => p.refused);
        }
    }
}

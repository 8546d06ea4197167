using Core.Manager;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the event bus <see cref="EventManager"/>.</summary>
    internal sealed class EventManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<EventManager>("Core.Manager.EventManager")
                .Ctor(() => new EventManager())
                .StaticProperty("instance", () => EventManager.instance)
                .Method("Init", (EventManager m) => m.Init())
                .Method("Update", (EventManager m) => m.Update())
                .Method("HasEventListener", (EventManager m, object? c, string? e, string? t) => m.HasEventListener(c, e, t))
                .Static("HasListener", (object? c, string? e, string? t) => EventManager.HasListener(c, e, t))
                .Static("AddListener", (object? c, string? e, string? t, ScriptFunction? f) => EventManager.AddListener(c, e, t, f))
                .Static("AddListener", (object? c, string? e, string? t, ScriptFunction? f, bool once) => EventManager.AddListener(c, e, t, f, once))
                .Static("RemoveListener", (object? c, string? e, string? t) => EventManager.RemoveListener(c, e, t))
                .Static("Trigger", (object? c, string? e, object?[]? data) => EventManager.Trigger(c, e, data))
                .Static("Dispatch", (object? c, string? e, object?[]? data) => EventManager.Dispatch(c, e, data))
                .Property("weakReferenceGCDelay", m => m.weakReferenceGCDelay, (m, v) => m.weakReferenceGCDelay = v)
                .Property("LimitQueueProcesing", m => m.LimitQueueProcesing, (m, v) => m.LimitQueueProcesing = v)
                .Property("QueueProcessTime", m => m.QueueProcessTime, (m, v) => m.QueueProcessTime = v);
        }
    }
}

using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="EngineObject"/> as <c>Runtime.EngineObject</c>, the base that scene objects,
    /// components and assets share: name, identity and destruction. A destroyed object reaches scripts as nil.
    /// </summary>
    internal sealed class EngineObjectBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<EngineObject>("Runtime.EngineObject")
                .Property("Name", o => o.Name, (o, v) => o.Name = v ?? "")
                .Property("InstanceId", o => o.InstanceId)
                .AliveProperty("IsAlive", o => o.IsAlive)
                // Runtime.SceneObject.Destroy(o) and o:Destroy() both end it at the end of the frame.
                .Static("Destroy", (EngineObject? o) => EngineObject.Destroy(o))
                .Static("Destroy", (EngineObject? o, float delaySeconds) => EngineObject.Destroy(o, delaySeconds))
                .Static("DestroyNow", (EngineObject? o) => EngineObject.DestroyNow(o))
                .Static("IsNull", (object? o) => !Alive.Is(o))
                .Leaf("InstanceId");
        }
    }
}

using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="Component"/> as <c>Runtime.Component</c>: the enabled flag, the owner and
    /// look-ups of sibling components by type name. Every registered component type inherits it.
    /// </summary>
    internal sealed class ComponentBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Component>("Runtime.Component")
                .Property("Enabled", c => c.Enabled, (c, v) => c.Enabled = v)
                .Property("IsActiveAndEnabled", c => c.IsActiveAndEnabled)
                .Property("Owner", c => Owner(c))
                .Property("Tag", c => Owner(c)?.Tag)
                .Method("GetComponent", (Component c, string typeName) => Owner(c)?.GetComponent(typeName))
                .Method("AddComponent", (Component c, string typeName) =>
                    Owner(c) is { } o ? SceneObjectBinding.AddComponent(o, typeName) : null)
                .Method("Destroy", c => EngineObject.Destroy(c))
                .Method("Destroy", (Component c, float delaySeconds) => EngineObject.Destroy(c, delaySeconds));
        }

        /// <summary>The owner, or nil for a component that was never attached.</summary>
        private static SceneObject? Owner(Component c)
        {
            try { return c.Owner; }
            catch (InvalidOperationException) { return null; }
        }
    }
}

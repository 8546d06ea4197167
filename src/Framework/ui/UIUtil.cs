using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// Helpers through which scripts (and a few framework classes) work on UI objects: child lookup, components
    /// by short type name, UI instances and textures from the resource store, effect render order, particle
    /// effects, material values and point conversions. It has no instance state; scripts may still construct it.
    /// </summary>
    public sealed class UIUtil
    {
        /// <summary>The descendant at a name or a slash-separated path of direct children; null when missing.</summary>
        public static SceneObject? GetChildByName(object? parent, string? name)
        {
            var o = ObjectOf(parent);
            if (o == null || name == null) return null;
            return o.Find(name);
        }

        private static SceneObject? ObjectOf(object? target) => target switch
        {
            SceneObject o when Alive.Is(o) => o,
            Component c when Alive.Is(c) => c.Owner,
            _ => null,
        };
    }
}

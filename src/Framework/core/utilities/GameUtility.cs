using System.Numerics;
using Runtime;

namespace Common.Utils
{
    /// <summary>Finds and re-parents scene objects for scripts.</summary>
    public class GameUtility
    {
        /// <summary>
        /// The object at the path below <paramref name="target"/>; failing that, the same rule on each child
        /// in order, depth first (so a direct hit beats a deeper one). Null when nothing matches.
        /// </summary>
        public static SceneObject? FindChild(SceneObject? target, string childName)
        {
            if (!Alive.Is(target) || childName == null) return null;
            var hit = target!.Find(childName);
            if (hit != null) return hit;
            foreach (var child in target.Children)
            {
                hit = FindChild(child, childName);
                if (hit != null) return hit;
            }
            return null;
        }

        /// <summary>The component of type T on the object that <see cref="FindChild(SceneObject, string)"/> finds.</summary>
        public static T? FindChild<T>(SceneObject? target, string childName) where T : class =>
            FindChild(target, childName)?.GetComponent<T>();

        /// <summary>Puts <paramref name="child"/> under <paramref name="target"/> with an identity local transform and target's layer.</summary>
        public static void AddChildToTarget(SceneObject? target, SceneObject? child)
        {
            if (!Alive.Is(target) || !Alive.Is(child)) return;
            child!.SetParent(target, false);
            child.LocalScale = Vector3.One;
            child.LocalPosition = Vector3.Zero;
            child.LocalRotation = Quaternion.Identity;
            SetChildLayer(child, target!.Layer);
        }

        /// <summary>Sets the layer of <paramref name="target"/> and of all its descendants.</summary>
        public static void SetChildLayer(SceneObject? target, int layer)
        {
            if (Alive.Is(target)) target!.SetLayerRecursively(layer);
        }

        /// <summary>Distance of the two world positions in the x-z plane.</summary>
        public static float Distance(SceneObject? source, SceneObject? target)
        {
            if (!Alive.Is(source) || !Alive.Is(target)) return 0f;
            Vector3 a = source!.Position, b = target!.Position;
            return MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
        }
    }
}

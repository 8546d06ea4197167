using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>Small helpers the toolkit's users share when they put copies of templates under widgets.</summary>
public static class WidgetTools
{
    /// <summary>
    /// A copy of <paramref name="template"/> as a child of <paramref name="parent"/>: named like the template
    /// (not "(Clone)"), on the parent's layer, at the parent's origin with no rotation and unit scale.
    /// </summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject template)
    {
        var copy = template.Clone(parent);
        copy.Name = template.Name;
        copy.SetLayerRecursively(parent.Layer);
        copy.SetLocalTransform(Vector3.Zero, Quaternion.Identity, Vector3.One);
        return copy;
    }
}

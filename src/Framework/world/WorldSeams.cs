using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the world's subsystems that land later: camera controllers, avatars and the small effect
    /// components. Unset, each does nothing. When a subsystem lands it deletes its seams and is called directly.
    /// </summary>
    public static class WorldSeams
    {
        /// <summary>Effect components: adds the effect-control component to a new effect instance that has none.</summary>
        public static Action<SceneObject>? AddEffectControl;

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests()
        {
            AddEffectControl = null;
        }
    }
}

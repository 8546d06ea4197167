using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the world's subsystems that land later: camera controllers, avatars and the small effect
    /// components. Unset, each does nothing. When a subsystem lands it deletes its seams and is called directly.
    /// </summary>
    public static class WorldSeams
    {
        /// <summary>Switches the camera zoom controller on or off (<c>CameraZoom.Enable</c>). Unset: there is none.</summary>
        public static Action<bool>? CameraZoomEnable;

        /// <summary>Resets the camera zoom controller to its defaults (<c>CameraZoom.CameraResetDefault</c>). Unset: there is none.</summary>
        public static Action? CameraZoomResetDefault;

        /// <summary>Avatars: clears their shared clip caches.</summary>
        public static Action? AvtarClear;

        /// <summary>Effect components: adds the effect-control component to a new effect instance that has none.</summary>
        public static Action<SceneObject>? AddEffectControl;

        /// <summary>Effect components: scales the particle systems under an object (scale, previous scale, shadow on).</summary>
        public static Action<SceneObject?, float, float, bool>? ParticleScaler;

        /// <summary>Effect components: the particle renderers under an object, which get "_Area" like the mesh renderers.</summary>
        public static Func<SceneObject, IEnumerable<Renderer>>? ParticleRenderers;

        /// <summary>
        /// Scene switching (<c>SceneManager.LoadLevel</c>). Unset: the scene loads at once by name, and "Loading" is
        /// a built-in empty scene when the content has none.
        /// </summary>
        public static Action<string>? LoadLevel;

        /// <summary>Loads <paramref name="name"/> through <see cref="LoadLevel"/>, else directly.</summary>
        public static void LoadScene(string name)
        {
            if (LoadLevel != null)
            {
                LoadLevel(name);
                return;
            }
            if (name == EmptyLoadingScene && !Scenes.Exists(name)) Scenes.Register(name, _ => { });
            Scenes.Load(name);
        }

        /// <summary>The scene shown while the game is cleared for a new update.</summary>
        public const string EmptyLoadingScene = "Loading";

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests()
        {
            LoadLevel = null;
            CameraZoomEnable = null;
            CameraZoomResetDefault = null;
            AvtarClear = null;
            AddEffectControl = null;
            ParticleScaler = null;
            ParticleRenderers = null;
        }
    }
}

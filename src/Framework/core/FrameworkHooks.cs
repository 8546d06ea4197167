using Runtime;

namespace Core
{
    /// <summary>
    /// Calls from the core into subsystems that plug in later (update engine, SDK facade, resource store, camera zoom). Each hook is set by its subsystem when it is present; an unset hook
    /// answers nothing, so the core runs on its own.
    /// </summary>
    public static class FrameworkHooks
    {
        /// <summary>Adds the SDK facade component to the engine's object.</summary>
        public static Action<SceneObject>? AddSdkFacade;

        /// <summary>Receives the chosen preset's update bases: resource URL, version-file URL and their reserves.</summary>
        public static Action<string, string, string, string>? PushUpdateUrls;

        /// <summary>True while the update engine's review-build flag is set.</summary>
        public static Func<bool>? IsReviewBuild;

        /// <summary>The SDK facade's generic native call (class, method, JSON argument) and its answer.</summary>
        public static Func<string, string, string, string?>? NativeCall;

        /// <summary>
        /// The resource store's instancing of a UI template (tag, name, parent), as <c>Resourcer.Get</c> does it.
        /// Unset: the built-in resources' template "tag/name" is copied under the parent.
        /// </summary>
        public static Func<string, string, SceneObject?, SceneObject?>? GetUI;

        /// <summary>The resource store's material by resource path (<c>Resourcer.GetMaterial</c>). Unset: the built-in resources' material.</summary>
        public static Func<string, Material?>? GetMaterial;

        /// <summary>Gives a resource back to the store (<c>Resourcer.Recycle(path, fullRelease)</c>). Unset: nothing is held, nothing to give back.</summary>
        public static Action<string, bool>? RecycleResource;

        /// <summary>Switches the camera zoom controller on or off (<c>CameraZoom.Enable</c>). Unset: there is none.</summary>
        public static Action<bool>? CameraZoomEnable;

        /// <summary>Resets the camera zoom controller to its defaults (<c>CameraZoom.CameraResetDefault</c>). Unset: there is none.</summary>
        public static Action? CameraZoomResetDefault;

        /// <summary>A live copy of the UI template "tag/name" under <paramref name="parent"/>, through the resource store when it is in.</summary>
        public static SceneObject? InstantiateUI(string tag, string name, SceneObject? parent)
        {
            if (GetUI != null) return GetUI(tag, name, parent);
            var template = BuiltInResources.Load<Template>(tag + "/" + name);
            if (template == null)
            {
                Logger.LogError("UI template " + tag + "/" + name + " not found in the built-in resources");
                return null;
            }
            return template.Instantiate(parent);
        }

        /// <summary>The material at a resource path, through the resource store when it is in.</summary>
        public static Material? LoadMaterial(string path) =>
            GetMaterial != null ? GetMaterial(path) : BuiltInResources.Load<Material>(path);
    }
}

using System.Numerics;
using Core.Utilities;
using Runtime;

namespace Core
{
    /// <summary>
    /// Makes the launcher's UI: instances of templates under the scene's 2D UI layer, and lookups that try an
    /// optional asset package before the built-in resources under "MAIN/".
    /// </summary>
    public static class SplashPanelHelper
    {
        public static AssetPackage? _bundle;
        public static SceneObject? _uiLayer2D;

        /// <summary>
        /// An instance of the UI template <paramref name="name"/> at the origin of the 2D UI layer with scale one;
        /// none (logged as an error) when the template is missing, so a caller goes on without that panel.
        /// </summary>
        public static SceneObject? GetUI(string name)
        {
            var template = Resourcer.GetAsset<Template>(name);
            Logger.Log("GetUIGetUIGetUIGetUI:" + name);
            if (template == null)
            {
                Logger.LogError("GetUI: UI template " + name + " not found");
                return null;
            }
            var go = template.Instantiate(global::Scene.instance?.uiLayer2D);
            go.LocalPosition = Vector3.Zero;
            go.LocalRotation = Quaternion.Identity;
            go.LocalScale = Vector3.One;
            return go;
        }

        public static void DestroyUI(SceneObject? go)
        {
            if (Alive.Is(go)) EngineObject.Destroy(go!);
        }

        /// <summary>Component T of the first direct child named <paramref name="name"/> that has one; null when none does.</summary>
        public static T? GetChildByName<T>(SceneObject? go, string name) where T : Component
        {
            if (!Alive.Is(go)) return null;
            foreach (var child in go!.Children)
            {
                if (child.Name != name) continue;
                var c = child.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }

        public static void Init(AssetPackage? bundle) => _bundle = bundle;

        /// <summary>A new, unparented instance of the template <paramref name="name"/>: from the package when set, else "MAIN/" + name.</summary>
        public static SceneObject? Get(string name)
        {
            var template = FromBundle<Template>(name) ?? BuiltInResources.Load<Template>("MAIN/" + name);
            return template?.Instantiate();
        }

        public static AudioClip? GetAudio(string name) => FromBundle<AudioClip>("MAIN/" + name) ?? BuiltInResources.Load<AudioClip>("MAIN/" + name);

        public static TextAsset? GetTextAsset(string name) => FromBundle<TextAsset>("MAIN/" + name) ?? BuiltInResources.Load<TextAsset>("MAIN/" + name);

        public static void Dispose()
        {
            if (_bundle == null) return;
            _bundle.Unload(true);
            _bundle = null;
        }

        private static T? FromBundle<T>(string name) where T : Asset => _bundle?.LoadAsset<T>(name);
    }
}

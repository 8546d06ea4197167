using Core;
using Runtime;

namespace Common.Scene
{
    /// <summary>
    /// The scripts' face of scene loads: the engine's immediate and asynchronous loads (both replace the open
    /// scenes), and a map switch that loads the map's walk map first. <see cref="curMapSceneId"/> names the map,
    /// its walk-map assets and its scene.
    /// </summary>
    public sealed class SceneManager
    {
        private static SceneManager? _ins;

        public static SceneManager GetIns() => _ins ??= new SceneManager();

        public string curMapSceneId { get; set; } = "";

        /// <summary>Loads the walk map of <see cref="curMapSceneId"/> and switches to its scene; the argument is not used.</summary>
        public void InitScene(string? id)
        {
            var loader = SceneLoader.instance;
            if (loader == null)
            {
                Logger.LogError("SceneManager.InitScene: there is no SceneLoader to switch to " + curMapSceneId);
                return;
            }
            MapTerrain.GetInstance().InitTerrain(curMapSceneId, curMapSceneId);
            loader.GotoScene(curMapSceneId, null, null);
        }

        public void SetLightActive(bool active)
        {
            var loader = SceneLoader.instance;
            if (loader == null)
            {
                Logger.LogError("SceneManager.SetLightActive: there is no SceneLoader");
                return;
            }
            loader.SetLightActive(active);
        }

        /// <summary>The engine's immediate load of the scene, replacing the open scenes.</summary>
        public void LoadLevel(string name) => Scenes.Load(name);

        /// <summary>Starts the engine's asynchronous load of the scene; it replaces the open scenes (it is not added to them).</summary>
        public SceneLoadOperation? LoadLevelAdditiveAsync(string name) => Scenes.LoadAsync(name);

        internal static void ResetForTests() => _ins = null;
    }
}

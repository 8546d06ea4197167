using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="SceneLoader"/> as <c>SceneLoader</c>: the normal and quick switches and their settings.</summary>
    internal sealed class SceneLoaderBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SceneLoader>("SceneLoader")
                .Method("GotoScene", (SceneLoader l, string level, Action? done, Action<float>? progress) => l.GotoScene(level, done, progress))
                .Method("GotoSceneEx", (SceneLoader l, string level, Action? done) => l.GotoSceneEx(level, done))
                .Method("DestroyScene", (SceneLoader l, string level, string group) => l.DestroyScene(level, group))
                .Method("GetSceneLevel", (SceneLoader l) => l.GetSceneLevel())
                .Method("GetSceneLevelGroup", (SceneLoader l) => l.GetSceneLevelGroup())
                .Method("CombineGO", (SceneLoader l, SceneObject? go) => l.CombineGO(go))
                .Method("SetLightActive", (SceneLoader l, bool active) => l.SetLightActive(active))
                .Static("SetProgressType", (bool isNew) => SceneLoader.SetProgressType(isNew))
                .StaticProperty("IsCombineScene", () => SceneLoader.IsCombineScene, v => SceneLoader.IsCombineScene = v)
                .StaticProperty("instance", () => SceneLoader.instance);
        }
    }
}

using Common.Scene;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="SceneManager"/> as <c>Common.Scene.SceneManager</c>, its constructor included.</summary>
    internal sealed class SceneManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SceneManager>("Common.Scene.SceneManager")
                .Ctor(() => new SceneManager())
                .Static("GetIns", () => SceneManager.GetIns())
                .Property("curMapSceneId", m => m.curMapSceneId, (m, v) => m.curMapSceneId = v ?? "")
                .Method("InitScene", (SceneManager m, string? id) => m.InitScene(id))
                .Method("SetLightActive", (SceneManager m, bool active) => m.SetLightActive(active))
                .Method("LoadLevel", (SceneManager m, string name) => m.LoadLevel(name))
                .Method("LoadLevelAdditiveAsync", (SceneManager m, string name) => m.LoadLevelAdditiveAsync(name));
        }
    }
}

using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Scene"/>: the roots read-only, the touch lock read-write, every operation.</summary>
    internal sealed class SceneBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Scene>("Scene")
                .StaticProperty("instance", () => Scene.instance)
                .StaticProperty("disableTouch", () => Scene.disableTouch, v => Scene.disableTouch = v)
                .Static("ResetDisableTouch", () => Scene.ResetDisableTouch())
                .Static("EnableCameraOpreate", (bool v) => Scene.EnableCameraOpreate(v))
                .Property("mainCamera", s => s.mainCamera)
                .Property("uiCamera2D", s => s.uiCamera2D)
                .Property("uiCameraFx", s => s.uiCameraFx)
                .Property("uiLayer2D", s => s.uiLayer2D)
                .Property("uiLayer2DTop", s => s.uiLayer2DTop)
                .Property("uiNameParent", s => s.uiNameParent)
                .Property("uiDropParent", s => s.uiDropParent)
                .Property("uiHurtNumParent", s => s.uiHurtNumParent)
                .Property("uiLayerFx", s => s.uiLayerFx)
                .Property("skybox", s => s.skybox)
                .Property("uiInputEnabled", s => s.uiInputEnabled)
                .Method("ClearCamera", (Scene s) => s.ClearCamera())
                .Method("RevertCamera", (Scene s) => s.RevertCamera())
                .Method("SetJesture", (Scene s, bool v) => s.SetJesture(v))
                .Method("CameraResetDefault", (Scene s) => s.CameraResetDefault())
                .Method("SetSkyBox", (Scene s, string path) => s.SetSkyBox(path))
                .Method("SetSkyBoxEnable", (Scene s, bool enable) => s.SetSkyBoxEnable(enable))
                .Method("CopySkyBoxToCamera", (Scene s, Camera camera) => s.CopySkyBoxToCamera(camera));
        }
    }
}

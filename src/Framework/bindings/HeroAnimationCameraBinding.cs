using Runtime;
using Scripting;
using Widgets;

namespace Bindings
{
    /// <summary>Script face of <see cref="HeroAnimationCamera"/> as <c>HeroAnimationCamera</c>: the shared settings and the preview's own.</summary>
    internal sealed class HeroAnimationCameraBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<HeroAnimationCamera>("HeroAnimationCamera")
                .Method("SetRoleOffsetPos", (HeroAnimationCamera h, SceneObject? t, float x, float y, float z) => h.SetRoleOffsetPos(t, x, y, z))
                .StaticProperty("useLightRenderPath", () => HeroAnimationCamera.useLightRenderPath, v => HeroAnimationCamera.useLightRenderPath = v)
                .StaticProperty("antiAliasing", () => HeroAnimationCamera.antiAliasing, v => HeroAnimationCamera.antiAliasing = v)
                .StaticProperty("filterMode", () => HeroAnimationCamera.filterMode, v => HeroAnimationCamera.filterMode = v)
                .StaticProperty("textureScale", () => HeroAnimationCamera.textureScale, v => HeroAnimationCamera.textureScale = v)
                .StaticProperty("uiTextureScale", () => HeroAnimationCamera.uiTextureScale, v => HeroAnimationCamera.uiTextureScale = v)
                .StaticProperty("fieldOfViewScale", () => HeroAnimationCamera.fieldOfViewScale, v => HeroAnimationCamera.fieldOfViewScale = v)
                .StaticProperty("index", () => HeroAnimationCamera.index, v => HeroAnimationCamera.index = v)
                .StaticProperty("stackIndex", () => HeroAnimationCamera.stackIndex, v => HeroAnimationCamera.stackIndex = v)
                .StaticProperty("depthBuffer", () => HeroAnimationCamera.depthBuffer, v => HeroAnimationCamera.depthBuffer = v)
                .StaticProperty("renderTextureFormat", () => HeroAnimationCamera.renderTextureFormat, v => HeroAnimationCamera.renderTextureFormat = v)
                .StaticProperty("readWrite", () => HeroAnimationCamera.readWrite, v => HeroAnimationCamera.readWrite = v)
                .Property("heroCamera", h => h.heroCamera, (h, v) => h.heroCamera = v)
                .Property("texture", h => h.texture, (h, v) => h.texture = v)
                .Property("autoCameraPos", h => h.autoCameraPos, (h, v) => h.autoCameraPos = v)
                .Property("isShowSkyBox", h => h.isShowSkyBox, (h, v) => h.isShowSkyBox = v)
                .Property("PointTransform", h => h.PointTransform, (h, v) => h.PointTransform = v)
                .Property("rotateTime", h => h.rotateTime, (h, v) => h.rotateTime = v)
                .Property("speed", h => h.speed, (h, v) => h.speed = v);
        }
    }
}

using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="Camera"/> as <c>Runtime.Camera</c>: culling mask, depth, projection, clear colour
    /// and point conversions; <c>Enabled</c> and <c>Owner</c> come from the component face.
    /// </summary>
    internal sealed class CameraBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<ClearMode>("Runtime.ClearMode");
            b.Class<Camera>("Runtime.Camera")
                .StaticProperty("Main", () => Camera.Main)
                .StaticProperty("AllCameras", () => Camera.AllCameras.ToArray())
                .Const("MainCameraTag", Camera.MainCameraTag)
                .Property("CullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
                .Property("Depth", c => c.Depth, (c, v) => c.Depth = v)
                .Property("Clear", c => c.Clear, (c, v) => c.Clear = v)
                .Property("BackgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
                .Property("Orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
                .Property("OrthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
                .Property("FieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v)
                .Property("NearClip", c => c.NearClip, (c, v) => c.NearClip = v)
                .Property("FarClip", c => c.FarClip, (c, v) => c.FarClip = v)
                .Property("Aspect", c => c.Aspect)
                .Property("TargetTexture", c => c.TargetTexture, (c, v) => c.TargetTexture = v)
                .Method("SetViewport", (Camera c, float x, float y, float w, float h) => c.Viewport = new Rect(x, y, w, h))
                .Method("GetViewport", c => (c.Viewport.X, c.Viewport.Y, c.Viewport.Width, c.Viewport.Height))
                .Method("IsVisibleLayer", (Camera c, int layer) => c.IsVisibleLayer(layer))
                .Method("CopyFrom", (Camera c, Camera? other) => { if (other != null) c.CopyFrom(other); })
                .Method("Render", c => c.Render())
                .Property("depthTextureMode", c => c.DepthTextureMode, (c, v) => c.DepthTextureMode = v)
                .Method("RenderWithShader", (Camera c, Shader? s, string? tag) => { if (s != null) c.RenderWithShader(s, tag); })
                .Method("SetReplacementShader", (Camera c, Shader? s, string? tag) => c.SetReplacementShader(s, tag))
                .Method("ResetReplacementShader", c => c.ResetReplacementShader())
                .Method("WorldToScreenPoint", (Camera c, Vector3 p) => c.WorldToScreenPoint(p))
                .Method("ScreenToWorldPoint", (Camera c, Vector3 p) => c.ScreenToWorldPoint(p))
                .Method("WorldToViewportPoint", (Camera c, Vector3 p) => c.WorldToViewportPoint(p))
                .Method("ViewportToWorldPoint", (Camera c, Vector3 p) => c.ViewportToWorldPoint(p))
                .Method("ScreenToViewportPoint", (Camera c, Vector3 p) => c.ScreenToViewportPoint(p))
                .Method("CanSee", (Camera c, Vector3 p) => c.CanSee(p));
        }
    }
}

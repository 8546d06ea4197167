using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="AspectUtility"/> as <c>AspectUtility</c>: the letterbox and the sizes and positions inside it.</summary>
    internal sealed class AspectUtilityBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<AspectUtility>("AspectUtility")
                .StaticProperty("uiRoot", () => AspectUtility.uiRoot)
                .StaticProperty("instance", () => AspectUtility.instance)
                .StaticProperty("screenHeight", () => AspectUtility.screenHeight)
                .StaticProperty("screenWidth", () => AspectUtility.screenWidth)
                .StaticProperty("xOffset", () => AspectUtility.xOffset)
                .StaticProperty("yOffset", () => AspectUtility.yOffset)
                .StaticProperty("screenRect", () => AspectUtility.screenRect)
                .StaticProperty("mousePosition", () => AspectUtility.mousePosition)
                .StaticProperty("guiMousePosition", () => AspectUtility.guiMousePosition)
                .Static("setCameraRect", () => AspectUtility.setCameraRect())
                .Static("setCameraRect", (Camera? c) => AspectUtility.setCameraRect(c))
                .Static("SetCamera", () => AspectUtility.SetCamera())
                .Static("setBackgroundCam", () => AspectUtility.setBackgroundCam())
                .Method("UpdateLayout", (AspectUtility a) => a.UpdateLayout());
        }
    }
}

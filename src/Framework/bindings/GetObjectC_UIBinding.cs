using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="GetObjectC_UI"/>, a global.</summary>
    internal sealed class GetObjectC_UIBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<GetObjectC_UIBinding>("GetObjectC_UI")
                .Static("GetTexture2D", (string name) => GetObjectC_UI.GetTexture2D(name))
                .Static("GetDisplayName", () => GetObjectC_UI.GetDisplayName())
                .Static("GetBundleVersion", () => GetObjectC_UI.GetBundleVersion())
                .Static("GetAppStorePayItemStr", () => GetObjectC_UI.GetAppStorePayItemStr())
                .Static("GetPayBGColorIndex", () => GetObjectC_UI.GetPayBGColorIndex())
                .Static("GetAdditionColor", () => GetObjectC_UI.GetAdditionColor());
        }
    }
}

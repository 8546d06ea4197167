using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="LookAtMainCamera"/> as <c>LookAtMainCamera</c>.</summary>
    internal sealed class LookAtMainCameraBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<LookAtMainCamera>("LookAtMainCamera").Property("LookMode", c => c.LookMode, (c, v) => c.LookMode = v);
    }
}

using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="CaptrueCamera"/> as <c>CaptrueCamera</c>: a snapshot the caller owns.</summary>
    internal sealed class CaptrueCameraBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<CaptrueCamera>("CaptrueCamera").Method("GetTexture", (CaptrueCamera c) => c.GetTexture());
    }
}

using Core.Manager;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the text tables <see cref="OTManager"/>.</summary>
    internal sealed class OTManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<OTManager>("Core.Manager.OTManager")
                .Ctor(() => new OTManager())
                .StaticProperty("instance", () => OTManager.instance)
                .Method("ContainsOT", (OTManager m, string? key) => m.ContainsOT(key))
                .Method("AddOT", (OTManager m, string? text) => m.AddOT(text))
                .Method("AddOT", (OTManager m, string? key, string? value) => m.AddOT(key, value))
                .Method("Clear", (OTManager m) => m.Clear())
                .Method("LoadOT", (OTManager m, string? tag, string? name) => m.LoadOT(tag, name))
                .Method("LoadDefaultOT", (OTManager m) => m.LoadDefaultOT())
                .Method("GetOT", (OTManager m, string? key, string?[]? args) => m.GetOT(key, args))
                .Static("Get", (string? key, string?[]? args) => OTManager.Get(key, args));
        }
    }
}

using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts read the older version record.</summary>
    public sealed class VersionConfigBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<VersionConfig>("Core.VersionConfig")
                .Ctor(() => new VersionConfig())
                .Property("version", v => v.version, (v, x) => v.version = x ?? "")
                .Property("language", v => v.language, (v, x) => v.language = x ?? "")
                .Property("os", v => v.os, (v, x) => v.os = x ?? "")
                .Property("other", v => v.other.ToArray())
                .Property("versionValue", v => v.versionValue);
        }
    }
}

using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts build and read the older list's bundle records.</summary>
    public sealed class VersionBundleBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<VersionBundle>("Core.VersionBundle")
                .Ctor(() => new VersionBundle())
                .Property("id", v => v.id, (v, x) => v.id = x ?? "")
                .Property("url", v => v.url, (v, x) => v.url = x ?? "")
                .Property("level", v => v.level, (v, x) => v.level = x)
                .Property("crc", v => v.crc, (v, x) => v.crc = x)
                .Property("size", v => v.size, (v, x) => v.size = x)
                .Property("isEncrypted", v => v.isEncrypted, (v, x) => v.isEncrypted = x);
        }
    }
}

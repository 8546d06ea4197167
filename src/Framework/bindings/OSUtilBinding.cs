using Core.Utilities;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="OSUtil"/> (the local file key stays hidden).</summary>
    internal sealed class OSUtilBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<OSUtil>("Core.Utilities.OSUtil")
                .Ctor(() => new OSUtil())
                .Static("ClearMemory", () => OSUtil.ClearMemory())
                .StaticProperty("NetAvailable", () => OSUtil.NetAvailable)
                .StaticProperty("IsWifi", () => OSUtil.IsWifi)
                .Static("WriteCachFile", (string n, string c, bool e) => OSUtil.WriteCachFile(n, c, e))
                .Static("WriteDataFile", (string n, string c, bool e) => OSUtil.WriteDataFile(n, c, e))
                .Static("ReadCachFile", (string n, bool e) => OSUtil.ReadCachFile(n, e))
                .Static("ReadDataFile", (string n, bool e) => OSUtil.ReadDataFile(n, e))
                .Static("DelCachFile", (string n) => OSUtil.DelCachFile(n))
                .Static("DelDataFile", (string n) => OSUtil.DelDataFile(n));
        }
    }
}

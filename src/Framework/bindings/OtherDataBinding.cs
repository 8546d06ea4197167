using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts read the older version record's free pairs.</summary>
    public sealed class OtherDataBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<OtherData>("Core.OtherData")
                .Ctor(() => new OtherData())
                .Property("key", v => v.key, (v, x) => v.key = x ?? "")
                .Property("value", v => v.value, (v, x) => v.value = x ?? "");
        }
    }
}

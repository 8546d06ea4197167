using Core.Config;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="ResConfig"/>.</summary>
    internal sealed class ResConfigBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ResConfig>("Core.Config.ResConfig")
                .Ctor(() => new ResConfig())
                .Const("CONFIG", ResConfig.CONFIG)
                .Const("LUA", ResConfig.LUA);
        }
    }
}

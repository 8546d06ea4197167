using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of the grid builder's script-side parts: the layout settings of <see cref="LuaAsynPhalanx"/> and
    /// the table of <see cref="LuaPhalanxItem"/>. The generic builder itself is reached by short name only.
    /// </summary>
    internal sealed class LuaAsynPhalanxBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<LuaAsynPhalanx>("LuaAsynPhalanx")
                .Property("maxRows", p => p.maxRows, (p, v) => p.maxRows = v)
                .Property("maxColumns", p => p.maxColumns, (p, v) => p.maxColumns = v)
                .Property("isRowFirst", p => p.isRowFirst, (p, v) => p.isRowFirst = v)
                .Property("template", p => p.template, (p, v) => p.template = v)
                .Property("spacing", p => p.spacing, (p, v) => p.spacing = v)
                .Property("firstCount", p => p.firstCount, (p, v) => p.firstCount = v)
                .Property("asynCount", p => p.asynCount, (p, v) => p.asynCount = v)
                .Property("asynTime", p => p.asynTime, (p, v) => p.asynTime = v)
                .Property("items", p => p.items);
            b.Class<LuaPhalanxItem>("LuaPhalanxItem")
                .Property("_data", i => i._data, (i, v) => i._data = v)
                .Property("data", i => i.data, (i, v) => i.data = v);
        }
    }
}

using Runtime;
using Scripting;
using Widgets;

namespace Bindings
{
    /// <summary>Script face of <see cref="SymbolLabel"/> and its companion <see cref="RichTextParams"/>.</summary>
    internal sealed class SymbolLabelBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SymbolLabel>("SymbolLabel")
                .Method("UpdateLabel", s => s.UpdateLabel())
                .Method("Clear", s => s.Clear())
                .Property("label", s => s.label, (s, v) => s.label = v)
                .Property("atlas", s => s.atlas, (s, v) => s.atlas = v)
                .Property("symbolSize", s => s.symbolSize, (s, v) => s.symbolSize = v)
                .Property("offsetX", s => s.offsetX, (s, v) => s.offsetX = v)
                .Property("offsetY", s => s.offsetY, (s, v) => s.offsetY = v)
                .Property("symbolParent", s => s.symbolParent, (s, v) => s.symbolParent = v)
                .Property("symbolPlace", s => s.symbolPlace, (s, v) => s.symbolPlace = v ?? "#00#");
            b.Class<RichTextParams>("RichTextParams")
                .Property("atlas", r => r.atlas, (r, v) => r.atlas = v);
        }
    }
}

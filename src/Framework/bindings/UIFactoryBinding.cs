using Core.Common;
using Scripting;
using Widgets;

namespace Bindings
{
    /// <summary>Script face of <see cref="UIFactory"/>.</summary>
    internal sealed class UIFactoryBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UIFactory>("Core.Common.UIFactory")
                .Static("UIRoot", () => UIFactory.UIRoot())
                .Static("Panel", (object? parent, string? name, int depth, int w, int h) => UIFactory.Panel(parent, name, depth, w, h))
                .Static("Label", (object? parent, string? name, float x, float y, int size, string? text) => UIFactory.Label(parent, name, x, y, size, text))
                .Static("Button", (object? parent, string? name, float x, float y, string? caption) => UIFactory.Button(parent, name, x, y, caption))
                .Static("Sprite", (object? parent, string? name, float x, float y, int w, int h, string? sprite) => UIFactory.Sprite(parent, name, x, y, w, h, sprite))
                .Static("EffectQuad", (object? parent, string? name, float x, float y, float w, float h, System.Numerics.Vector4 color) =>
                    UIFactory.EffectQuad(parent, name, x, y, w, h, color))
                .Static("Place", (object? target, float x, float y) => UIFactory.Place(target, x, y))
                .Static("Show", (object? target) => UIFactory.Show(target))
                .Static("Close", (object? target) => UIFactory.Close(target))
                .Static("SetText", (Label? label, string? text) => UIFactory.SetText(label, text))
                .Static("GetText", (Label? label) => UIFactory.GetText(label))
                .Static("ScreenPoint", (object? target) => UIFactory.ScreenPoint(target));
        }
    }
}

using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the widget add-ons: the fill level, the click sound's name, the flip-book's settings and the
    /// drag-and-drop item's callbacks.</summary>
    internal sealed class WidgetAddOnsBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<BottleSet>("BottleSet")
                .Property("progress", c => c.progress, (c, v) => c.progress = v);
            b.Class<UIOnclickSound>("UIOnclickSound")
                .Property("soundName", c => c.soundName, (c, v) => c.soundName = v ?? "");
            b.Class<UISpriteEffect>("UISpriteEffect")
                .Property("effect_prefix", c => c.effect_prefix, (c, v) => c.effect_prefix = v ?? "")
                .Property("maxFrame", c => c.maxFrame, (c, v) => c.maxFrame = v)
                .Property("fps", c => c.fps, (c, v) => c.fps = v)
                .Property("curFrame", c => c.curFrame);
            b.Class<UIBlurMBCreate>("UIBlurMBCreate")
                .Method("Create", (UIBlurMBCreate c, Action<RenderTexture>? fn) => c.Create(fn))
                .Property("Texture", c => c.Texture)
                .Property("_effect", c => c._effect, (c, v) => c._effect = v);
            b.Class<UIDragDropListener>("UIDragDropListener")
                .Method("StartDragging", c => c.StartDragging())
                .Property("onDragStart", c => c.onDragStart, (c, v) => c.onDragStart = v)
                .Property("onDragDrop", c => c.onDragDrop, (c, v) => c.onDragDrop = v)
                .Property("cloneOnDrag", c => c.CloneOnDrag, (c, v) => c.CloneOnDrag = v)
                .Property("interactable", c => c.Interactable, (c, v) => c.Interactable = v)
                .Property("isDragging", c => c.IsDragging);
        }
    }
}

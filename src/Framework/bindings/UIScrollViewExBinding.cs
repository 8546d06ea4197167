using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script faces of the two ring lists, <see cref="UIScrollViewEx"/> and <see cref="UIScrollViewExEx"/>; their
    /// shared members come from <see cref="VirtualListBinding"/>.
    /// </summary>
    internal sealed class UIScrollViewExBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UIScrollViewEx>("UIScrollViewEx")
                .Method("ResetPostion", (UIScrollViewEx l, int i) => l.ResetPostion(i))
                .Method("ResetPostion", (UIScrollViewEx l, int i, bool layout) => l.ResetPostion(i, layout))
                .Method("ResetNumAndPosition", (UIScrollViewEx l, int n, int i) => l.ResetNumAndPosition(n, i))
                .Method("UpdateItem", l => l.UpdateItem())
                .Method("UpdateItem", (UIScrollViewEx l, int n) => l.UpdateItem(n))
                .Method("GotoIndex", (UIScrollViewEx l, int i) => l.GotoIndex(i))
                .Property("maxDataIndex", l => l.maxDataIndex, (l, v) => l.maxDataIndex = v)
                .Property("delta_x", l => l.delta_x, (l, v) => l.delta_x = v)
                .Property("delta_y", l => l.delta_y, (l, v) => l.delta_y = v);

            b.Class<UIScrollViewExEx>("UIScrollViewExEx")
                .Method("UpdateDataAmount", (UIScrollViewExEx l, int n) => l.UpdateDataAmount(n))
                .Method("ResetNumAndPosition", (UIScrollViewExEx l, int n, int i) => l.ResetNumAndPosition(n, i))
                .Method("ResetPostion", (UIScrollViewExEx l, int i) => l.ResetPostion(i))
                .Method("UpdateItem", l => l.UpdateItem())
                .Property("delta_x", l => l.delta_x, (l, v) => l.delta_x = v)
                .Property("delta_y", l => l.delta_y, (l, v) => l.delta_y = v);
        }
    }
}

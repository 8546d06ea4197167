using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script faces of the two ring lists, <see cref="UIScrollViewEx"/> and <see cref="UIScrollViewExEx"/>.</summary>
    internal sealed class UIScrollViewExBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UIScrollViewEx>("UIScrollViewEx")
                .Method("SetIMaxNums", (UIScrollViewEx l, int n) => l.SetIMaxNums(n))
                .Method("SetICurrentNums", (UIScrollViewEx l, int n) => l.SetICurrentNums(n))
                .Method("SetICurrentItemIdx", (UIScrollViewEx l, int n) => l.SetICurrentItemIdx(n))
                .Method("SetData", (UIScrollViewEx l, EngineObject? t, int n, int slots, ScrollViewDataChangeUpdate? cb) => l.SetData(t, n, slots, cb))
                .Method("SetData", (UIScrollViewEx l, EngineObject? t, int n, int slots, ScrollViewDataChangeUpdate? cb, ScrollViewItemCreateDelForLua? made) =>
                    l.SetData(t, n, slots, cb, made))
                .Method("ResetPostion", (UIScrollViewEx l, int i) => l.ResetPostion(i))
                .Method("ResetPostion", (UIScrollViewEx l, int i, bool layout) => l.ResetPostion(i, layout))
                .Method("ResetNumAndPosition", (UIScrollViewEx l, int n, int i) => l.ResetNumAndPosition(n, i))
                .Method("UpdateItem", l => l.UpdateItem())
                .Method("UpdateItem", (UIScrollViewEx l, int n) => l.UpdateItem(n))
                .Method("GotoIndex", (UIScrollViewEx l, int i) => l.GotoIndex(i))
                .Method("ChangeSize", (UIScrollViewEx l, Vector4 clip, Vector2 offset) => l.ChangeSize(clip, offset))
                .Method("ClearItems", l => l.ClearItems())
                .Property("_gridSize", l => l._gridSize, (l, v) => l._gridSize = v)
                .Property("_itemSize", l => l._itemSize, (l, v) => l._itemSize = v)
                .Property("_spaceSize", l => l._spaceSize, (l, v) => l._spaceSize = v)
                .Property("_fAutoVelocity", l => l._fAutoVelocity, (l, v) => l._fAutoVelocity = v)
                .Property("_bMoveBeyondBound", l => l._bMoveBeyondBound, (l, v) => l._bMoveBeyondBound = v)
                .Property("_scrollViewItem", l => l._scrollViewItem, (l, v) => l._scrollViewItem = v)
                .Property("maxDataIndex", l => l.maxDataIndex, (l, v) => l.maxDataIndex = v)
                .Property("delta_x", l => l.delta_x, (l, v) => l.delta_x = v)
                .Property("delta_y", l => l.delta_y, (l, v) => l.delta_y = v);

            b.Class<UIScrollViewExEx>("UIScrollViewExEx")
                .Method("SetIMaxNums", (UIScrollViewExEx l, int n) => l.SetIMaxNums(n))
                .Method("SetICurrentNums", (UIScrollViewExEx l, int n) => l.SetICurrentNums(n))
                .Method("SetICurrentItemIdx", (UIScrollViewExEx l, int n) => l.SetICurrentItemIdx(n))
                .Method("SetData", (UIScrollViewExEx l, EngineObject? t, int n, int open, ScrollViewDataChangeUpdate? cb) => l.SetData(t, n, open, cb))
                .Method("SetData", (UIScrollViewExEx l, EngineObject? t, int n, int open, ScrollViewDataChangeUpdate? cb, ScrollViewItemCreateDelForLua? made) =>
                    l.SetData(t, n, open, cb, made))
                .Method("UpdateDataAmount", (UIScrollViewExEx l, int n) => l.UpdateDataAmount(n))
                .Method("ResetNumAndPosition", (UIScrollViewExEx l, int n, int i) => l.ResetNumAndPosition(n, i))
                .Method("ResetPostion", (UIScrollViewExEx l, int i) => l.ResetPostion(i))
                .Method("UpdateItem", l => l.UpdateItem())
                .Method("ChangeSize", (UIScrollViewExEx l, Vector4 clip, Vector2 offset) => l.ChangeSize(clip, offset))
                .Method("ClearItems", l => l.ClearItems())
                .Property("_gridSize", l => l._gridSize, (l, v) => l._gridSize = v)
                .Property("_itemSize", l => l._itemSize, (l, v) => l._itemSize = v)
                .Property("_spaceSize", l => l._spaceSize, (l, v) => l._spaceSize = v)
                .Property("_fAutoVelocity", l => l._fAutoVelocity, (l, v) => l._fAutoVelocity = v)
                .Property("_bMoveBeyondBound", l => l._bMoveBeyondBound, (l, v) => l._bMoveBeyondBound = v)
                .Property("_scrollViewItem", l => l._scrollViewItem, (l, v) => l._scrollViewItem = v)
                .Property("delta_x", l => l.delta_x, (l, v) => l.delta_x = v)
                .Property("delta_y", l => l.delta_y, (l, v) => l.delta_y = v);
        }
    }
}

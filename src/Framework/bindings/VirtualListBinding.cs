using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// What the three lists offer alike, registered once on their shared bases: the layout fields of every list,
    /// and the setters, forms of <c>SetData</c>, <c>ChangeSize</c> and <c>ClearItems</c> of the two ring lists.
    /// </summary>
    internal sealed class VirtualListBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<VirtualListBase>(null)
                .Property("_gridSize", l => l._gridSize, (l, v) => l._gridSize = v)
                .Property("_itemSize", l => l._itemSize, (l, v) => l._itemSize = v)
                .Property("_spaceSize", l => l._spaceSize, (l, v) => l._spaceSize = v)
                .Property("_fAutoVelocity", l => l._fAutoVelocity, (l, v) => l._fAutoVelocity = v)
                .Property("_bMoveBeyondBound", l => l._bMoveBeyondBound, (l, v) => l._bMoveBeyondBound = v)
                .Property("_scrollViewItem", l => l._scrollViewItem, (l, v) => l._scrollViewItem = v);
            b.Class<RingListBase>(null)
                .Method("SetIMaxNums", (RingListBase l, int n) => l.SetIMaxNums(n))
                .Method("SetICurrentNums", (RingListBase l, int n) => l.SetICurrentNums(n))
                .Method("SetICurrentItemIdx", (RingListBase l, int n) => l.SetICurrentItemIdx(n))
                .Method("SetData", (RingListBase l, EngineObject? t, int n, int third, ScrollViewDataChangeUpdate? cb) => l.SetData(t, n, third, cb))
                .Method("SetData", (RingListBase l, EngineObject? t, int n, int third, ScrollViewDataChangeUpdate? cb, ScrollViewItemCreateDelForLua? made) =>
                    l.SetData(t, n, third, cb, made))
                .Method("ChangeSize", (RingListBase l, Vector4 clip, Vector2 offset) => l.ChangeSize(clip, offset))
                .Method("ClearItems", l => l.ClearItems());
        }
    }
}

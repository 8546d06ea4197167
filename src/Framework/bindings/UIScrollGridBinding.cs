using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="UIScrollGrid"/>: its operations, several forms where it has them; its layout fields come from <see cref="VirtualListBinding"/>.</summary>
    internal sealed class UIScrollGridBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<UIScrollGrid>("UIScrollGrid")
                .Method("UpdateAtNewPosition", g => g.UpdateAtNewPosition())
                .Method("SetData", (UIScrollGrid g, EngineObject? t, int n, int cap, ScrollViewDataChangeUpdate? cb) => g.SetData(t, n, cap, cb))
                .Method("SetData", (UIScrollGrid g, EngineObject? t, int n, int cap, ScrollViewDataChangeUpdate? cb, ScrollViewItemCreateDelForLua? made) =>
                    g.SetData(t, n, cap, cb, made))
                .Method("ResetPostion", (UIScrollGrid g, int i) => g.ResetPostion(i))
                .Method("ResetPostion", (UIScrollGrid g, int i, bool f) => g.ResetPostion(i, f))
                .Method("InsertIndex", (UIScrollGrid g, int i) => g.InsertIndex(i))
                .Method("RemoveIndex", (UIScrollGrid g, int i) => g.RemoveIndex(i))
                .Method("UpdateIndex", (UIScrollGrid g, int i) => g.UpdateIndex(i))
                .Method("UpdateIndexRange", (UIScrollGrid g, int a, int z) => g.UpdateIndexRange(a, z))
                .Method("SetDelegate", (UIScrollGrid g, ScrollViewDataChangeUpdateEx? cb) => g.SetDelegate(cb))
                .Method("SetPrefab", g => g.SetPrefab())
                .Method("SetPrefab", (UIScrollGrid g, EngineObject? t) => g.SetPrefab(t))
                .Method("SetMaxNum", (UIScrollGrid g, int n) => g.SetMaxNum(n))
                .Method("StopAction", g => g.StopAction())
                .Method("GetCurrentIndex", g => g.GetCurrentIndex())
                .Method("SetNum", (UIScrollGrid g, int n) => g.SetNum(n))
                .Method("GetFirstShowIndex", g => g.GetFirstShowIndex())
                .Method("_getViewWidth", g => g._getViewWidth())
                .Method("_getViewHeight", g => g._getViewHeight())
                .Method("SetMaxShowNum", (UIScrollGrid g, int n) => g.SetMaxShowNum(n))
                .Method("_UpdateMaxCompleteShowNum", g => g._UpdateMaxCompleteShowNum())
                .Method("SetBasic", (UIScrollGrid g, ScrollViewDataChangeUpdateEx? cb, EngineObject? t, int n, int cap) => g.SetBasic(cb, t, n, cap))
                .Method("ResetNumAndPosition", (UIScrollGrid g, int n, int i) => g.ResetNumAndPosition(n, i))
                .Method("UpdateItem", g => g.UpdateItem())
                .Method("UpdateItem", (UIScrollGrid g, int n) => g.UpdateItem(n))
                .Method("AdjustNumberChangePosition", g => g.AdjustNumberChangePosition())
                .Method("GotoIndex", (UIScrollGrid g, int i) => g.GotoIndex(i))
                .Method("ScrollTo", (UIScrollGrid g, int i) => g.ScrollTo(i))
                .Method("ScrollTo", (UIScrollGrid g, int i, bool animated) => g.ScrollTo(i, animated))
                .Method("GetScrollOffset", g => g.GetScrollOffset())
                .Method("SetScrollOffset", (UIScrollGrid g, float o) => g.SetScrollOffset(o))
                .Method("ChangeSize", (UIScrollGrid g, Vector4 clip, Vector2 offset) => g.ChangeSize(clip, offset));
        }
    }
}

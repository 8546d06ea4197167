using Runtime;
using Scripting;
using Widgets;
using Widgets.Tweening;

namespace Bindings
{
    /// <summary>Script face of <see cref="LuaTween"/>; the tweens it answers are handed back to it by scripts.</summary>
    internal sealed class LuaTweenBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<LuaTween>("LuaTween")
                .Ctor(() => new LuaTween())
                .Static("DOLocalMoveY", (object? t, float end, float d, bool snap) => LuaTween.DOLocalMoveY(UtilBinding.Obj(t), end, d, snap))
                .Static("DOMove", (object? t, float x, float y, float z, float d) => LuaTween.DOMove(UtilBinding.Obj(t), x, y, z, d))
                .Static("DOLocalMove", (object? t, float x, float y, float z, float d) => LuaTween.DOLocalMove(UtilBinding.Obj(t), x, y, z, d))
                .Static("DOJump", (object? t, float x, float y, float z, float power, float d, int jumps) => LuaTween.DOJump(UtilBinding.Obj(t), x, y, z, power, d, jumps))
                .Static("DOScale", (object? t, float to, float d) => LuaTween.DOScale(UtilBinding.Obj(t), to, d))
                .Static("DoRotate", (object? t, float x, float y, float z, float d) => LuaTween.DoRotate(UtilBinding.Obj(t), x, y, z, d))
                .Static("VolumeFade", (AudioSource? a, float to, float d) => LuaTween.VolumeFade(a, to, d))
                .Static("DOKill", (Component? c, bool complete) => LuaTween.DOKill(c, complete))
                .Static("OnComplete", (Tween? t, Action? a) => LuaTween.OnComplete(t, a))
                .Static("Loops", (Tween? t, int l, int type) => LuaTween.Loops(t, l, type))
                .Static("DoWidgetSize", (Widget? w, float x, float y, float d, Action? fn) => LuaTween.DoWidgetSize(w, x, y, d, fn));
        }
    }
}

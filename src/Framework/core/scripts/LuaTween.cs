using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Tweening;

/// <summary>Short calls from scripts into the tweening library and the widget size tweens.</summary>
public class LuaTween
{
    public static Tween? DOLocalMoveY(SceneObject? target, float endValue, float duration, bool snapping) =>
        Alive.Is(target) ? Tweens.LocalMoveY(target!, endValue, duration, snapping) : null;

    public static Tween? DOMove(SceneObject? target, float to_x, float to_y, float to_z, float duration) =>
        Alive.Is(target) ? Tweens.Move(target!, new Vector3(to_x, to_y, to_z), duration) : null;

    public static Tween? DOLocalMove(SceneObject? target, float to_x, float to_y, float to_z, float duration) =>
        Alive.Is(target) ? Tweens.LocalMove(target!, new Vector3(to_x, to_y, to_z), duration) : null;

    public static Tween? DOJump(SceneObject? target, float to_x, float to_y, float to_z, float jumpPower, float duration, int numJumps) =>
        Alive.Is(target) ? Tweens.Jump(target!, new Vector3(to_x, to_y, to_z), jumpPower, numJumps, duration) : null;

    /// <summary>Tweens to the uniform scale <paramref name="to"/>.</summary>
    public static Tween? DOScale(SceneObject? target, float to, float duration) =>
        Alive.Is(target) ? Tweens.Scale(target!, to, duration) : null;

    /// <summary>Tweens the rotation to the Euler angles, each angle the short way round.</summary>
    public static Tween? DoRotate(SceneObject? target, float to_x, float to_y, float to_z, float duration) =>
        Alive.Is(target) ? Tweens.Rotate(target!, new Vector3(to_x, to_y, to_z), duration) : null;

    /// <summary>Fades the volume linearly; the tween belongs to the source's object, so killing by the source stops it.</summary>
    public static Tween? VolumeFade(AudioSource? audio, float targetValue, float duration)
    {
        if (!Alive.Is(audio)) return null;
        float from = audio!.Volume;
        return Tweens.To(audio.Owner, duration, t =>
        {
            if (Alive.Is(audio)) audio.Volume = t >= 1f ? targetValue : from + (targetValue - from) * t;
        }, audio.World).SetEase(Ease.Linear);
    }

    /// <summary>Stops the tweens of the component's object (completing them first when asked) and answers how many.</summary>
    public static int DOKill(Component? target, bool complete) => Alive.Is(target) ? Tweens.Kill(target, complete) : 0;

    public static void OnComplete(Tween? t, Action? action) => t?.OnComplete(action);

    /// <summary>Loop count and loop type by number (0 restart, 1 yoyo, 2 incremental).</summary>
    public static void Loops(Tween? t, int l, int type) => t?.SetLoops(l, type);

    /// <summary>
    /// Width and height tweens to the integer parts of the sizes; <paramref name="luaFunc"/> joins the height
    /// tween's finished callbacks. The tweens are the widget's own components, reused by later calls, so
    /// callbacks added earlier stay in that list.
    /// </summary>
    public static void DoWidgetSize(Widget? uiWidget, float targetSize_x, float targetSize_y, float duration, Action? luaFunc)
    {
        if (!Alive.Is(uiWidget)) return;
        WidthTween.Begin(uiWidget!, duration, (int)targetSize_x);
        var height = HeightTween.Begin(uiWidget!, duration, (int)targetSize_y);
        if (luaFunc == null) return;
        height.onFinished.Add(luaFunc);
        if (duration <= 0) luaFunc(); // a zero-length tween finished inside Begin, before the callback joined
    }
}

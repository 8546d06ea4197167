using System.Numerics;
using Runtime;

namespace Widgets.Tweening;

/// <summary>
/// The tweening library: move, local move, jump, scale, rotate and volume fades on scene objects and audio
/// sources. Tweens are stepped once a frame with scaled time by a driver object of the current world and
/// end exactly at their target. <see cref="Kill"/> stops the tweens of a target and answers how many.
/// </summary>
public static class Tweens
{
    private static TweenDriver Driver(World world)
    {
        foreach (var r in world.Roots)
            if (r.Name == "[Tweens]" && r.GetComponent<TweenDriver>() is { } d && Alive.Is(d)) return d;
        var o = new SceneObject("[Tweens]", world);
        o.KeepAcrossLoads();
        return o.AddComponent<TweenDriver>();
    }

    private static Tween Start(World world, Tween t)
    {
        Driver(world).Starting.Add(t);
        return t;
    }

    internal static bool TargetAlive(object target) => Alive.Is(target);

    private static object Key(object target) => target is Component c && c.IsAlive && c is not IVolumeControl ? c.Owner : target;

    public static Tween Move(SceneObject target, Vector3 to, float duration)
    {
        var from = target.Position;
        return Start(target.World, new Tween(target, duration, t => target.Position = t >= 1f ? to : Vector3.Lerp(from, to, t),
            () => { var d = to - from; from = to; to += d; }));
    }

    public static Tween LocalMove(SceneObject target, Vector3 to, float duration)
    {
        var from = target.LocalPosition;
        var tw = new Tween(target, duration, t => target.LocalPosition = t >= 1f ? to : Vector3.Lerp(from, to, t),
            () => { var d = to - from; from = to; to += d; });
        return Start(target.World, tw);
    }

    /// <summary>Local y only; with <paramref name="snapping"/> the value is rounded to whole units.</summary>
    public static Tween LocalMoveY(SceneObject target, float to, float duration, bool snapping = false)
    {
        float from = target.LocalPosition.Y;
        return Start(target.World, new Tween(target, duration, t =>
        {
            float y = t >= 1f ? to : from + (to - from) * t;
            if (snapping) y = MathF.Round(y);
            var p = target.LocalPosition;
            target.LocalPosition = new Vector3(p.X, y, p.Z);
        }, () => { float d = to - from; from = to; to += d; }));
    }

    /// <summary>Moves to <paramref name="to"/> in <paramref name="numJumps"/> arcs <paramref name="jumpPower"/> high.</summary>
    public static Tween Jump(SceneObject target, Vector3 to, float jumpPower, int numJumps, float duration)
    {
        var from = target.Position;
        int jumps = Math.Max(1, numJumps);
        var tw = new Tween(target, duration, t =>
        {
            if (t >= 1f) { target.Position = to; return; }
            float p = t * jumps;
            p -= MathF.Floor(p);
            target.Position = Vector3.Lerp(from, to, t) + new Vector3(0, jumpPower * 4 * p * (1 - p), 0);
        }) { Ease = Ease.Linear };
        return Start(target.World, tw);
    }

    /// <summary>Uniform local scale.</summary>
    public static Tween Scale(SceneObject target, float to, float duration)
    {
        var from = target.LocalScale;
        var end = new Vector3(to, to, to);
        return Start(target.World, new Tween(target, duration, t => target.LocalScale = t >= 1f ? end : Vector3.Lerp(from, end, t),
            () => { var d = end - from; from = end; end += d; }));
    }

    /// <summary>World rotation to the Euler angles (degrees), each angle the short way round.</summary>
    public static Tween Rotate(SceneObject target, Vector3 eulerTo, float duration)
    {
        var from = target.EulerAngles;
        var delta = new Vector3(DeltaAngle(from.X, eulerTo.X), DeltaAngle(from.Y, eulerTo.Y), DeltaAngle(from.Z, eulerTo.Z));
        return Start(target.World, new Tween(target, duration, t => target.EulerAngles = t >= 1f ? eulerTo : from + delta * t));
    }

    public static Tween VolumeFade(IVolumeControl audio, float to, float duration)
    {
        float from = audio.Volume;
        var world = audio is Component c ? c.World : World.Current;
        return Start(world, new Tween(audio, duration, t => audio.Volume = t >= 1f ? to : from + (to - from) * t) { Ease = Ease.Linear });
    }

    /// <summary>Drives any value: <paramref name="apply"/> receives the eased progress 0..1 (exactly 1 at the end).</summary>
    public static Tween To(object target, float duration, Action<float> apply, World? world = null) =>
        Start(world ?? (target as SceneObject)?.World ?? (target as Component)?.World ?? World.Current, new Tween(target, duration, apply));

    /// <summary>Stops the tweens of <paramref name="target"/> (an object, a component of it, or an audio source); with <paramref name="complete"/> they first jump to their end. Answers how many were stopped.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        var key = Key(target);
        var world = (key as SceneObject)?.World ?? (key as Component)?.World ?? World.Current;
        var d = Driver(world);
        int n = 0;
        foreach (var list in new[] { d.Running, d.Starting })
            foreach (var t in list)
                if (t.IsActive && ReferenceEquals(t.Target, key)) { t.Kill(complete); n++; }
        d.Starting.RemoveAll(static t => !t.IsActive);
        return n;
    }

    /// <summary>Number of tweens running or about to start on the current world.</summary>
    public static int ActiveCount(World? world = null)
    {
        var d = Driver(world ?? World.Current);
        return d.Running.Count(t => t.IsActive) + d.Starting.Count(t => t.IsActive);
    }

    private static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

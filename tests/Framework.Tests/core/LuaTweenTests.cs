using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Tweening;

namespace Framework.Tests.Core;

public class LuaTweenTests
{
    private readonly World _world = World.StartFresh(new FixedStepClock(0.1));

    [Fact]
    public void Moves_end_exactly_and_run_their_completion()
    {
        var o = new SceneObject("o");
        int done = 0;
        var t = LuaTween.DOLocalMove(o, 1, 2, 3, 0.5f);
        LuaTween.OnComplete(t, () => done++);
        var s = LuaTween.DOScale(new SceneObject("s"), 2, 0.3f);
        _world.Run(8);
        Assert.Equal(new Vector3(1, 2, 3), o.LocalPosition);
        Assert.Equal(1, done);
        Assert.True(s!.IsComplete);
        Assert.Null(LuaTween.DOMove(null, 1, 1, 1, 1));
    }

    [Fact]
    public void DOKill_stops_the_tweens_of_a_component_object_and_counts_them()
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<TestProbe>();
        LuaTween.DOMove(o, 10, 0, 0, 1);
        LuaTween.DoRotate(o, 0, 90, 0, 1);
        var other = LuaTween.DOMove(new SceneObject("x"), 1, 0, 0, 1);
        Assert.Equal(2, LuaTween.DOKill(c, true)); // completed first: at the ends
        Assert.Equal(10f, o.Position.X, 4);
        Assert.True(other!.IsActive);
        Assert.Equal(0, LuaTween.DOKill(c, false));
    }

    [Fact]
    public void Loops_by_number_and_jumps_land_on_the_target()
    {
        var o = new SceneObject("o");
        var t = LuaTween.DOLocalMoveY(o, 5, 0.2f, true);
        LuaTween.Loops(t, 2, 1); // yoyo: there and back
        var j = LuaTween.DOJump(new SceneObject("j"), 3, 0, 0, 2, 0.4f, 2);
        _world.Run(10);
        Assert.Equal(0f, o.LocalPosition.Y, 4);
        Assert.Equal(LoopType.Yoyo, t!.LoopType);
        Assert.Equal(new Vector3(3, 0, 0), ((SceneObject)j!.Target).Position);
    }

    [Fact]
    public void VolumeFade_is_stopped_through_its_source()
    {
        var source = new SceneObject("a").AddComponent<AudioSource>();
        source.Volume = 1;
        LuaTween.VolumeFade(source, 0.2f, 1);
        _world.Run(5);
        Assert.InRange(source.Volume, 0.2f, 0.99f);
        Assert.Equal(1, LuaTween.DOKill(source, true));
        Assert.Equal(0.2f, source.Volume, 4);
    }

    [Fact]
    public void DoWidgetSize_uses_the_integer_parts_and_calls_back_at_the_height_end()
    {
        var w = new SceneObject("w").AddComponent<SpriteWidget>();
        w.Width = 10;
        w.Height = 10;
        int calls = 0;
        LuaTween.DoWidgetSize(w, 100.9f, 50.2f, 0.5f, () => calls++);
        _world.Run(3);
        Assert.Equal(0, calls);
        _world.Run(5);
        Assert.Equal((100, 50), (w.Width, w.Height));
        Assert.Equal(1, calls);

        // The size tweens are the widget's own components, reused: the callback of the first call stays in
        // the finished list and runs again. A zero-length tween is done at once, its new callback too.
        LuaTween.DoWidgetSize(w, 20, 20, 0, () => calls += 10);
        Assert.Equal((20, 20), (w.Width, w.Height));
        Assert.Equal(12, calls);
    }
}

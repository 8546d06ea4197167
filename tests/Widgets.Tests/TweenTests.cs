using System.Numerics;
using Runtime;
using Widgets.Testing;
using Widgets.Tweening;

namespace Widgets.Tests;

public class TweenTests
{
    private sealed class FakeAudio : IVolumeControl { public float Volume { get; set; } = 1f; }

    [Fact]
    public void TweensLandExactlyOnTheirTargetsAndCompleteOnce()
    {
        var host = new UiTestHost(dt: 1.0 / 7.0);
        var o = host.Add("Thing");
        var other = host.Add("Other");
        var spun = host.Add("Spun");
        var vol = new FakeAudio();
        int moves = 0, scales = 0, fades = 0;
        Tweens.LocalMove(o, new Vector3(0.1f, 123.456f, -7.3f), 1.3f).OnComplete(() => moves++);
        Tweens.Scale(other, 0.37f, 0.9f).OnComplete(() => scales++);
        Tweens.VolumeFade(vol, 0.2f, 0.5f).OnComplete(() => fades++);
        Tweens.Rotate(spun, new Vector3(0, 0, 90), 0.5f);
        host.Step(30);
        Assert.Equal(new Vector3(0.1f, 123.456f, -7.3f), o.LocalPosition);
        Assert.Equal(new Vector3(0.37f), other.LocalScale);
        Assert.Equal(0.2f, vol.Volume);
        Assert.Equal(90f, spun.EulerAngles.Z, 3);
        Assert.Equal((1, 1, 1), (moves, scales, fades));
    }

    [Fact]
    public void MoveLandsOnTheWorldTargetUnderAMovedAndScaledParent()
    {
        var host = new UiTestHost(dt: 1.0 / 9.0);
        var parent = host.Add("Parent", localPosition: new Vector3(40, -20, 0));
        parent.LocalScale = new Vector3(2f);
        var o = host.Add("Child", parent, new Vector3(5, 5, 0));
        int done = 0;
        Tweens.Move(o, new Vector3(-13.7f, 250.25f, 3f), 0.7f).OnComplete(() => done++);
        host.Step(20);
        // World positions go through the parent's matrix both ways: equal to float rounding.
        Assert.Equal(-13.7f, o.Position.X, 4);
        Assert.Equal(250.25f, o.Position.Y, 4);
        Assert.Equal(3f, o.Position.Z, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweensFollowScaledTime()
    {
        var host = new UiTestHost(dt: 0.1);
        var o = host.Add("Thing");
        var t = Tweens.LocalMove(o, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        host.World.Time.TimeScale = 0.5f;
        host.Step(11); // the first frame only starts it
        Assert.Equal(50f, o.LocalPosition.X, 3);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void JumpEndsOnTheTargetAndRisesOnTheWay()
    {
        var host = new UiTestHost(dt: 0.05);
        var o = host.Add("Jumper");
        float highest = 0;
        Tweens.Jump(o, new Vector3(10, 0, 0), 5f, 2, 1f);
        for (int i = 0; i < 30; i++) { host.Step(); highest = MathF.Max(highest, o.Position.Y); }
        Assert.Equal(new Vector3(10, 0, 0), o.Position);
        Assert.InRange(highest, 4f, 5f);
    }

    [Fact]
    public void KillAnswersHowManyStoppedAndCanCompleteThem()
    {
        var host = new UiTestHost();
        var o = host.Add("Thing");
        var untouched = host.Add("Other");
        int completions = 0;
        Tweens.LocalMove(o, new Vector3(5, 0, 0), 2f).OnComplete(() => completions++);
        Tweens.Scale(o, 2f, 2f);
        Tweens.Scale(untouched, 2f, 2f);
        host.Step(3);
        var cam = o.AddComponent<CountingQuad>();
        Assert.Equal(2, Tweens.Kill(cam, complete: true));
        Assert.Equal(new Vector3(5, 0, 0), o.LocalPosition);
        Assert.Equal(new Vector3(2), o.LocalScale);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.Kill(o));
        Assert.Equal(1, Tweens.Kill(untouched));
        host.Step(100);
        Assert.Equal(1, completions);
        Assert.NotEqual(new Vector3(2), untouched.LocalScale);
    }

    [Theory]
    [InlineData(2, 1, 0f)]   // yoyo twice: there and back
    [InlineData(3, 1, 10f)]  // yoyo three times ends at the target
    [InlineData(3, 0, 10f)]  // restart
    [InlineData(3, 2, 30f)]  // incremental: each loop adds the change again
    [InlineData(2, 7, 10f)]  // unknown type numbers restart
    public void LoopsByNumberEndWhereTheirTypeSays(int loops, int type, float end)
    {
        var host = new UiTestHost(dt: 0.1);
        var o = host.Add("Looper");
        int completions = 0;
        Tweens.LocalMove(o, new Vector3(10, 0, 0), 0.5f).SetLoops(loops, type).OnComplete(() => completions++);
        host.Step(40);
        Assert.Equal(end, o.LocalPosition.X);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TweensOfDestroyedObjectsAreDroppedQuietly()
    {
        var host = new UiTestHost();
        var o = host.Add("Doomed");
        int completions = 0;
        Tweens.LocalMove(o, Vector3.One, 1f).OnComplete(() => completions++);
        host.Step();
        EngineObject.Destroy(o);
        host.Step(60);
        Assert.Equal(0, completions);
        Assert.Equal(0, Tweens.ActiveCount(host.World));
    }

    [Fact]
    public void WidgetSizeTweensEndExactlyAndCallBackOnce()
    {
        var host = new UiTestHost(dt: 0.07);
        var panel = host.AddPanel("P");
        var w = host.AddWidget<CountingQuad>("W", panel.Owner, 10, 10);
        int called = 0;
        WidthTween.Begin(w, 0.5f, (int)100.9f);
        HeightTween.Begin(w, 0.5f, (int)50.2f).onFinished.Add(() => called++);
        var st = ScaleTween.Begin(w.Owner, 0.3f, new Vector3(2, 2, 1));
        host.Step(20);
        Assert.Equal((100, 50), (w.Width, w.Height));
        Assert.Equal(new Vector3(2, 2, 1), w.Owner.LocalScale);
        Assert.Equal(1, called);
        Assert.False(st.Enabled);
    }
}

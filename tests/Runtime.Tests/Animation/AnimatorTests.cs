using System.Numerics;
using System.Text;
using Runtime;

namespace Runtime.Tests.Animation;

/// <summary>Clips, controllers with transitions, override slots and the animator posing by bone path.</summary>
public class AnimatorTests
{
    private readonly World _world;

    public AnimatorTests() => _world = World.StartFresh(new FixedStepClock(0.1));

    private static AnimationData Clip(string name, float length, bool loop, string track = "Arm", float x0 = 0, float x1 = 10) =>
        new(name, Encoding.UTF8.GetBytes($$"""
            {"name": "{{name}}", "length": {{length}}, "loop": {{(loop ? "true" : "false")}}, "tracks": [
              {"path": "{{track}}", "keys": [{"t": 0, "pos": [{{x0}},0,0]}, {"t": {{length}}, "pos": [{{x1}},0,0]}]}]}
            """));

    private static AnimatorController Controller(string transitions = "") =>
        AnimatorController.Parse("""{"default": "idle", "states": [{"name": "idle", "motion": "idle"}, {"name": "wave", "motion": "wave"}], "transitions": [""" +
                                 transitions + "]}", "c")!;

    private (Animator Animator, SceneObject Arm, AnimatorOverrideController Slots) Rig(string transitions = "")
    {
        var root = new SceneObject("rig");
        var arm = new SceneObject("Arm");
        arm.SetParent(root);
        var animator = root.AddComponent<Animator>();
        var slots = new AnimatorOverrideController(Controller(transitions));
        animator.Controller = slots;
        return (animator, arm, slots);
    }

    [Theory]
    [InlineData(true, 0.5f, 5f)]
    [InlineData(true, 1.5f, 5f)]  // wraps
    [InlineData(false, 1.5f, 10f)] // holds the last key
    [InlineData(false, -1f, 0f)]
    public void TracksInterpolateBetweenKeysAndLoopOrHold(bool loop, float time, float x)
    {
        var (animator, arm, slots) = Rig();
        slots["idle"] = Clip("idle", 1, loop);
        animator.Play("idle", 0, 0);
        animator.Update(time);
        Assert.Equal(x, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void TheDefaultStatePlaysFromTheStartAndStateInfoReportsTheClip()
    {
        var (animator, arm, slots) = Rig();
        slots["idle"] = Clip("idle", 2, loop: true);
        _world.Run(5); // 0.5 s
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        Assert.Equal(2f, info.Length);
        Assert.True(info.Loop);
        Assert.Equal(0.25f, info.NormalizedTime, 3);
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        animator.Play("wave", 0, 0.5f); // an empty slot: nothing posed, no length
        animator.Update(0);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).Length);
        Assert.Null(animator.GetCurrentClip(0));
        Assert.Equal("wave", animator.GetCurrentSlot(0));
    }

    [Fact]
    public void ATransitionStartsAtItsExitTimeBlendsAndHandsOver()
    {
        var (animator, arm, slots) = Rig("""{"from": "wave", "to": "idle", "exitTime": 1, "duration": 0.2}""");
        slots["wave"] = Clip("wave", 0.5f, loop: false, x0: 0, x1: 10);
        slots["idle"] = Clip("idle", 1, loop: true, x0: 0, x1: 0);
        animator.Play("wave", 0, 0);
        animator.Update(0.5f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("idle", animator.GetNextSlot(0));
        Assert.Same(slots["idle"], animator.GetNextClip(0));
        animator.Update(0.1f); // half way: between wave's 10 and idle's 0
        Assert.InRange(arm.LocalPosition.X, 1f, 9f);
        animator.Update(0.1f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void ADestroyedClipReadsAsAnEmptySlotAndUnknownStatesChangeNothing()
    {
        var (animator, arm, slots) = Rig();
        var clip = Clip("idle", 1, loop: true);
        slots["idle"] = clip;
        animator.Play("idle", 0, 0.5f);
        animator.Update(0);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        EngineObject.DestroyNow(clip);
        Assert.Null(slots["idle"]);
        animator.Update(0.1f); // no exception, no pose
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        using var log = new Runtime.Testing.LogCapture();
        animator.Play("missing", 0, 0);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Contains(log.Lines, l => l.Text.Contains("no state 'missing'"));
    }

    [Fact]
    public void AnOverrideFallsBackToTheBaseControllersClips()
    {
        var baseClip = Clip("idle", 1, true);
        var c = Controller();
        c.SetDefaultClip("idle", baseClip);
        var o = new AnimatorOverrideController(c);
        Assert.Same(baseClip, o["idle"]);
        var mine = Clip("idle2", 1, true);
        o["idle"] = mine;
        Assert.Same(mine, o.ClipFor("idle"));
        o["idle"] = null;
        Assert.Same(baseClip, o["idle"]);
    }

    [Theory]
    [InlineData("{\"tracks\": [{\"path\": \"a\", \"keys\": [{\"t\": \"x\"}]}]}")]
    [InlineData("{\"tracks\": ")]
    public void UnreadableClipsAreNoClip(string json)
    {
        using var log = new Runtime.Testing.LogCapture();
        Assert.Null(new AnimationData("bad", Encoding.UTF8.GetBytes(json)).Clip);
        Assert.Contains(log.Lines, l => l.Text.Contains("animation 'bad' unreadable"));
    }
}

using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>The model-view components: turning by drags, pinch zoom with its bounds, following the camera, the centred child's report.</summary>
public class ModelViewTests
{
    private readonly UiTestHost _host = new();
    private readonly ScriptedInput _feed;

    public ModelViewTests() => _feed = ScriptedInput.Install();

    private static void Drag(IWidgetEventHandler h, float dx) => h.OnDrag(new Vector2(dx, 0));

    private static float Yaw(SceneObject o) => MathUtil.ToEulerDegrees(o.LocalRotation).Y;

    private static Touch T(int id, float x, TouchPhase phase = TouchPhase.Moved) => new(id, new Vector2(x, 300), Vector2.Zero, phase);

    private (ChangeWithMouse Change, SceneObject Model) Changer(int speed = 800)
    {
        var model = _host.Add("model");
        var c = _host.Add("viewer").AddComponent<ChangeWithMouse>();
        c.ChangeMoudel = model;
        c.target = model;
        c.speed = speed;
        return (c, model);
    }

    [Fact]
    public void One_finger_dragging_right_turns_the_target_against_the_drag_and_is_no_click()
    {
        var (c, model) = Changer();
        _feed.SetTouches(T(0, 100));
        _host.Step();
        Assert.True(c.canRotion);
        Drag(c, 10);
        Assert.Equal(355f, Yaw(model), 3);
        Drag(c, -4);
        Assert.Equal(357f, Yaw(model), 3);
    }

    [Fact]
    public void Without_touches_a_drag_does_not_turn()
    {
        var (c, model) = Changer();
        _host.Step();
        Drag(c, 10);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
    }

    [Fact]
    public void The_turn_goes_in_front_of_the_local_rotation_in_the_parents_space()
    {
        var (c, model) = Changer();
        c.Rotionspeed = 2;
        model.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(30, 0, 0));
        _feed.SetTouches(T(0, 100));
        _host.Step();
        Drag(c, 10); // -10 degrees about the parent's vertical axis
        var expected = MathUtil.FromEulerDegrees(new Vector3(0, -10, 0)) * MathUtil.FromEulerDegrees(new Vector3(30, 0, 0));
        Assert.True(Quaternion.Dot(expected, model.LocalRotation) > 0.99999f);
    }

    // speed, scale before, y before, finger distance change, scale after, y after
    [Theory]
    [InlineData(800, 400f, -700f, 2f, 400f, -700f)]      // d = 480: 880 lies outside, scale stays; y would pass -1200, stays
    [InlineData(1, 400f, -700f, 2f, 400.6f, -701f)]     // d = 0.6, y falls by 1
    [InlineData(1, 719.8f, -700f, 2f, 719.8f, -701f)]   // 720.4 outside: scale stays, y still moves
    [InlineData(1, 400f, -600f, 2f, 400.6f, -601f)]     // from the upper bound, downwards is inside
    [InlineData(1, 400f, -600f, -2f, 399.4f, -600f)]    // upwards past -600 is not
    [InlineData(1, 400f, -1199.5f, 2f, 400.6f, -1199.5f)] // -1200.5 is outside
    [InlineData(1, 400f, -500f, -2f, 399.4f, -500f)]    // starting outside the band, y never moves
    public void Pinching_scales_and_moves_the_model_within_its_bounds(int speed, float scale, float y, float change, float scaleAfter, float yAfter)
    {
        var (c, model) = Changer(speed);
        model.LocalScale = new Vector3(scale);
        model.LocalPosition = new Vector3(5, y, 0);
        _feed.SetTouches(T(0, 100), T(1, 200, TouchPhase.Began));
        _host.Step();
        Assert.Equal(new Vector3(scale), model.LocalScale); // a touch that has just begun only notes the fingers
        _feed.SetTouches(T(0, 100), T(1, 200 + change));
        _host.Step();
        Assert.Equal(scaleAfter, model.LocalScale.X, 3);
        Assert.Equal(scaleAfter, model.LocalScale.Z, 3);
        Assert.Equal(yAfter, model.LocalPosition.Y, 3);
        Assert.False(c.canRotion);
    }

    [Fact]
    public void Without_pinching_allowed_two_fingers_change_nothing()
    {
        var (c, model) = Changer(1);
        c.canSlace = false;
        model.LocalScale = new Vector3(400);
        _feed.SetTouches(T(0, 100), T(1, 200, TouchPhase.Began));
        _host.Step();
        _feed.SetTouches(T(0, 100), T(1, 260));
        _host.Step();
        Assert.Equal(new Vector3(400), model.LocalScale);
    }

    [Fact]
    public void Spinning_turns_both_targets_by_the_same_rotation()
    {
        var a = _host.Add("a");
        var b = _host.Add("b");
        b.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        var spin = _host.Add("spinner").AddComponent<SpinWithMouseTwo>();
        spin.target = a;
        spin.target2 = b;
        spin.speed = 3;
        _host.Step();
        Drag(spin, 10); // no touches needed
        Assert.Equal(345f, Yaw(a), 3);
        Assert.Equal(75f, Yaw(b), 3);

        var own = _host.Add("own").AddComponent<SpinWithMouseTwo>();
        _host.Step();
        Drag(own, -2);
        Assert.Equal(1f, Yaw(own.Owner), 3);
    }

    [Fact]
    public void Following_the_main_camera_keeps_the_world_position_and_without_one_stays_put()
    {
        var lonely = _host.Add("lonely", localPosition: new Vector3(1, 2, 3)).AddComponent<FollowCamera>();
        _host.Step(2);
        Assert.Null(lonely.target);
        Assert.Equal(new Vector3(1, 2, 3), lonely.Owner.LocalPosition);

        var cam = new SceneObject("Main Camera", _host.World) { Position = new Vector3(10, 20, 30) };
        var follower = new SceneObject("follower", _host.World).AddComponent<FollowCamera>();
        _host.Step();
        Assert.Same(cam, follower.target);
        Assert.Equal(cam.Position, follower.Owner.Position);
        cam.Position = new Vector3(-4, 0, 9);
        _host.Step();
        Assert.Equal(cam.Position, follower.Owner.Position);
    }
}

/// <summary>The centre-on-child that reports the centred child's name to scripts.</summary>
public class MyUICenterOnChildTests
{
    private readonly UiTestHost _host = new();
    private readonly ClipPanel _panel;
    private readonly SceneObject _grid;

    public MyUICenterOnChildTests()
    {
        _panel = _host.AddPanel("Pages");
        _panel.Clipping = PanelClipping.HardClip;
        _panel.BaseClipRegion = new Vector4(0, 0, 200, 200);
        _panel.Owner.AddComponent<ScrollView>().Movement = ScrollMovement.Horizontal;
        _grid = _host.Add("Grid", _panel.Owner);
    }

    private void Pages(int count)
    {
        for (int i = 0; i < count; i++) _host.Add("Page" + i, _grid, new Vector3(200 * i, 0, 0));
    }

    [Fact]
    public void A_finished_centring_reports_the_centred_childs_name()
    {
        Pages(4);
        var centre = _grid.AddComponent<MyUICenterOnChild>();
        var names = new List<string>();
        centre.onFinishedHandler = names.Add;
        _panel.MoveRelative(new Vector3(-60, 0, 0));
        _host.Step(); // starts: centres at once on the first page, and registers its report after that
        Assert.Equal("Page0", centre.centeredObject?.Name);
        Assert.Equal(8f, centre.SpringStrength);
        _host.Step(60);
        Assert.Equal(["Page0"], names); // the opening centring is reported when its spring arrives

        _panel.MoveRelative(new Vector3(-460, 0, 0));
        centre.Recenter();
        _host.Step(60);
        Assert.Equal(["Page0", "Page2"], names);
        Assert.Equal(-400f, _panel.Owner.LocalPosition.X, 3);

        string? pressed = null;
        centre.onPressedHandler = n => pressed = n;
        centre._onPressed();
        Assert.Equal("Page2", pressed);
    }

    [Fact]
    public void Finishing_with_nothing_centred_calls_nothing()
    {
        var centre = _grid.AddComponent<MyUICenterOnChild>(); // no children: nothing to centre on
        var names = new List<string>();
        centre.onFinishedHandler = names.Add;
        centre.onPressedHandler = names.Add;
        _host.Step(5);
        centre._OnFinished();
        centre._onPressed();
        Assert.Empty(names);
    }
}

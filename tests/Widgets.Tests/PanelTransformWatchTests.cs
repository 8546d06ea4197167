using System.Numerics;
using Runtime;
using Widgets.Testing;

namespace Widgets.Tests;

/// <summary>With the watch on, moves made through the scene objects reach the panel's vertices the next frame, and only for the widgets they move.</summary>
public class PanelTransformWatchTests
{
    /// <summary>The widget's vertices in its batch, as drawn.</summary>
    private static Vector3[] Drawn(Widget w) =>
        Enumerable.Range(0, w.BatchCount).Select(i => w.Batch!.Item.Vertices[w.BatchOffset + i].Position).ToArray();

    /// <summary>Where the widget's geometry belongs in its panel's space, worked out from the world transforms.</summary>
    private static Vector3[] Expected(Widget w)
    {
        Assert.True(Matrix4x4.Invert(w.Panel!.Owner.WorldMatrix, out var toPanel));
        var m = w.Owner.WorldMatrix * toPanel;
        return Enumerable.Range(0, w.Geometry.Count).Select(i => Vector3.Transform(w.Geometry.Vertices[i].Position, m)).ToArray();
    }

    private static void DrawnWhereItBelongs(Widget w)
    {
        var drawn = Drawn(w);
        var expected = Expected(w);
        Assert.Equal(expected.Length, drawn.Length);
        for (int i = 0; i < drawn.Length; i++)
            Assert.True(Vector3.Distance(expected[i], drawn[i]) < 1e-3f, $"{w.Name} vertex {i}: expected {expected[i]}, drawn {drawn[i]}");
    }

    /// <summary>A panel with a group of widgets under "Group" and loose widgets directly under the panel.</summary>
    private sealed class Scene
    {
        public readonly UiTestHost Host = new();
        public readonly ClipPanel Panel;
        public readonly SceneObject Group, OtherGroup;
        public readonly List<CountingQuad> Grouped, Loose;

        public Scene(int grouped = 5, int loose = 20)
        {
            Panel = Host.AddPanel("Panel");
            Group = Host.Add("Group", Panel.Owner, new Vector3(-100, 50, 0));
            OtherGroup = Host.Add("OtherGroup", Panel.Owner, new Vector3(200, -80, 0));
            Grouped = Enumerable.Range(0, grouped).Select(i => Host.AddWidget<CountingQuad>("g" + i, Group, 10, 10, new Vector3(i * 12, 0, 0))).ToList();
            Loose = Enumerable.Range(0, loose).Select(i => Host.AddWidget<CountingQuad>("w" + i, Panel.Owner, 10, 10, new Vector3(0, i * 12, 0))).ToList();
            Host.Step();
        }

        public IEnumerable<CountingQuad> All => Grouped.Concat(Loose);
        public int Visited => Panel.WidgetsVisitedLastFrame;
    }

    public static readonly Dictionary<string, Action<SceneObject>> Moves = new()
    {
        ["moved"] = o => o.LocalPosition += new Vector3(7, -3, 0),
        ["turned"] = o => o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f),
        ["scaled"] = o => o.LocalScale = new Vector3(2, 0.5f, 1),
        ["placed by world position"] = o => o.Position = Vector3.Zero,
        ["all at once"] = o => o.SetLocalTransform(new Vector3(1, 2, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f), new Vector3(3, 3, 1)),
    };

    public static IEnumerable<object[]> MoveNames => Moves.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(MoveNames))]
    public void AWidgetsOwnObjectChangingRewritesThatWidgetAlone(string move)
    {
        var s = new Scene();
        var w = s.Loose[3];
        Moves[move](w.Owner);
        s.Host.Step();
        Assert.Equal(1, s.Visited);
        Assert.All(s.All, DrawnWhereItBelongs);
        Assert.All(s.All, q => Assert.Equal(1, q.Fills)); // placement only: no refill
    }

    [Theory]
    [MemberData(nameof(MoveNames))]
    public void AParentChangingRewritesTheWidgetsBelowIt(string move)
    {
        var s = new Scene();
        Moves[move](s.Group);
        s.Host.Step();
        Assert.Equal(s.Grouped.Count, s.Visited);
        Assert.All(s.All, DrawnWhereItBelongs);
    }

    [Fact]
    public void AnUnchangedPanelDoesNoWorkPerWidget()
    {
        var s = new Scene(grouped: 50, loose: 500);
        Assert.Equal(550, s.Visited); // the first frame batches everything
        for (int f = 0; f < 3; f++)
        {
            s.Host.Step();
            Assert.Equal(0, s.Visited);
        }

        s.Loose[100].Color = new Vector4(1, 0, 0, 1);
        s.Host.Step();
        Assert.Equal(1, s.Visited);
        s.Loose[200].Owner.LocalPosition += Vector3.UnitX;
        s.Host.Step();
        Assert.Equal(1, s.Visited);

        // Setting what is already there, and moving the panel itself or the root above it, is no change in the panel.
        s.Loose[5].Owner.LocalPosition = s.Loose[5].Owner.LocalPosition;
        s.Group.LocalScale = Vector3.One;
        s.Panel.MoveRelative(new Vector3(0, 30, 0));
        s.Host.RootObject.LocalPosition += Vector3.UnitY;
        s.Host.Step();
        Assert.Equal(0, s.Visited);
        Assert.All(s.All, DrawnWhereItBelongs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReparentedWidgetFollowsItsNewParentOnly(bool keepWorldTransform)
    {
        var s = new Scene();
        var w = s.Grouped[2];
        w.Owner.SetParent(s.OtherGroup, keepWorldTransform);
        s.Host.Step();
        Assert.Equal(1, s.Visited);
        DrawnWhereItBelongs(w);

        s.Group.LocalPosition += new Vector3(0, 40, 0); // its old parent: no longer its business
        s.Host.Step();
        Assert.Equal(s.Grouped.Count - 1, s.Visited);

        s.OtherGroup.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        s.Host.Step();
        Assert.Equal(1, s.Visited);
        Assert.All(s.All, DrawnWhereItBelongs);
    }

    [Fact]
    public void AGroupInsertedAboveAWidgetIsWatchedToo()
    {
        var s = new Scene();
        var w = s.Loose[0];
        var holder = s.Host.Add("Holder", s.Panel.Owner, new Vector3(30, 30, 0));
        w.Owner.SetParent(holder, keepWorldTransform: false);
        s.Host.Step();
        DrawnWhereItBelongs(w);

        holder.LocalScale = new Vector3(4, 4, 1);
        s.Host.Step();
        Assert.Equal(1, s.Visited);
        DrawnWhereItBelongs(w);
    }

    [Fact]
    public void ToggledActivityRedrawsWhatMovedMeanwhile()
    {
        var s = new Scene();
        int groupedVertices = s.Grouped.Count * 4;
        var item = s.Loose[0].Batch!.Item;
        int all = item.VertexCount;

        s.Group.SetActive(false);
        s.Host.Step();
        Assert.Equal(all - groupedVertices, item.VertexCount);

        s.Group.LocalPosition += new Vector3(50, 50, 0);
        s.Grouped[1].Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        s.Host.Step();
        s.Group.SetActive(true);
        s.Host.Step();
        Assert.Equal(all, s.Loose[0].Batch!.Item.VertexCount);
        Assert.All(s.All, DrawnWhereItBelongs);

        // And the group is watched again once back.
        s.Group.LocalPosition -= new Vector3(50, 50, 0);
        s.Host.Step();
        Assert.Equal(s.Grouped.Count, s.Visited);
        Assert.All(s.All, DrawnWhereItBelongs);

        // A widget's own object switched off and on while moving.
        var w = s.Loose[4];
        w.Owner.SetActive(false);
        w.Owner.LocalPosition = new Vector3(-300, -200, 0);
        w.Owner.SetActive(true);
        s.Host.Step();
        Assert.All(s.All, DrawnWhereItBelongs);
    }

    [Fact]
    public void MovesWhileNotWatchingArePickedUpWhenTheWatchComesBack()
    {
        var s = new Scene();
        s.Panel.WatchTransforms = false;
        var w = s.Loose[2];
        var before = Drawn(w);
        w.Owner.LocalPosition += new Vector3(25, 0, 0);
        s.Group.LocalPosition += new Vector3(0, 25, 0);
        s.Host.Step();
        Assert.Equal(0, s.Visited);
        Assert.Equal(before, Drawn(w));

        s.Panel.WatchTransforms = true;
        s.Host.Step();
        Assert.All(s.All, DrawnWhereItBelongs);
        s.Host.Step();
        Assert.Equal(0, s.Visited);
    }

    [Fact]
    public void AWidgetMovedToAnotherPanelIsNoLongerWatchedByTheFirst()
    {
        var s = new Scene();
        var second = s.Host.AddPanel("Second");
        var w = s.Grouped[0];
        w.Owner.SetParent(second.Owner, keepWorldTransform: false);
        w.RefreshPanel();
        s.Host.Step();
        Assert.Same(second, w.Panel);
        DrawnWhereItBelongs(w);

        s.Group.LocalPosition += Vector3.UnitX;
        w.Owner.LocalPosition += Vector3.UnitY;
        s.Host.Step();
        Assert.Equal(s.Grouped.Count - 1, s.Panel.WidgetsVisitedLastFrame);
        Assert.Equal(1, second.WidgetsVisitedLastFrame);
        Assert.All(s.All, DrawnWhereItBelongs);
    }

    [Fact]
    public void DestroyedWidgetsLeaveTheRestWatched()
    {
        var s = new Scene();
        EngineObject.DestroyNow(s.Grouped[0].Owner);
        EngineObject.Destroy(s.Grouped[1]); // at the end of the frame: the next one rebatches
        s.Host.Step(2);
        s.Group.LocalPosition += new Vector3(3, 3, 0);
        s.Host.Step();
        Assert.Equal(s.Grouped.Count - 2, s.Visited);
        Assert.All(s.All.Where(w => w.IsAlive), DrawnWhereItBelongs);
        Assert.False(s.Group.RemoveTransformWatcher(s.Grouped[1])); // the surviving parent keeps no hold on it
    }

    [Fact]
    public void ASwitchedOffWidgetComesBackWhereItsParentsWentMeanwhile()
    {
        var s = new Scene();
        var w = s.Grouped[3];
        w.Enabled = false;
        s.Host.Step();
        s.Group.LocalPosition += new Vector3(0, 15, 0);
        w.Owner.LocalScale = new Vector3(2, 2, 1);
        s.Host.Step();
        Assert.Equal(s.Grouped.Count - 1, s.Visited); // not the switched-off one
        w.Enabled = true;
        s.Host.Step();
        Assert.All(s.All, DrawnWhereItBelongs);

        s.Group.LocalPosition -= new Vector3(0, 15, 0);
        s.Host.Step();
        Assert.Equal(s.Grouped.Count, s.Visited);
        Assert.All(s.All, DrawnWhereItBelongs);
    }

    [Fact]
    public void AMovedLabelIsPlacedAnew()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var group = host.Add("Group", panel.Owner);
        var label = host.AddWidget<Label>("Text", group, 200, 40, new Vector3(10, 0, 0));
        label.Text = "hi";
        host.Step();
        group.LocalPosition = new Vector3(0, 60, 0);
        host.Step();
        Assert.Equal(1, panel.WidgetsVisitedLastFrame);
        Assert.Equal(new Vector3(10, 60, 0), label.LastToPanel.Translation);
    }
}

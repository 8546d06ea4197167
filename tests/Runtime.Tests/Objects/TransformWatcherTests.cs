using System.Numerics;
using Runtime;

namespace Runtime.Tests.Objects;

public class TransformWatcherTests
{
    private sealed class Watcher : ITransformWatcher
    {
        public readonly List<SceneObject> Seen = new();
        public Action? OnNotice;

        public void OnTransformChanged(SceneObject changed)
        {
            Seen.Add(changed);
            OnNotice?.Invoke();
        }
    }

    public TransformWatcherTests() => World.StartFresh();

    /// <summary>A watched child under a turned, scaled parent, with a second parent to move it to.</summary>
    private static (SceneObject Child, SceneObject Parent, SceneObject Other, Watcher Watcher) Setup()
    {
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(3, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var other = new SceneObject("other") { LocalPosition = new Vector3(0, 7, 0) };
        var child = new SceneObject("child");
        child.SetParent(parent, keepWorldTransform: false);
        child.LocalPosition = new Vector3(1, 1, 0);
        var w = new Watcher();
        child.AddTransformWatcher(w);
        return (child, parent, other, w);
    }

    public static readonly Dictionary<string, Action<SceneObject, SceneObject>> Changes = new()
    {
        ["local position"] = (o, _) => o.LocalPosition = new Vector3(5, 0, 0),
        ["local rotation"] = (o, _) => o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f),
        ["local scale"] = (o, _) => o.LocalScale = new Vector3(1, 3, 1),
        ["local euler angles"] = (o, _) => o.LocalEulerAngles = new Vector3(0, 45, 0),
        ["world position"] = (o, _) => o.Position = new Vector3(9, 9, 9),
        ["world rotation"] = (o, _) => o.Rotation = Quaternion.Identity,
        ["translate"] = (o, _) => o.Translate(new Vector3(0, 1, 0)),
        ["rotate"] = (o, _) => o.Rotate(new Vector3(0, 0, 30)),
        ["rotate around"] = (o, _) => o.RotateAround(Vector3.Zero, Vector3.UnitZ, 90),
        ["look at"] = (o, _) => o.LookAt(new Vector3(0, 50, 0)),
        ["local transform"] = (o, _) => o.SetLocalTransform(new Vector3(2, 2, 2), Quaternion.Identity, Vector3.One),
        ["parent, keeping world placement"] = (o, other) => o.SetParent(other),
        ["parent, keeping local placement"] = (o, other) => o.SetParent(other, keepWorldTransform: false),
        ["to the roots"] = (o, _) => o.SetParent(null, keepWorldTransform: false),
        ["deactivated"] = (o, _) => o.SetActive(false),
    };

    public static readonly Dictionary<string, Action<SceneObject, SceneObject>> NonChanges = new()
    {
        ["same local position"] = (o, _) => o.LocalPosition = o.LocalPosition,
        ["same local rotation, unnormalised"] = (o, _) => o.LocalRotation = o.LocalRotation * 3f,
        ["same local scale"] = (o, _) => o.LocalScale = o.LocalScale,
        ["same local transform"] = (o, _) => o.SetLocalTransform(o.LocalPosition, o.LocalRotation, o.LocalScale),
        ["same parent"] = (o, _) => o.SetParent(o.Parent),
        ["already active"] = (o, _) => o.SetActive(true),
        ["name, tag and layer"] = (o, _) => { o.Name = "renamed"; o.Tag = "t"; o.Layer = 5; },
        ["sibling order"] = (o, _) => o.SetAsFirstSibling(),
    };

    public static IEnumerable<object[]> ChangeNames => Changes.Keys.Select(k => new object[] { k });
    public static IEnumerable<object[]> NonChangeNames => NonChanges.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void EveryPlacementChangeIsReportedWithTheNewValueInPlace(string change)
    {
        var (child, parent, other, w) = Setup();
        var others = new Watcher();
        parent.AddTransformWatcher(others);
        other.AddTransformWatcher(others);
        var State = () => (child.LocalPosition, child.LocalRotation, child.LocalScale, child.Parent, child.ActiveSelf);
        var before = State();
        var atLastNotice = before;
        w.OnNotice = () => atLastNotice = State();

        Changes[change](child, other);

        Assert.NotEmpty(w.Seen);
        Assert.All(w.Seen, o => Assert.Same(child, o));
        Assert.NotEqual(before, State());
        Assert.Equal(State(), atLastNotice);
        Assert.Empty(others.Seen); // the parents themselves did not change
    }

    [Theory]
    [MemberData(nameof(NonChangeNames))]
    public void SettingWhatIsAlreadyThereReportsNothing(string change)
    {
        var (child, _, other, w) = Setup();
        NonChanges[change](child, other);
        Assert.Empty(w.Seen);
    }

    [Fact]
    public void AncestorChangesAreNotPassedDown()
    {
        var (child, parent, _, w) = Setup();
        parent.LocalPosition += Vector3.One;
        parent.SetActive(false);
        Assert.Empty(w.Seen);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void RemovedWatchersHearNothingAndEachCopyCounts()
    {
        var (child, _, _, w) = Setup();
        var second = new Watcher();
        child.AddTransformWatcher(second);
        child.AddTransformWatcher(second);
        child.LocalPosition = new Vector3(10, 0, 0);
        Assert.Single(w.Seen);
        Assert.Equal(2, second.Seen.Count);

        Assert.True(child.RemoveTransformWatcher(w));
        Assert.False(child.RemoveTransformWatcher(w));
        Assert.True(child.RemoveTransformWatcher(second));
        child.LocalPosition = new Vector3(11, 0, 0);
        Assert.Single(w.Seen);
        Assert.Equal(3, second.Seen.Count);
        Assert.False(new SceneObject("unwatched").RemoveTransformWatcher(w));
    }

    [Fact]
    public void AWatcherMayLetGoFromItsOwnNoticeWithoutOthersBeingSkipped()
    {
        var o = new SceneObject("o");
        var watchers = Enumerable.Range(0, 5).Select(_ => new Watcher()).ToList();
        foreach (var w in watchers) o.AddTransformWatcher(w);
        foreach (var w in watchers) { var self = w; w.OnNotice = () => o.RemoveTransformWatcher(self); }

        o.LocalPosition = Vector3.One;
        Assert.All(watchers, w => Assert.Single(w.Seen));
        o.LocalPosition = Vector3.Zero;
        Assert.All(watchers, w => Assert.Single(w.Seen));
    }

    [Fact]
    public void ADestroyedHierarchyDropsItsWatchers()
    {
        var (child, parent, _, w) = Setup();
        var pw = new Watcher();
        parent.AddTransformWatcher(pw);
        EngineObject.DestroyNow(parent);
        Assert.False(child.RemoveTransformWatcher(w));
        Assert.False(parent.RemoveTransformWatcher(pw));
        child.LocalPosition = new Vector3(4, 4, 4);
        Assert.Empty(w.Seen);
        Assert.Empty(pw.Seen);
    }
}

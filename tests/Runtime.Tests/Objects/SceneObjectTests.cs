using System.Numerics;
using Runtime;

namespace Runtime.Tests.Objects;

public class SceneObjectTests
{
    private sealed class Marker : Component { }
    private sealed class OtherMarker : Component { }

    public SceneObjectTests() => World.StartFresh();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldTransformComposesParents()
    {
        var p = new SceneObject("p") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var c = new SceneObject("c");
        c.SetParent(p, keepWorldTransform: false);
        c.LocalPosition = new Vector3(1, 0, 0);
        // The child's +X becomes the parent's -Z after a quarter turn about Y, doubled by the scale.
        Near(new Vector3(10, 0, -2), c.Position);
        Near(c.Position, c.TransformPoint(Vector3.Zero));
        Near(new Vector3(2, 2, 2), c.LossyScale);

        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(new Vector3(10, 0, -2)));

        c.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 0), c.Position);
    }

    [Fact]
    public void SetParentKeepsWorldTransformOnlyWhenAsked()
    {
        var p = new SceneObject("p") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        var a = new SceneObject("a") { LocalPosition = new Vector3(1, 1, 1) };
        var b = new SceneObject("b") { LocalPosition = new Vector3(1, 1, 1) };
        a.SetParent(p, keepWorldTransform: true);
        b.SetParent(p, keepWorldTransform: false);
        Near(new Vector3(1, 1, 1), a.Position);
        Near(Vector3.One, a.LossyScale);
        Near(new Vector3(7, 2, 2), b.Position);
        Assert.Equal(new[] { a, b }, p.Children);
        Assert.DoesNotContain(a, World.Current.Roots);

        a.SetParent(null);
        Assert.Contains(a, World.Current.Roots);
        Near(new Vector3(1, 1, 1), a.Position);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var o = new SceneObject("o");
        foreach (var e in new[] { new Vector3(30, 45, 10), new Vector3(0, 270, 0), new Vector3(80, 0, 350) })
        {
            o.LocalEulerAngles = e;
            Near(e, o.LocalEulerAngles);
        }
    }

    [Fact]
    public void LookAtTranslateAndRotateAround()
    {
        var o = new SceneObject("o") { Position = new Vector3(1, 0, 0) };
        o.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, o.Forward);
        o.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, o.Forward);
        Near(Vector3.UnitY, o.Up);
        o.LookAt(new Vector3(1, 10, 0)); // straight up: still a valid rotation
        Near(Vector3.UnitY, o.Forward);

        o.Rotation = Quaternion.Identity;
        o.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(1, 0, 2), o.Position);
        o.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(2, 0, -1), o.Position);
        Near(Vector3.UnitX, o.Forward);
    }

    [Fact]
    public void ParentCannotBecomeItsOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a);
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void FindsChildrenByNameAndPathAndKeepsSiblingOrder()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.SetParent(root);
        var b = new SceneObject("b"); b.SetParent(a);
        var c = new SceneObject("c"); c.SetParent(b);
        var d = new SceneObject("d"); d.SetParent(root);
        c.SetActive(false);

        Assert.Same(c, root.Find("a/b/c"));
        Assert.Same(a, root.FindChild("a"));
        Assert.Null(root.Find("a/x/c"));
        Assert.Same(c, root.FindInDescendants("c"));
        Assert.Equal("root/a/b/c", c.PathFromRoot);
        Assert.Same(b, World.Current.Find("root/a/b"));
        Assert.Null(World.Current.Find("root/a/b/c")); // inactive objects are not found globally
        Assert.Same(d, World.Current.Find("d"));

        Assert.Equal(1, d.SiblingIndex);
        d.SetAsFirstSibling();
        Assert.Equal(new[] { d, a }, root.Children);
        d.SiblingIndex = 5;
        Assert.Equal(new[] { a, d }, root.Children);
    }

    [Fact]
    public void ComponentsAreFoundByTypeNameChildrenAndParent()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", typeof(Marker), typeof(OtherMarker));
        child.SetParent(root);
        var hidden = new SceneObject("hidden", typeof(Marker));
        hidden.SetParent(root);
        hidden.SetActive(false);

        Assert.NotNull(child.GetComponent<Marker>());
        Assert.Same(child.GetComponent<OtherMarker>(), child.GetComponent("OtherMarker"));
        Assert.Same(child.GetComponent<Marker>(), child.GetComponent(typeof(Marker)));
        Assert.Null(child.GetComponent("Nothing"));
        Assert.Same(child.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
        Assert.Same(child.GetComponent<Marker>(), child.GetComponentInParent<Component>());
        Assert.Equal(2, child.GetComponents<Component>().Count);
        Assert.Equal(2, World.Current.FindComponents<Marker>(includeInactive: true).Count);
        Assert.Throws<ArgumentException>(() => child.AddComponent(typeof(string)));
    }

    [Fact]
    public void LayerMustBeInRange()
    {
        var o = new SceneObject("o") { Layer = 31, Tag = "Player" };
        Assert.Equal(31, o.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }

    [Fact]
    public void SceneLoadDestroysOnlyObjectsNotKept()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kc");
        keptChild.SetParent(kept);
        keptChild.KeepAcrossLoads(); // marks the whole root
        var gone = new SceneObject("gone");
        World.Current.DestroySceneObjects();
        Assert.True(Alive.Is(kept));
        Assert.True(Alive.Is(keptChild));
        Assert.False(Alive.Is(gone));
        Assert.Equal(new[] { kept }, World.Current.Roots);
    }
}

using System.Numerics;
using Common.Utils;
using Runtime;

namespace Framework.Tests.Core;

public class GameUtilityTests
{
    public GameUtilityTests() => World.StartFresh();

    private static SceneObject Under(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    [Fact]
    public void FindChild_prefers_the_direct_path_then_searches_depth_first()
    {
        var root = new SceneObject("root");
        var first = Under(root, "first");
        var deep = Under(Under(first, "inner"), "target");
        var direct = Under(root, "target");
        Assert.Same(direct, GameUtility.FindChild(root, "target"));

        var r2 = new SceneObject("r2");
        var s1 = Under(r2, "s1");
        var s1deep = Under(Under(Under(s1, "x"), "y"), "only");
        var s2 = Under(r2, "s2");
        Under(s2, "only");
        Assert.Same(s1deep, GameUtility.FindChild(r2, "only")); // whole first subtree before the second
        Assert.Same(deep, GameUtility.FindChild(first, "inner/target"));
        Assert.Null(GameUtility.FindChild(root, "nothing"));
    }

    [Fact]
    public void AddChildToTarget_resets_the_local_transform_and_copies_the_layer()
    {
        var target = new SceneObject("t") { Layer = 7, LocalPosition = new Vector3(5, 5, 5) };
        var child = new SceneObject("c") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(3, 3, 3) };
        child.LocalEulerAngles = new Vector3(0, 45, 0);
        var grandchild = Under(child, "g");
        GameUtility.AddChildToTarget(target, child);
        Assert.Same(target, child.Parent);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(Vector3.One, child.LocalScale);
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
        Assert.Equal(7, child.Layer);
        Assert.Equal(7, grandchild.Layer);
    }

    [Fact]
    public void Distance_ignores_height()
    {
        var a = new SceneObject("a") { LocalPosition = new Vector3(0, 5, 0) };
        var b = new SceneObject("b") { LocalPosition = new Vector3(3, -2, 4) };
        Assert.Equal(5f, GameUtility.Distance(a, b), 5);
    }

    [Fact]
    public void SetChildLayer_sets_the_whole_subtree()
    {
        var a = new SceneObject("a");
        var b = Under(a, "b");
        GameUtility.SetChildLayer(a, 4);
        Assert.Equal(4, a.Layer);
        Assert.Equal(4, b.Layer);
    }
}

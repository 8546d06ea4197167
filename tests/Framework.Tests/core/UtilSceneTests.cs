using System.Numerics;
using Runtime;

namespace Framework.Tests.Core;

/// <summary>The scene-object helpers of <see cref="Util"/>.</summary>
public class UtilSceneTests
{
    private sealed class Marker : Component { }

    private readonly World _world = World.StartFresh();

    private static SceneObject Under(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    [Fact]
    public void Child_Peer_and_node_path()
    {
        var a = new SceneObject("A");
        var b = Under(a, "B");
        var c = Under(b, "C");
        var d = Under(a, "D");
        Assert.Same(c, Util.Child(a, "B/C"));
        Assert.Null(Util.Child(a, "B/X"));
        Assert.Same(d, Util.Peer(b, "D"));
        Assert.Null(Util.Peer(a, "B")); // a root has no parent
        Assert.Equal("B/C/", Util.GetNodePath(c, a));
        Assert.Equal("A/B/C/", Util.GetNodePath(c, null));
        EngineObject.DestroyNow(b);
        Assert.Null(Util.Child(b, "C"));
    }

    [Fact]
    public void FindForSubName_scans_from_the_last_element()
    {
        var first = new SceneObject("item_1").AddComponent<Marker>();
        var second = new SceneObject("item_12").AddComponent<Marker>();
        var other = new SceneObject("other").AddComponent<Marker>();
        Assert.Same(second, Util.FindForSubName(new Component[] { first, second, other }, "item_1"));
        Assert.Null(Util.FindForSubName(new Component[] { other }, "item"));
    }

    [Fact]
    public void Positions_rotations_and_moves()
    {
        var parent = new SceneObject("P") { LocalPosition = new Vector3(10, 0, 0) };
        var o = Under(parent, "O");
        Util.SetPos(o, 11, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), o.LocalPosition);
        Util.GetPos(o, out float x, out float y, out float z);
        Assert.Equal((11f, 2f, 3f), (x, y, z));
        Util.SetLocalPosBy(o, 1, 1, 1);
        Assert.Equal(new Vector3(2, 3, 4), o.LocalPosition);
        Util.SetPosBy(o.AddComponent<Marker>(), 0, 0, 1);
        Assert.Equal(5f, Util.GetLocalPosZ(o), 4);
        Assert.Equal(12f, Util.GetPosX(o), 4);

        // Translate along the object's own axes: turned 90 degrees about y, its x axis is the world's -z.
        var t = new SceneObject("T");
        Util.SetLocalRotation(t, 0, 90, 0);
        Util.SetTrsTranslate(t, 1, 0, 0);
        Assert.Equal(0f, t.Position.X, 4);
        Assert.Equal(-1f, t.Position.Z, 4);

        Util.SetLocalScale(t, 2, 2, 2);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
    }

    [Fact]
    public void Missing_targets_are_ignored_and_getters_answer_zero()
    {
        var dead = new SceneObject("dead");
        EngineObject.DestroyNow(dead);
        Util.SetPos(dead, 1, 2, 3);
        Util.SetRotation((SceneObject?)null, 1, 2, 3);
        Util.SetGOActive(null, true);
        Util.ClearChild(null);
        Util.RecursiveSetLayer(null, 3);
        Util.GetPos(dead, out float x, out float y, out float z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.Equal(0f, Util.GetLocalPosY((Component?)null));
    }

    [Fact]
    public void Show_hide_clear_children_and_layers()
    {
        var root = new SceneObject("R");
        var a = Under(root, "a");
        var b = Under(a, "b");
        var c = Under(root, "c");
        Util.SetComActive(a.AddComponent<Marker>(), false);
        Assert.False(a.ActiveSelf);
        Util.SetTrsActive(a, true);
        Assert.True(a.ActiveSelf);

        Util.RecursiveSetLayer(root, 5);
        Assert.All(new[] { root, a, b, c }, o => Assert.Equal(5, o.Layer));
        var other = new SceneObject("L") { Layer = 9 };
        Util.RecursiveSetLayer(a, other);
        Assert.Equal(new[] { 5, 9, 9, 5 }, new[] { root.Layer, a.Layer, b.Layer, c.Layer });

        Util.ClearChild(root);
        Assert.Equal(2, root.ChildCount); // destroyed at the end of the frame
        _world.Step();
        Assert.Equal(0, root.ChildCount);
        Assert.False(Alive.Is(b));
    }

    [Fact]
    public void Add_replaces_components_and_Get_follows_a_path()
    {
        var o = new SceneObject("O");
        var first = o.AddComponent<Marker>();
        o.AddComponent<Marker>();
        var added = Util.Add<Marker>(o);
        Assert.False(Alive.Is(first));
        Assert.Same(added, Assert.Single(o.GetComponents<Marker>()));
        var child = Under(o, "x");
        var m = child.AddComponent<Marker>();
        Assert.Same(m, Util.Get<Marker>(o, "x"));
        Assert.Same(m, Util.Get<Marker>(added, "x"));
        Assert.Null(Util.Get<Marker>(o, "y"));
    }

    [Fact]
    public void Clip_area_goes_into_a_material_instance_of_active_mesh_renderers()
    {
        var shared = new Material(new Shader("Effect/Clip"));
        var root = new SceneObject("fx");
        var r1 = root.AddComponent<MeshRenderer>();
        r1.Material = shared;
        var child = Under(root, "c");
        var r2 = child.AddComponent<MeshRenderer>();
        r2.Material = shared;
        var hidden = Under(root, "hidden");
        var r3 = hidden.AddComponent<MeshRenderer>();
        r3.Material = shared;
        hidden.SetActive(false);

        Util.SetAreaMeshRenderer(root, 1, 2, 3, 4);
        Assert.Equal(new Vector4(1, 2, 3, 4), r1.Material!.GetVector("_Area"));
        Assert.Equal(new Vector4(1, 2, 3, 4), r2.Material!.GetVector("_Area"));
        Assert.NotSame(shared, r1.Material);
        Assert.NotSame(r1.Material, r2.Material);
        Assert.Equal(Vector4.Zero, shared.GetVector("_Area")); // the shared material stays as it was
        Assert.Same(shared, r3.Material);                      // inactive objects are skipped

        var instance = r1.Material;
        Util.SetAreaMeshRenderer(root, 5, 6, 7, 8);
        Assert.Same(instance, r1.Material); // no second copy
        Assert.Equal(new Vector4(5, 6, 7, 8), instance.GetVector("_Area"));
    }

    [Fact]
    public void Templates_from_a_package_or_the_built_in_resources()
    {
        Assert.Null(Util.LoadPrefab("no/such/template"));
        var bytes = AssetPackageWriter.Write(new Dictionary<string, byte[]>
        {
            ["UI/Box.template"] = System.Text.Encoding.UTF8.GetBytes("""{ "name": "Box", "children": [ { "name": "Lid" } ] }"""),
            ["UI/readme.txt"] = System.Text.Encoding.UTF8.GetBytes("text"),
        });
        var package = AssetPackage.FromMemory(bytes, "ui");
        var template = Util.LoadAsset(package, "UI/Box");
        Assert.NotNull(template);
        Assert.Equal("Lid", template!.Root.GetChild(0).Name);
        Assert.Null(Util.LoadAsset(package, "UI/readme")); // not a template
        Assert.Null(Util.LoadAsset(null, "UI/Box"));
    }
}

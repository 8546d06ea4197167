using System.Numerics;
using Bindings;
using Core;
using Framework.Tests.core;
using Runtime;
using Scripting;

namespace Framework.Tests.world;

/// <summary>
/// The camera-driven registry over a camera at the origin looking along +Z (90° view, aspect 16:9): refusals
/// and their lines, the name summary, updates by type, movable boxes, destroyed objects and the pooled records.
/// </summary>
public sealed class CameraActiveMgrTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly ScriptState _lua = new();
    private readonly Camera _cam;

    public CameraActiveMgrTests()
    {
        _cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _cam.FieldOfView = 90;
        _cam.NearClip = 0.3f;
        _cam.FarClip = 100;
        _lua.OpenLibs();
        _lua.Binder.Bind(new SceneObjectBinding());
        _lua.Binder.Bind(new CameraActiveMgrBinding());
        CameraActiveMgr.InitScene();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    private static SceneObject At(string name, float x, float z) => new(name) { Position = new Vector3(x, 0, z) };

    private ScriptTable Table(params SceneObject[] objects)
    {
        _lua.DoString("objs = {}");
        for (int i = 0; i < objects.Length; i++) { _lua.SetValue("tmp", objects[i]); _lua.DoString($"objs[{i + 1}] = tmp"); }
        return _lua.GetTable("objs")!;
    }

    [Fact]
    public void UpdatesTurnObjectsOnAndOffWithTheViewAndByType()
    {
        var ahead = At("ahead", 0, 10);
        var behind = At("behind", 0, -10);
        var other = At("other", 0, -20);
        CameraActiveMgr.AddActive(ahead, 1, false);
        CameraActiveMgr.AddActive(behind, 1, false);
        CameraActiveMgr.AddActive(other, 2, false);

        CameraActiveMgr.Update(1);
        Assert.True(ahead.ActiveSelf);
        Assert.False(behind.ActiveSelf);
        Assert.True(other.ActiveSelf); // type 2 was not touched

        // Turning round: the update over all types follows.
        _cam.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        CameraActiveMgr.UpdateAll();
        Assert.False(ahead.ActiveSelf);
        Assert.True(behind.ActiveSelf);
        Assert.True(other.ActiveSelf);

        // A switched-off type keeps the state it was given and updates pass it by.
        CameraActiveMgr.EnableType(1, false);
        Assert.False(behind.ActiveSelf);
        CameraActiveMgr.UpdateAll();
        Assert.False(behind.ActiveSelf);
        CameraActiveMgr.EnableType(1, true);
        Assert.True(ahead.ActiveSelf);
        CameraActiveMgr.UpdateAll();
        Assert.False(ahead.ActiveSelf);
    }

    [Fact]
    public void AMovableObjectIsTestedWhereItIsWithTheSizeItWasRegisteredWith()
    {
        var mover = At("mover", 0, 10);
        mover.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        CameraActiveMgr.AddActive(mover, 0, true);
        var fixedOne = At("fixed", 0, 10);
        CameraActiveMgr.AddActive(fixedOne, 0, false);
        mover.Position = new Vector3(0, 0, -10);
        fixedOne.Position = new Vector3(0, 0, -10);
        CameraActiveMgr.UpdateAll();
        Assert.False(mover.ActiveSelf);
        Assert.True(fixedOne.ActiveSelf); // tested at its old box
        // Just behind the near plane the registered 4-unit box still reaches into view.
        mover.Position = new Vector3(0, 0, -1.5f);
        CameraActiveMgr.UpdateAll();
        Assert.True(mover.ActiveSelf);
        Assert.Equal(new Vector3(2), CameraActiveMgr.actives[0].bounds.Extents);
    }

    [Fact]
    public void BoxesComeFromTheRendererThenTheColliderThenAUnitBox()
    {
        var withMesh = At("mesh", 3, 4);
        var child = new SceneObject("child");
        child.SetParent(withMesh, keepWorldTransform: false);
        child.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(2, 2, 2));
        Assert.Equal(new Bounds(new Vector3(3, 0, 4), Vector3.One), CameraActiveMgr.BoundsOf(withMesh));

        // A renderer box centred on the world origin falls through to the collider (offset unrotated, size scaled).
        var atOrigin = new SceneObject("origin") { LocalScale = new Vector3(2, 1, 1), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1) };
        atOrigin.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        var box = atOrigin.AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 0, 0);
        box.Size = new Vector3(1, 2, 3);
        var b = CameraActiveMgr.BoundsOf(atOrigin);
        Assert.Equal(new Vector3(1, 0, 0), b.Center);
        Assert.Equal(new Vector3(2, 2, 3), b.Size);

        Assert.Equal(new Bounds(new Vector3(7, 0, 0), new Vector3(0.5f)), CameraActiveMgr.BoundsOf(At("plain", 7, 0)));
    }

    [Fact]
    public void TheLimitRefusesAddActiveOnlyAtEqualityAndAddActivesOnlyReports()
    {
        CameraActiveMgr.maxActive = 2;
        CameraActiveMgr.AddActive(At("A", 0, 1), 0, false);
        CameraActiveMgr.AddActive(At("B", 0, 1), 0, false);
        CameraActiveMgr.AddActive(At("C", 0, 1), 0, false);
        Assert.Equal(2, CameraActiveMgr.count);
        Assert.Equal(1, _scope.Count("AddActive max,outprintGos=A-1,B-1,"));

        CameraActiveMgr.Clear();
        CameraActiveMgr.SetCamera(_cam);
        CameraActiveMgr.AddActives(Table(At("x", 0, 1), At("y", 0, 1), At("z", 0, 1)), 0, false);
        Assert.Equal(3, CameraActiveMgr.count);
        Assert.Equal(1, _scope.Count("AddActives max,outprintGos=z-1,y-1,x-1,"));
        // Above the limit (not equal to it) AddActive registers again.
        CameraActiveMgr.AddActive(At("w", 0, 1), 0, false);
        Assert.Equal(4, CameraActiveMgr.count);
    }

    [Fact]
    public void DuplicatesAreRefusedAndAddActivesStopsAtTheFirstFromTheEnd()
    {
        var a = At("a", 0, 1);
        var b = At("b", 0, 1);
        var c = At("c", 0, 1);
        CameraActiveMgr.AddActive(b, 0, false);
        CameraActiveMgr.AddActive(b, 0, false);
        Assert.Equal(1, _scope.Count("AddActive Exists, go=b"));
        CameraActiveMgr.AddActives(Table(a, b, c), 0, false);
        Assert.Equal(1, _scope.Count("AddActives Exists, go=b"));
        Assert.Equal(new[] { "b", "c" }, CameraActiveMgr.actives.Select(i => i.go!.Name));
    }

    [Fact]
    public void TheNameSummaryOrdersNamesByTheirLastOccurrence()
    {
        foreach (var n in new[] { "A", "B", "A", "C" }) CameraActiveMgr.AddActive(At(n, 0, 1), 0, false);
        Assert.Equal("B-1,A-2,C-1,", CameraActiveMgr.NameSummary());
    }

    [Fact]
    public void DestroyedAndRemovedObjectsLeaveAndTheirRecordsReturnToThePool()
    {
        var gone = At("gone", 0, 1);
        var kept = At("kept", 0, 1);
        var removed = At("removed", 0, 1);
        foreach (var o in new[] { gone, kept, removed }) CameraActiveMgr.AddActive(o, 0, false);
        var removedInfo = CameraActiveMgr.actives[2];
        var goneInfo = CameraActiveMgr.actives[0];

        CameraActiveMgr.RemoveActive(removed);
        Assert.Null(removedInfo.go);
        EngineObject.DestroyNow(gone);
        CameraActiveMgr.UpdateAll();
        Assert.Equal(new[] { "kept" }, CameraActiveMgr.actives.Select(i => i.go!.Name));
        Assert.Null(goneInfo.go);
        // Both records are idle in the pool: the next two registrations reuse them.
        CameraActiveMgr.AddActive(At("n1", 0, 1), 0, false);
        CameraActiveMgr.AddActive(At("n2", 0, 1), 0, false);
        Assert.Contains(removedInfo, CameraActiveMgr.actives);
        Assert.Contains(goneInfo, CameraActiveMgr.actives);
    }

    [Fact]
    public void ScriptsTestBoxesAgainstTheManagersPlanesAndAgainstPlanesTheyCalculate()
    {
        _lua.Binder.Bind(new Vector3Binding());
        _lua.Binder.Bind(new BoundsBinding());
        _lua.Binder.Bind(new CameraBinding());
        _lua.Binder.Bind(new FrustumPlanesBinding());
        Assert.True(_lua.DoString("""
            local V, B, F = Runtime.Vector3, Runtime.Bounds, Runtime.FrustumPlanes
            local ahead, behind = B(V(0, 0, 10), V(1, 1, 1)), B(V(0, 0, -10), V(1, 1, 1))
            local planes = F.Calculate(Runtime.Camera.Main)
            count = #planes
            seen, hidden = F.TestPlanesAABB(planes, ahead), F.TestPlanesAABB(planes, behind)
            tooFew = F.TestPlanesAABB({ planes[1] }, ahead)
            mgrSeen, mgrHidden = Core.CameraActiveMgr.TestPlanesAABB(ahead), Core.CameraActiveMgr.TestPlanesAABB(behind)
            size = ahead.size.x
            """));
        Assert.Equal(6.0, _lua.GetValue("count"));
        Assert.Equal(true, _lua.GetValue("seen"));
        Assert.Equal(false, _lua.GetValue("hidden"));
        Assert.Equal(false, _lua.GetValue("tooFew"));
        Assert.Equal(true, _lua.GetValue("mgrSeen"));
        Assert.Equal(false, _lua.GetValue("mgrHidden"));
        Assert.Equal(1.0, Convert.ToDouble(_lua.GetValue("size")), 5);
    }

    [Fact]
    public void TestsBeforeAnyUpdateUseTheCurrentCameraAndWithoutOneAnswerFalse()
    {
        Assert.True(CameraActiveMgr.TestPlanesAABB(new Vector3(0, 0, 10)));
        Assert.False(CameraActiveMgr.TestPlanesAABB(new Vector3(0, 0, -10)));
        Assert.False(CameraActiveMgr.TestPlanesAABB((SceneObject?)null));
        CameraActiveMgr.Clear();
        Assert.False(CameraActiveMgr.TestPlanesAABB(new Vector3(0, 0, 10)));
        CameraActiveMgr.UpdateAll(); // no camera: nothing happens
        Assert.Null(CameraActiveMgr.camera);
        CameraActiveMgr.InitScene();
        Assert.Same(_cam, CameraActiveMgr.camera);
    }

    [Fact]
    public void WithoutAMainCameraTheLastSkyCameraIsChosen()
    {
        CameraActiveMgr.Clear();
        _cam.Owner.Tag = "Untagged";
        _cam.Clear = ClearMode.Skybox;
        _cam.Depth = 1;
        var sky2 = new SceneObject("sky2").AddComponent<Camera>();
        sky2.Clear = ClearMode.Skybox;
        sky2.Depth = 0;
        new SceneObject("solid").AddComponent<Camera>().Depth = 5;
        CameraActiveMgr.InitScene();
        Assert.Same(_cam, CameraActiveMgr.camera);
    }
}

using System.Numerics;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>Afterimages of a moving skinned character: made, faded, drawn for the frame and freed.</summary>
public sealed class GhostTrailTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static AboutVFXGhostTrail Character(out Material ghost)
    {
        var o = new SceneObject("hero") { Layer = 9 };
        var bone = new SceneObject("bone");
        bone.SetParent(o);
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("body")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            BoneWeights = [BoneWeight.One(0), BoneWeight.One(0), BoneWeight.One(0)],
            BindPoses = [Matrix4x4.Identity],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        skin.SharedMesh = mesh;
        skin.Bones = [bone];
        ghost = new Material(Shader.Find("Ghost"), "ghost");
        var trail = o.AddComponent<AboutVFXGhostTrail>();
        trail.ghostMaterial = ghost;
        trail.openGhostTrail = true;
        return trail;
    }

    private void MoveAndStep(AboutVFXGhostTrail trail, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            trail.Owner.LocalPosition += Vector3.UnitX;
            _scope.World.Step();
        }
    }

    [Fact]
    public void Moving_character_gets_a_bounded_trail_of_afterimages_that_fade_and_free()
    {
        var trail = Character(out var ghost);
        var seen = new List<AboutVFXGhostItem>();
        int most = 0;
        for (int i = 0; i < 30; i++)
        {
            MoveAndStep(trail, 1);
            seen.AddRange(trail.ghostList.Except(seen));
            most = Math.Max(most, trail.ghostList.Count);
            var queued = Graphics.QueuedThisFrame;
            Assert.Equal(trail.ghostList.Count, queued.Count);
            Assert.All(queued, q => Assert.Equal(9, q.Layer));
        }
        // (life + fade) / interval + 1 afterimages at most.
        Assert.InRange(most, 2, 5);
        var first = seen[0];
        Assert.NotSame(ghost, first.Mat);
        Assert.Equal(3, first.Mesh!.Vertices.Length);
        Assert.False(first.Mesh.IsAlive || first.Mat!.IsAlive);
        Assert.True(first.FadeLerp > 1);
        Assert.Equal(0f, first.Alpha);
        Assert.True(ghost.IsAlive);
    }

    [Fact]
    public void Fading_afterimage_carries_its_opacity_in_the_material()
    {
        var trail = Character(out _);
        MoveAndStep(trail, 2);
        trail.openGhostTrail = false;
        var item = Assert.Single(trail.ghostList);
        while (item.Age <= trail.lifeTime) _scope.World.Step();
        _scope.World.Step();
        Assert.InRange(item.Alpha, 0.01f, 0.99f);
        Assert.Equal(item.Alpha, item.Mat!.GetFloat("_Opacity"));
    }

    [Fact]
    public void Still_character_adds_no_afterimages_and_a_switched_off_trail_finishes_its_own()
    {
        var trail = Character(out _);
        MoveAndStep(trail, 4);
        int had = trail.ghostList.Count;
        Assert.True(had > 0);
        trail.openGhostTrail = false;
        _scope.World.Step();
        Assert.NotEmpty(Graphics.QueuedThisFrame);
        for (int i = 0; i < 12; i++) _scope.World.Step();
        Assert.Empty(trail.ghostList);

        trail.openGhostTrail = true;
        for (int i = 0; i < 10; i++) _scope.World.Step();
        // Not moved since the last afterimage was noted: nothing new.
        Assert.Empty(trail.ghostList);
    }

    [Fact]
    public void Destroyed_trail_frees_the_meshes_and_materials_of_its_afterimages()
    {
        var trail = Character(out _);
        MoveAndStep(trail, 4);
        var items = trail.ghostList.ToList();
        Assert.NotEmpty(items);
        EngineObject.Destroy(trail.Owner);
        _scope.World.Step();
        Assert.All(items, i => Assert.False(i.Mesh!.IsAlive || i.Mat!.IsAlive));
    }

    [Fact]
    public void Trail_without_a_material_makes_no_afterimages()
    {
        var trail = Character(out _);
        trail.ghostMaterial = null;
        MoveAndStep(trail, 5);
        Assert.Empty(trail.ghostList);
        Assert.DoesNotContain(_scope.Lines, l => l.Kind == LogKind.Exception);
    }
}

using System.Numerics;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>The ghost trail and its afterimage record as scripts reach them.</summary>
public sealed class GhostTrailBindingTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Scripts_set_the_trail_and_make_and_edit_afterimages()
    {
        using var lua = new Scripting.ScriptState();
        lua.OpenLibs();
        lua.Binder.Bind(new global::Bindings.AboutVFXGhostTrailBinding());
        lua.Binder.Bind(new global::Bindings.AboutVFXGhostItemBinding());
        var trail = new SceneObject("hero").AddComponent<AboutVFXGhostTrail>();
        var mesh = new Mesh("m");
        var mat = new Material(Shader.Find("Ghost"), "g");
        var item = new AboutVFXGhostItem(null, Matrix4x4.CreateTranslation(1, 2, 3), null);
        lua.SetValue("trail", trail);
        lua.SetValue("mesh", mesh);
        lua.SetValue("mat", mat);
        lua.SetValue("old", item);

        var r = lua.Execute("""
            local before = { trail.openGhostTrail, trail.intervalTime, trail.lifeTime, trail.fadeTime }
            trail.openGhostTrail = true
            trail.intervalTime = 0.1
            trail.ghostMaterial = mat
            local made = AboutVFXGhostItem(mesh, old.Matrix, mat)
            made.Age = 0.25
            made.Alpha = 0.5
            return before[1], before[2], before[3], before[4], made, made.FadeLerp
            """)!;
        Assert.Equal(false, r[0]);
        Assert.Equal(0.2, (double)r[1]!, 5);
        Assert.Equal(0.5, (double)r[2]!, 5);
        Assert.Equal(0.3, (double)r[3]!, 5);
        Assert.True(trail.openGhostTrail);
        Assert.Equal(0.1f, trail.intervalTime, 5);
        Assert.Same(mat, trail.ghostMaterial);
        var made = Assert.IsType<AboutVFXGhostItem>(r[4]);
        Assert.Same(mesh, made.Mesh);
        Assert.Same(mat, made.Mat);
        Assert.Equal(new Vector3(1, 2, 3), made.Matrix.Translation);
        Assert.Equal((0.25f, 0.5f), (made.Age, made.Alpha));
        Assert.Equal(0.0, (double)r[5]!);
    }
}

using System.Numerics;

namespace Runtime;

/// <summary>
/// Drawing from code. Meshes queued for one frame: each is drawn by this frame's cameras whose culling mask holds its
/// layer, then the queue empties. Nothing outlives its frame, so callers queue again every frame they want it
/// drawn. Blits copy one picture into another, plainly or through a material, for image effects.
/// </summary>
public static class Graphics
{
    /// <summary>One queued draw.</summary>
    public readonly record struct QueuedMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer);

    /// <summary>One picture copy: <see cref="Material"/> null is a plain copy; <see cref="Pass"/> -1 runs every pass.</summary>
    public readonly record struct BlitCall(RenderTexture Source, RenderTexture? Destination, Material? Material, int Pass);

    private static readonly List<QueuedMesh> Queue = new();
    private static readonly List<BlitCall> Blits = new();

    /// <summary>Set by a back end that draws: carries out each blit. Headless, blits are only listed.</summary>
    public static Action<BlitCall>? Blitter { get; set; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the current camera's target or the screen).</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through a material's pass (-1: all passes).</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        if (!Alive.Is(source)) return;
        Refresh();
        var call = new BlitCall(source!, Alive.OrNull(destination), Alive.OrNull(material), pass);
        Blits.Add(call);
        Blitter?.Invoke(call);
    }

    /// <summary>The blits made in the current frame of the current world.</summary>
    public static IReadOnlyList<BlitCall> BlitsThisFrame
    {
        get { Refresh(); return Blits; }
    }
    private static World? _world;
    private static long _frame = -1;

    public static void DrawMesh(Mesh? mesh, Matrix4x4 matrix, Material? material, int layer)
    {
        if (!Alive.Is(mesh) || !Alive.Is(material)) return;
        Refresh();
        Queue.Add(new QueuedMesh(mesh!, matrix, material!, layer));
    }

    /// <summary>The draws queued in the current frame of the current world.</summary>
    public static IReadOnlyList<QueuedMesh> QueuedThisFrame
    {
        get { Refresh(); return Queue; }
    }

    // A new frame (or another world) starts an empty queue.
    private static void Refresh()
    {
        var world = World.Current;
        long frame = world.Time.FrameCount;
        if (world == _world && frame == _frame) return;
        _world = world;
        _frame = frame;
        Queue.Clear();
        Blits.Clear();
    }
}

using System.Numerics;

namespace Runtime;

/// <summary>
/// Meshes queued from code for one frame: each is drawn by this frame's cameras whose culling mask holds its
/// layer, then the queue empties. Nothing outlives its frame, so callers queue again every frame they want it drawn.
/// </summary>
public static class Graphics
{
    /// <summary>One queued draw.</summary>
    public readonly record struct QueuedMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer);

    private static readonly List<QueuedMesh> Queue = new();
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
    }
}

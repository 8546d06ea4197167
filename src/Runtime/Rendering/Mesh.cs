using System.Numerics;

namespace Runtime;

/// <summary>Triangles with per-vertex uv, colour and normal; three indices per triangle.</summary>
public sealed class Mesh : Asset
{
    public Mesh(string name = "") : base(name) { }

    public Vector3[] Vertices { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    /// <summary>Raised by <see cref="MarkChanged"/>; the back end re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A unit quad in the XY plane centred on the origin.</summary>
    public static Mesh Quad()
    {
        return new Mesh("Quad")
        {
            Vertices = [new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [new(255, 255, 255), new(255, 255, 255), new(255, 255, 255), new(255, 255, 255)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }
}

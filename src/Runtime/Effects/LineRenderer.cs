using System.Numerics;

namespace Runtime;

/// <summary>A line through points as data: effect helpers set its first two points.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = new Vector3[2];

    public int positionCount
    {
        get => positions.Length;
        set { if (value >= 0 && value != positions.Length) Array.Resize(ref positions, value); }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if (index >= 0 && index < positions.Length) positions[index] = p;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < positions.Length ? positions[index] : Vector3.Zero;
}

using System.Numerics;

namespace Runtime;

/// <summary>One vertex of a draw item.</summary>
public readonly record struct DrawVertex(Vector3 Position, Vector2 Uv, Color32 Color);

using System.Globalization;
using System.Numerics;

namespace Runtime;

/// <summary>One value handed to a program: a float, a four-vector (colours too), a texture or a matrix.</summary>
public readonly record struct UniformValue(ShaderPropertyKind Kind, Vector4 Vector, Matrix4x4 Matrix, Texture? Texture)
{
    public static UniformValue Of(float f) => new(ShaderPropertyKind.Float, new Vector4(f, 0, 0, 0), default, null);
    public static UniformValue Of(Color c) => new(ShaderPropertyKind.Color, new Vector4(c.R, c.G, c.B, c.A), default, null);
    public static UniformValue Of(Vector4 v) => new(ShaderPropertyKind.Vector, v, default, null);
    public static UniformValue Of(Texture? t) => new(ShaderPropertyKind.Texture, default, default, t);
    public static UniformValue Of(Matrix4x4 m) => new(ShaderPropertyKind.Matrix, default, m, null);

    public float Float => Vector.X;

    /// <summary>Short text for recordings: "0.5", "(1,0,0,1)", a texture's name or "none", "matrix".</summary>
    public override string ToString() => Kind switch
    {
        ShaderPropertyKind.Float => Vector.X.ToString("0.###", CultureInfo.InvariantCulture),
        ShaderPropertyKind.Texture => Alive.OrNull(Texture)?.Name ?? "none",
        ShaderPropertyKind.Matrix => "matrix",
        _ => string.Create(CultureInfo.InvariantCulture, $"({Vector.X:0.###},{Vector.Y:0.###},{Vector.Z:0.###},{Vector.W:0.###})"),
    };
}

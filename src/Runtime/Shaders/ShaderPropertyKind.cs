namespace Runtime;

/// <summary>The kinds of named values a material hands its shader as uniforms.</summary>
public enum ShaderPropertyKind
{
    Float,
    Color,
    Vector,
    Texture,
    Matrix,
}

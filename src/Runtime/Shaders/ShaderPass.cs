namespace Runtime;

/// <summary>
/// One pass of a shader: its GLSL 330 program (either stage may be left out, the back end's default stage is then
/// used; with neither the pass draws with the default program) and the state it draws with.
/// </summary>
public sealed class ShaderPass
{
    public string Name { get; init; } = "";

    public string? VertexSource { get; init; }
    public string? FragmentSource { get; init; }

    /// <summary>Source and destination factors; null blends by alpha as the default program does.</summary>
    public (BlendFactor Source, BlendFactor Destination)? Blend { get; init; }

    /// <summary>True for "Blend Off": the pass replaces what is behind it.</summary>
    public bool BlendOff { get; init; }

    public DepthTest ZTest { get; init; } = DepthTest.LEqual;

    /// <summary>Null leaves depth writes as the render queue sets them (opaque write, transparent do not).</summary>
    public bool? ZWrite { get; init; }

    public FaceCulling Cull { get; init; } = FaceCulling.Off;

    /// <summary>False for "ColorMask 0": the pass lays down depth only.</summary>
    public bool WritesColor { get; init; } = true;

    /// <summary>The pass's own tags; a tag it lacks is read from its shader.</summary>
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    public bool HasProgram => VertexSource != null || FragmentSource != null;
}

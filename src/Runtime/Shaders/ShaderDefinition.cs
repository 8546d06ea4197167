namespace Runtime;

/// <summary>What one shader source defines; <see cref="Shader.Define"/> takes it over.</summary>
public sealed record ShaderDefinition(
    string Name,
    int? Queue,
    int Lod,
    IReadOnlyDictionary<string, string> Tags,
    IReadOnlyList<ShaderProperty> Properties,
    IReadOnlyList<ShaderPass> Passes);

using System.Numerics;

namespace Runtime;

/// <summary>A property a shader declares, with the value its uniform takes when the material sets none.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default);

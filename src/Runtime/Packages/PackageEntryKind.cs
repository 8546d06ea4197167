namespace Runtime;

/// <summary>What an entry of an asset package holds; stored as one byte in the package's table.</summary>
public enum PackageEntryKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    Template = 4,
    Material = 5,
    Shader = 6,
    Sound = 7,
    Font = 8,
    AnimationData = 9,
    Scene = 10,
}

namespace Runtime;

/// <summary>
/// Constants of the asset package file (".pkb"), version 1; docs/asset-package-format.md describes the layout.
/// Every integer is little-endian and every offset counts from the first byte of the package, so a package
/// reads the same from a file and from memory.
/// </summary>
public static class PackageFormat
{
    /// <summary>"PKBF".</summary>
    public static ReadOnlySpan<byte> Magic => "PKBF"u8;

    public const ushort Version = 1;
    public const int HeaderLength = 32;

    /// <summary>Header flag: the package holds scenes.</summary>
    public const ushort FlagScenes = 1;

    /// <summary>Entry codec 0: the bytes are stored as they are (the only codec of version 1).</summary>
    public const byte CodecStored = 0;

    /// <summary>Smallest table record of an entry (an empty name), used to bound the entry count by the table length.</summary>
    internal const int MinEntryRecord = 2 + 1 + 1 + 2 + 8 + 4 + 4;

    /// <summary>Longest entry name or dependency id, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Largest table accepted (names and records of every entry).</summary>
    public static int MaxTableLength { get; set; } = 64 << 20;

    /// <summary>Largest single entry accepted; a larger claim is a damaged or hostile file.</summary>
    public static int MaxEntryLength { get; set; } = 256 << 20;

    /// <summary>The kind an entry of this file name holds (by extension, as the asset reader decodes it).</summary>
    public static PackageEntryKind KindOf(string fileName)
    {
        string ext = Path.GetExtension(fileName).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => PackageEntryKind.Texture,
            ".wav" or ".ogg" => PackageEntryKind.Sound,
            ".ttf" or ".otf" or ".ttc" => PackageEntryKind.Font,
            ".mat" => PackageEntryKind.Material,
            ".shader" => PackageEntryKind.Shader,
            ".template" => PackageEntryKind.Template,
            ".anim" or ".controller" => PackageEntryKind.AnimationData,
            ".scene" => PackageEntryKind.Scene,
            ".txt" or ".lua" or ".json" or ".csv" or ".xml" or ".md" or "" => PackageEntryKind.Text,
            _ => PackageEntryKind.Bytes,
        };
    }
}

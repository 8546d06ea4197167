namespace Runtime;

/// <summary>One entry of a package's table: its name (a relative path with extension), kind and where its bytes lie.</summary>
public sealed record PackageEntry(string Name, PackageEntryKind Kind, long Offset, int Length, uint Crc);

namespace Runtime;

/// <summary>A package's header and table, checked: every entry lies inside the package and no two overlap.</summary>
public sealed class PackageIndex
{
    internal PackageIndex(ushort flags, int mainIndex, IReadOnlyList<string> dependencies, IReadOnlyList<PackageEntry> entries)
    {
        Flags = flags;
        MainIndex = mainIndex;
        Dependencies = dependencies;
        Entries = entries;
    }

    public ushort Flags { get; }

    /// <summary>Index of the main entry, or -1.</summary>
    public int MainIndex { get; }

    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>In table order.</summary>
    public IReadOnlyList<PackageEntry> Entries { get; }

    public PackageEntry? MainEntry => MainIndex >= 0 && MainIndex < Entries.Count ? Entries[MainIndex] : null;
}

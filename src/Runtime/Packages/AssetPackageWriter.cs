namespace Runtime;

/// <summary>Writes asset packages (see <see cref="AssetPackage"/> and <see cref="PackageWriter"/>): for the packing tool and tests.</summary>
public static class AssetPackageWriter
{
    /// <summary>A package of files (path with extension → bytes), with an optional main asset and dependencies.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> files, string? main = null, IEnumerable<string>? dependencies = null) =>
        PackageWriter.Write(files, main, dependencies);
}

using System.IO.Compression;
using System.Text.Json;

namespace Runtime;

/// <summary>Writes asset packages (see <see cref="AssetPackage"/>): for the packing tool and tests.</summary>
public static class AssetPackageWriter
{
    /// <summary>A package of files (path with extension → bytes), with an optional main asset and dependencies.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> files, string? main = null, IEnumerable<string>? dependencies = null)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files)
            {
                var e = zip.CreateEntry(path.Replace('\\', '/'), CompressionLevel.Optimal);
                using var s = e.Open();
                s.Write(bytes);
            }
            if (main != null || dependencies != null)
            {
                var e = zip.CreateEntry(AssetPackage.ManifestName);
                using var s = e.Open();
                JsonSerializer.Serialize(s, new Dictionary<string, object?>
                {
                    ["main"] = main,
                    ["dependencies"] = dependencies?.ToArray() ?? [],
                });
            }
        }
        return ms.ToArray();
    }
}

using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace PackTool;

/// <summary>
/// Builds the files an update server publishes from sample content kept as one folder per content version
/// (folder name = version number; an empty folder is a version without an archive, of size 0; names that
/// start with "." are not content, so a ".keep" file holds an empty version folder in git):
///   ver/and/auditVersion.txt          the review list (empty unless given)
///   ver/and/versionData.txt           the version record, listing the base version with size 0, then each
///                                     version with the real length of its archive
///   res/and/update.upk&lt;N−1&gt;          the archive that raises the content to version N (ZIP; TAR or TAR+GZip on request)
/// The output is byte-identical on every run: entries in ordinal order, fixed times, owners and modes.
/// </summary>
public static class UpdateTreeBuilder
{
    public enum ArchiveFormat { Zip, Tar, TarGz }

    public sealed record Options
    {
        public string Platform { get; init; } = "and";
        public int AppVersion { get; init; } = 1;
        public string AppShowVersion { get; init; } = "1.0.0";
        /// <summary>The packaged content version, listed first with size 0.</summary>
        public int BaseVersion { get; init; } = 1;
        public ArchiveFormat Format { get; init; } = ArchiveFormat.Zip;
        public string AuditList { get; init; } = "";
    }

    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the tree; answers the version record text.</summary>
    public static string Build(string versionsDir, string outputDir, Options o)
    {
        var versions = Directory.GetDirectories(versionsDir)
            .Select(d => (Dir: d, Ok: int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out int v), V: v))
            .Where(x => x.Ok && x.V > o.BaseVersion)
            .OrderBy(x => x.V)
            .ToList();
        string ver = Path.Combine(outputDir, "ver", o.Platform);
        string res = Path.Combine(outputDir, "res", o.Platform);
        Directory.CreateDirectory(ver);
        Directory.CreateDirectory(res);

        var entries = new List<string> { Entry(o.BaseVersion, 0) };
        foreach (var (dir, _, v) in versions)
        {
            var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
            string archive = Path.Combine(res, "update.upk" + (v - 1).ToString(CultureInfo.InvariantCulture));
            if (files.Count == 0)
            {
                if (File.Exists(archive)) File.Delete(archive);
                entries.Add(Entry(v, 0));
                continue;
            }
            byte[] bytes = o.Format switch
            {
                ArchiveFormat.Zip => Zip(dir, files),
                ArchiveFormat.Tar => Tar(dir, files),
                _ => Gzip(Tar(dir, files)),
            };
            File.WriteAllBytes(archive, bytes);
            entries.Add(Entry(v, bytes.Length));
        }
        int last = versions.Count > 0 ? versions[^1].V : o.BaseVersion;
        string record = string.Join(";", o.Platform, o.AppVersion.ToString(CultureInfo.InvariantCulture), o.AppShowVersion,
            string.Join(",", entries), "1.1." + last.ToString(CultureInfo.InvariantCulture), "");
        File.WriteAllText(Path.Combine(ver, "versionData.txt"), record, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(ver, "auditVersion.txt"), o.AuditList, new UTF8Encoding(false));
        return record;
    }

    private static string Entry(int v, int size) =>
        v.ToString(CultureInfo.InvariantCulture) + "=" + size.ToString(CultureInfo.InvariantCulture);

    private static byte[] Zip(string dir, List<string> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var f in files)
            {
                var e = zip.CreateEntry(f, CompressionLevel.Optimal);
                e.LastWriteTime = FixedTime;
                using var s = e.Open();
                s.Write(File.ReadAllBytes(Path.Combine(dir, f)));
            }
        }
        return ms.ToArray();
    }

    private static byte[] Tar(string dir, List<string> files)
    {
        using var ms = new MemoryStream();
        using (var tar = new TarWriter(ms, TarEntryFormat.Ustar, leaveOpen: true))
        {
            foreach (var f in files)
            {
                var e = new UstarTarEntry(TarEntryType.RegularFile, f)
                {
                    ModificationTime = FixedTime,
                    Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead,
                    Uid = 0,
                    Gid = 0,
                    DataStream = new MemoryStream(File.ReadAllBytes(Path.Combine(dir, f))),
                };
                tar.WriteEntry(e);
            }
        }
        return ms.ToArray();
    }

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }
}

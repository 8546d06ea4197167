using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace PackTool;

/// <summary>
/// Publishes a content edition newer than the packaged one as an update server tree. The edition is the
/// content folder with an overlay applied: overlay files replace or add files, except text tables
/// ("CONFIG/*.txt"), whose key=value lines are merged by key into the packaged table, so the overlay carries
/// only the lines it changes. Both contents are built into bundles as the client build builds them; every
/// bundle of the edition that is new or differs becomes the archive of one new content version, and
/// <see cref="UpdateTreeBuilder"/> writes the record, review list and archive. Byte-identical on every run.
/// </summary>
public static class ContentEdition
{
    private static readonly Regex KeyLine = new(@"^\s*(\w+)=", RegexOptions.Compiled);

    /// <summary>
    /// Builds the tree into <paramref name="outputDir"/>; answers the version record. The new version is the
    /// packaged content version ("content/versionData.txt") plus one unless <paramref name="version"/> is given.
    /// </summary>
    public static string Build(string contentDir, string overlayDir, string outputDir, int? version = null)
    {
        if (!Directory.Exists(contentDir)) throw new ArgumentException("no content folder " + contentDir);
        if (!Directory.Exists(overlayDir)) throw new ArgumentException("no overlay folder " + overlayDir);
        int baseVersion = PackagedVersion(contentDir);
        int next = version ?? baseVersion + 1;
        if (next <= baseVersion) throw new ArgumentException($"version {next} is not newer than the packaged {baseVersion}");

        string work = Path.Combine(Path.GetTempPath(), "edition-" + Guid.NewGuid().ToString("N"));
        try
        {
            string edition = Path.Combine(work, "edition");
            Core.FileTool.CopyFolderTo(contentDir, edition, false);
            Apply(overlayDir, edition);
            string before = Path.Combine(work, "before");
            string after = Path.Combine(work, "after");
            ContentBuilder.Build(contentDir, before, TextWriter.Null);
            ContentBuilder.Build(edition, after, TextWriter.Null);

            string versionDir = Path.Combine(work, "versions", next.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(versionDir);
            string bundlesBefore = Path.Combine(before, "PackagedAssets", Core.AssetConst.PLATFROM_DIR_NAME);
            string bundlesAfter = Path.Combine(after, "PackagedAssets", Core.AssetConst.PLATFROM_DIR_NAME);
            foreach (string rel in ChangedFiles(bundlesBefore, bundlesAfter))
            {
                string target = Path.Combine(versionDir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(bundlesAfter, rel), target);
            }
            var packaged = PackagedRecord(contentDir);
            return UpdateTreeBuilder.Build(Path.Combine(work, "versions"), outputDir, new UpdateTreeBuilder.Options
            {
                BaseVersion = baseVersion,
                AppVersion = int.Parse(packaged[1], NumberStyles.None, CultureInfo.InvariantCulture),
                AppShowVersion = packaged[2],
            });
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Relative paths (with "/") of the files under <paramref name="after"/> that are new or differ from <paramref name="before"/>, in ordinal order.</summary>
    public static List<string> ChangedFiles(string before, string after) =>
        Directory.EnumerateFiles(after, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(after, f).Replace('\\', '/'))
            .Where(rel =>
            {
                string old = Path.Combine(before, rel);
                return !File.Exists(old) || !File.ReadAllBytes(old).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(after, rel)));
            })
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// A text table with the overlay's lines merged by key: a line whose key the table has replaces that line
    /// (every line of the key when it appears more than once), a new key is appended; the overlay's comments
    /// and blank lines are left out. The table keeps its own line ends.
    /// </summary>
    public static string MergeTable(string table, string overlay)
    {
        var changes = new List<(string Key, string Line)>();
        foreach (string raw in overlay.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (KeyLine.Match(line) is { Success: true } m) changes.Add((m.Groups[1].Value, line.Trim()));
        }
        string eol = table.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var lines = table.Length == 0 ? new List<string>() : table.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        bool endsWithBreak = lines.Count > 0 && lines[^1].Length == 0;
        if (endsWithBreak) lines.RemoveAt(lines.Count - 1);
        foreach (var (key, line) in changes)
        {
            bool found = false;
            for (int i = 0; i < lines.Count; i++)
            {
                if (KeyLine.Match(lines[i]) is not { Success: true } m || m.Groups[1].Value != key) continue;
                lines[i] = line;
                found = true;
            }
            if (!found) lines.Add(line);
        }
        return string.Join(eol, lines) + (endsWithBreak || changes.Count > 0 ? eol : "");
    }

    // Overlay files onto the copied content: text tables merge by key, everything else replaces or adds.
    // Documents and names starting with "." are not content.
    private static void Apply(string overlay, string edition)
    {
        foreach (string file in Directory.EnumerateFiles(overlay, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(overlay, file).Replace('\\', '/');
            if (rel.Split('/').Any(p => p.StartsWith('.')) || rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            string target = Path.Combine(edition, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (IsTextTable(rel) && File.Exists(target))
                File.WriteAllText(target, MergeTable(File.ReadAllText(target), File.ReadAllText(file)), new UTF8Encoding(false));
            else
                File.Copy(file, target, overwrite: true);
        }
    }

    private static bool IsTextTable(string rel) =>
        rel.StartsWith("CONFIG/", StringComparison.OrdinalIgnoreCase) && rel.EndsWith(".txt", StringComparison.OrdinalIgnoreCase);

    // The packaged record "platform;app;show;1=0,...;showContent;": the last listed content version and the app version.
    private static string[] PackagedRecord(string contentDir)
    {
        string path = Path.Combine(contentDir, Core.AssetConst.UPDATE_VERSION + Core.AssetConst.TEXT_EXTENSION);
        var f = File.ReadAllText(path).Trim().Split(Core.AssetConst.FLG_GAP);
        if (f.Length < 4) throw new FormatException("the packaged version record " + path + " has too few fields");
        return f;
    }

    private static int PackagedVersion(string contentDir)
    {
        string last = PackagedRecord(contentDir)[3].Split(Core.AssetConst.VERSION_GAP)[^1];
        return int.Parse(last.Split(Core.AssetConst.VERSION_SIZE_GAP)[0], NumberStyles.None, CultureInfo.InvariantCulture);
    }
}

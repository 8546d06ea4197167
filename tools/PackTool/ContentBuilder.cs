using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Core;
using Core.Utilities;
using Runtime;

namespace PackTool;

/// <summary>
/// Builds the sample content into a program folder: every file group outside the built-in folders becomes a
/// bundle "PackagedAssets/and/&lt;dir&gt;/&lt;name&gt;.pkb" (asset path lower-cased; files sharing a base name share
/// a bundle), the scripts under "Lua/" become the scripts bundle "lua/lua.pkb" that update mode runs (each
/// script scrambled with the script key, as the store unscrambles it), and the built-in text resource
/// "streamingFiles.txt" lists them as "path.pkb:size" joined by ",". The text walk maps under "Terrains/" are
/// encoded as the walk-map tool encodes them for the built-in resources, each asset ("Terrains/NAME",
/// "NAME_areaid", ...) a bundle of its own, so that update mode finds them too. The built-in resources
/// themselves are the copied content folder. A stamp of the inputs makes a run with unchanged content do nothing.
/// </summary>
public static class ContentBuilder
{
    public const string StampName = "content.stamp";

    /// <summary>Builds; answers the number of bundles written (0 when the stamp says nothing changed).</summary>
    public static int Build(string contentDir, string outputDir, TextWriter log)
    {
        string content = Path.GetFullPath(contentDir);
        string packaged = Path.Combine(outputDir, "PackagedAssets", AssetConst.PLATFROM_DIR_NAME);
        string resources = Path.Combine(outputDir, "Resources");
        string stampFile = Path.Combine(outputDir, "PackagedAssets", StampName);

        var all = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var files = all.Where(f => !IsDocument(f) && !IsTextWalkMap(f)).ToList();
        var walkMaps = all.Where(IsTextWalkMap).ToList();
        string stamp = Stamp(content, files.Concat(walkMaps).ToList());
        if (File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp && Directory.Exists(packaged))
        {
            log.WriteLine("content unchanged");
            return 0;
        }

        var groups = files
            // Built-in folders ship inside the program; their templates also get bundles, because update mode
            // loads every template (the launcher's panels under "MAIN/" too) from a bundle.
            .Where(f => f.Contains('/') && (!AssetConst.IsAppSources(f) || f.EndsWith(".template", StringComparison.OrdinalIgnoreCase)))
            .GroupBy(AssetPathOf, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal);
        var table = new List<string>();
        int count = 0;
        foreach (var g in groups)
        {
            var entries = g.Select(rel => new KeyValuePair<string, byte[]>(Path.GetFileName(rel), File.ReadAllBytes(Path.Combine(content, rel)))).ToList();
            string? main = entries.OrderBy(e => MainRank(e.Key)).Select(e => e.Key).First();
            byte[] bundle = PackageWriter.Write(entries, main);
            string target = Path.Combine(packaged, g.Key + AssetConst.BUNDLE_EXTENSION);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WriteIfChanged(target, bundle);
            table.Add(g.Key + AssetConst.BUNDLE_EXTENSION + AssetConst.FILE_INFO_GAP + bundle.Length.ToString(CultureInfo.InvariantCulture));
            count++;
        }
        foreach (var (key, bundle) in WalkMapBundles(content, walkMaps))
        {
            string target = Path.Combine(packaged, key);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WriteIfChanged(target, bundle);
            table.Add(key + AssetConst.FILE_INFO_GAP + bundle.Length.ToString(CultureInfo.InvariantCulture));
            count++;
        }
        // The font and shader packages and the scripts bundle, each a bundle of its own at a fixed asset path.
        foreach (var (path, bytes) in new[]
                 {
                     (FontBundlePath, FontBundle(content, files)), (ShaderBundlePath, ShaderBundle(content, files)),
                     (ScriptsBundlePath, ScriptsBundle(content, files)),
                 })
        {
            if (bytes == null) continue;
            string key = path + AssetConst.BUNDLE_EXTENSION;
            string target = Path.Combine(packaged, key);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WriteIfChanged(target, bytes);
            table.Add(key + AssetConst.FILE_INFO_GAP + bytes.Length.ToString(CultureInfo.InvariantCulture));
            count++;
        }
        Directory.CreateDirectory(resources);
        WriteIfChanged(Path.Combine(resources, AssetConst.APP_STREAM_FILES + ".txt"), Encoding.UTF8.GetBytes(string.Join(AssetConst.FILE_GAP, table)));
        File.WriteAllText(stampFile, stamp);
        log.WriteLine($"{count} bundles in {packaged}");
        return count;
    }

    /// <summary>Asset path of the scripts bundle: the script folder followed by "lua", lower-cased as the store opens it.</summary>
    public static string ScriptsBundlePath => (AssetConst.GetAssetDir(AssetType.lua) + "Lua").ToLowerInvariant();

    /// <summary>
    /// The scripts bundle of every ".lua" file under "Lua/" (entries keep their folders), each script's bytes
    /// XOR-ed with the script key; null when there is no script. The store keys scripts by their base name
    /// alone, so two scripts with one base name in different folders would make the client refuse the bundle:
    /// that is an error here.
    /// </summary>
    public static byte[]? ScriptsBundle(string content, IReadOnlyList<string> files)
    {
        var scripts = files
            .Where(f => f.StartsWith(ScriptFolder, StringComparison.OrdinalIgnoreCase) && f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (scripts.Count == 0) return null;
        var byBaseName = new Dictionary<string, string>(StringComparer.Ordinal);
        BundleCryptosystem.SetXXTeaKeyBytes();
        if (BundleCryptosystem.keyBytesSimple is not { Length: > 0 })
            throw new ArgumentException("the script key setting is not a Base64 key");
        var entries = new List<KeyValuePair<string, byte[]>>();
        foreach (var rel in scripts)
        {
            string baseName = Path.GetFileName(AssetPathOf(rel));
            if (!byBaseName.TryAdd(baseName, rel))
                throw new ArgumentException($"scripts {byBaseName[baseName]} and {rel} share the name '{baseName}'; the scripts bundle keys scripts by name");
            byte[] bytes = File.ReadAllBytes(Path.Combine(content, rel));
            entries.Add(new KeyValuePair<string, byte[]>(rel, BundleCryptosystem.ConfuseLuaFile(bytes) ?? Array.Empty<byte>()));
        }
        return PackageWriter.Write(entries);
    }

    private const string ScriptFolder = "Lua/";
    private const string ShaderFolder = "Shader/";

    /// <summary>Asset path of the shader package that the update engine loads before its preload list.</summary>
    public const string ShaderBundlePath = "shader/shader";

    /// <summary>
    /// The shader package: every shader under "Shader/" (which also stay built-in resources), so that update
    /// mode finds "shader/shader" in the packaged folder; null when there is none.
    /// </summary>
    public static byte[]? ShaderBundle(string content, IReadOnlyList<string> files)
    {
        var entries = files
            .Where(f => f.StartsWith(ShaderFolder, StringComparison.OrdinalIgnoreCase) && f.EndsWith(".shader", StringComparison.OrdinalIgnoreCase))
            .Select(f => new KeyValuePair<string, byte[]>(Path.GetFileName(f), File.ReadAllBytes(Path.Combine(content, f))))
            .ToList();
        return entries.Count == 0 ? null : PackageWriter.Write(entries, entries[0].Key);
    }

    private const string FontFolder = "fonts/";

    /// <summary>Asset path of the font package that the launcher loads in update mode before it shows the loading panel.</summary>
    public const string FontBundlePath = "font/font";

    /// <summary>
    /// The font package: the font files under "fonts/" (which also stay built-in files, the ones the text painter
    /// draws with), so that update mode finds "font/font" in the packaged folder. The bundled face is its main
    /// entry under the package's own name "Font", the launcher's request; null without that face.
    /// </summary>
    public static byte[]? FontBundle(string content, IReadOnlyList<string> files)
    {
        string main = FontFolder + Widgets.Text.FontRegistry.BundledFontName + ".ttf";
        if (!files.Contains(main, StringComparer.OrdinalIgnoreCase)) return null;
        var entries = new List<KeyValuePair<string, byte[]>> { new("Font.ttf", File.ReadAllBytes(Path.Combine(content, main))) };
        entries.AddRange(files
            .Where(f => f.StartsWith(FontFolder, StringComparison.OrdinalIgnoreCase) && !f.Equals(main, StringComparison.OrdinalIgnoreCase))
            .Select(f => new KeyValuePair<string, byte[]>(Path.GetFileName(f), File.ReadAllBytes(Path.Combine(content, f)))));
        return PackageWriter.Write(entries, entries[0].Key);
    }

    /// <summary>"ui/Sample_Atlas.png" → "ui/sample_atlas": the asset path a bundle is named by.</summary>
    public static string AssetPathOf(string rel)
    {
        int slash = rel.LastIndexOf('/');
        string file = rel[(slash + 1)..];
        int dot = file.IndexOf('.', 1);
        string name = dot > 0 ? file[..dot] : file;
        return (slash >= 0 ? rel[..(slash + 1)] + name : name).ToLowerInvariant();
    }

    private static bool IsDocument(string rel)
    {
        string name = Path.GetFileName(rel);
        return name.EndsWith(".md", StringComparison.OrdinalIgnoreCase) || name.Contains("LICENSE", StringComparison.OrdinalIgnoreCase);
    }

    // The text walk maps directly under "Terrains/"; they are encoded, not packed as they are.
    private static bool IsTextWalkMap(string rel) =>
        rel.StartsWith("Terrains/", StringComparison.OrdinalIgnoreCase) && rel.IndexOf('/', "Terrains/".Length) < 0
        && rel.EndsWith(".txt", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The walk-map assets of the text maps as bundles: "terrains/NAME.pkb", "terrains/NAME_areaid.pkb", ..., each
    /// holding its one asset under its name without extension (as the built-in folder holds it).
    /// </summary>
    public static IEnumerable<(string Key, byte[] Bundle)> WalkMapBundles(string content, IReadOnlyList<string> walkMaps)
    {
        foreach (string rel in walkMaps)
        {
            string name = Path.GetFileNameWithoutExtension(rel);
            var map = WalkMapTool.AsciiWalkMap.Parse(File.ReadAllText(Path.Combine(content, rel)));
            foreach (var (suffix, bytes) in map.Encode().OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                string asset = name + suffix;
                string key = (AssetConst.GetAssetDir(AssetType.terrain) + asset).ToLowerInvariant() + AssetConst.BUNDLE_EXTENSION;
                yield return (key, PackageWriter.Write(new[] { new KeyValuePair<string, byte[]>(asset, bytes) }, asset));
            }
        }
    }

    // A template is the main asset of its bundle, then a texture, then anything else.
    private static int MainRank(string name) => PackageFormat.KindOf(name) switch
    {
        PackageEntryKind.Template => 0,
        PackageEntryKind.Scene => 1,
        PackageEntryKind.Texture => 2,
        _ => 3,
    };

    private static string Stamp(string content, List<string> files)
    {
        var sb = new StringBuilder("v5\n"); // raised when the output of unchanged content changes
        foreach (var f in files)
        {
            var info = new FileInfo(Path.Combine(content, f));
            sb.Append(f).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

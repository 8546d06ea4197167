using System.Globalization;
using System.Text;
using Runtime;

namespace PackTool;

/// <summary>
/// Asset package tool:
///   pack &lt;folder&gt; &lt;out.pkb&gt; [--main NAME] [--dep ID]...   a package of every file under the folder
///   list &lt;file.pkb&gt;                                       header, dependencies and entries
///   scramble &lt;in.pkb&gt; &lt;out&gt; [--junk N] [--no-head] [--no-xor] [--key TEXT]
///                                                         the scrambled packaged form; prints the size for the size table
///   unscramble &lt;in&gt; &lt;out.pkb&gt; --size S [--no-head] [--no-xor] [--key TEXT]
///   scramble-tree &lt;in&gt; &lt;out&gt; [--change-name] [--no-head] [--no-xor] [--key TEXT]
///                                                         every bundle of a tree in the phone builds' scrambled form, with
///                                                         "streamingFiles.txt" and (renamed) "dicNameFiles.txt"; out must not exist
///   unscramble-tree &lt;in&gt; &lt;out&gt;                           the name-prefix XXTEA reverse pass on a copy of the tree
///   content &lt;content-folder&gt; &lt;program-folder&gt;             bundles, the scripts bundle and the packaged-size table of the sample content
///   update &lt;versions-folder&gt; &lt;out-folder&gt; [--format zip|tar|tgz] [--app-version N] [--app-show TEXT] [--base N] [--audit TEXT]
///                                                         an update server tree (record, review list, archives) from one folder per version
///   edition &lt;content-folder&gt; &lt;overlay-folder&gt; &lt;out-folder&gt; [--version N]
///                                                         an update server tree publishing the content with the overlay applied
///                                                         (text tables merged by key) as one new content version
///   split &lt;folder&gt; &lt;out-pack&gt;                             the application-split pack of a folder (every file, LZ4-block entries);
///                                                         publish it as res/and/appSpliteUpk&lt;app version&gt;
/// The key defaults to the client's bundle key setting. Exit code 0 on success, 1 on a failure, 2 on a usage error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineLog.Sink = Console.Error;
        try
        {
            return args.Length == 0 ? Usage() : args[0] switch
            {
                "pack" => Pack(args),
                "list" => List(args),
                "scramble" => Scramble(args),
                "unscramble" => Unscramble(args),
                "scramble-tree" => ScrambleTree(args),
                "unscramble-tree" => UnscrambleTree(args),
                "content" => Content(args),
                "update" => Update(args),
                "edition" => Edition(args),
                "split" => Split(args),
                _ => Usage(),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or FormatException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine("PackTool: " + ex.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: PackTool pack|list|scramble|unscramble|scramble-tree|unscramble-tree|content|update|edition|split ... (see the source's summary)");
        return 2;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;

    private static List<string> Positional(string[] args)
    {
        var list = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (args[i] is "--main" or "--dep" or "--junk" or "--key" or "--size" or "--format" or "--app-version" or "--app-show" or "--base" or "--audit" or "--version") i++;
                continue;
            }
            list.Add(args[i]);
        }
        return list;
    }

    private static int Pack(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2) return Usage();
        var deps = new List<string>();
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--dep") deps.Add(args[i + 1]);
        var bytes = PackageWriter.WriteFolder(p[0], Option(args, "--main"), deps);
        File.WriteAllBytes(p[1], bytes);
        Console.WriteLine($"{p[1]}: {bytes.Length} bytes");
        return 0;
    }

    private static int List(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 1) return Usage();
        using var source = PackageSource.FromFile(p[0], out var error);
        if (source == null)
        {
            Console.Error.WriteLine($"{p[0]}: {error}");
            return 1;
        }
        var index = PackageReader.ReadIndex(source, p[0]);
        if (index == null) return 1;
        Console.WriteLine($"format {PackageFormat.Version}, flags {index.Flags}, {index.Entries.Count} entries, main {index.MainEntry?.Name ?? "-"}");
        foreach (var d in index.Dependencies) Console.WriteLine("depends on " + d);
        foreach (var e in index.Entries)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.Name}\t{e.Kind}\t{e.Length}\t@{e.Offset}\tcrc {e.Crc:x8}"));
        return 0;
    }

    private static byte[] Key(string[] args) => Option(args, "--key") is { } k ? Encoding.UTF8.GetBytes(k) : PackageScrambler.DefaultKey();

    private static int Scramble(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2) return Usage();
        var bundle = File.ReadAllBytes(p[0]);
        int junk = Option(args, "--junk") is { } j ? int.Parse(j, CultureInfo.InvariantCulture) : -1;
        var output = PackageScrambler.Scramble(bundle, !Flag(args, "--no-head"), !Flag(args, "--no-xor"), Key(args), junk);
        File.WriteAllBytes(p[1], output);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(p[1])}:{bundle.Length}"));
        return 0;
    }

    private static int Unscramble(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2 || Option(args, "--size") is not { } s) return Usage();
        var bundle = PackageScrambler.Unscramble(File.ReadAllBytes(p[0]), int.Parse(s, CultureInfo.InvariantCulture),
            !Flag(args, "--no-head"), !Flag(args, "--no-xor"), Key(args));
        if (bundle == null) return 1;
        File.WriteAllBytes(p[1], bundle);
        Console.WriteLine($"{p[1]}: {bundle.Length} bytes");
        return 0;
    }

    private static int ScrambleTree(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2) return Usage();
        int n = BundleTree.Scramble(p[0], p[1],
            new BundleTree.Options(Flag(args, "--change-name"), !Flag(args, "--no-head"), !Flag(args, "--no-xor"), Option(args, "--key")));
        Console.WriteLine($"{p[1]}: {n} bundles scrambled");
        return 0;
    }

    private static int UnscrambleTree(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2) return Usage();
        Console.WriteLine($"{p[1]}: {BundleTree.Unscramble(p[0], p[1])} files decrypted");
        return 0;
    }

    private static int Content(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2) return Usage();
        ContentBuilder.Build(p[0], p[1], Console.Out);
        return 0;
    }

    private static int Update(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2) return Usage();
        var o = new UpdateTreeBuilder.Options
        {
            Format = Option(args, "--format") switch
            {
                null or "zip" => UpdateTreeBuilder.ArchiveFormat.Zip,
                "tar" => UpdateTreeBuilder.ArchiveFormat.Tar,
                "tgz" => UpdateTreeBuilder.ArchiveFormat.TarGz,
                var f => throw new ArgumentException("unknown archive format " + f),
            },
            AppVersion = Option(args, "--app-version") is { } a ? int.Parse(a, CultureInfo.InvariantCulture) : 1,
            AppShowVersion = Option(args, "--app-show") ?? "1.0.0",
            BaseVersion = Option(args, "--base") is { } b ? int.Parse(b, CultureInfo.InvariantCulture) : 1,
            AuditList = Option(args, "--audit") ?? "",
        };
        Console.WriteLine(UpdateTreeBuilder.Build(p[0], p[1], o));
        return 0;
    }

    private static int Edition(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 3) return Usage();
        int? version = Option(args, "--version") is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;
        Console.WriteLine(ContentEdition.Build(p[0], p[1], p[2], version));
        return 0;
    }

    private static int Split(string[] args)
    {
        var p = Positional(args);
        if (p.Count != 2) return Usage();
        if (!Directory.Exists(p[0])) throw new ArgumentException("no folder " + p[0]);
        int length = Core.PackFolder.Pack(Path.TrimEndingDirectorySeparator(Path.GetFullPath(p[0])), p[1], null, Core.LZ4Helper.Compress);
        if (length == 0) throw new ArgumentException("nothing to pack in " + p[0]);
        Console.WriteLine(length.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}

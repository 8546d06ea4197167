using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Common.Net;
using Core;
using Core.Manager;
using DevServers;
using Fixtures;
using Framework.Tests.net;
using PackTool;
using Runtime;
using Runtime.Testing;

namespace Framework.Tests.Fuzz;

/// <summary>
/// Mutated inputs for every parser that reads what a server, a download or a file hands the client, built from
/// the project's own writers. Each parser gets at least 150 seeded inputs (more while two seconds last) and
/// must answer each with a result or its own failure: no crash-type exception, no input running longer than
/// a couple of seconds, no allocation far above the input's size, and no file outside the output folder.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    // Every parser gets at least the first MinInputs inputs, then more while its time budget lasts.
    private const int Iterations = 2000, MinInputs = 150;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(2), SlowInput = TimeSpan.FromSeconds(2);

    private readonly TempFolder _box = new();
    private readonly string _root;
    private readonly bool _quiet = EngineLog.Quiet;
    private readonly Logger.LogLevel _level = Logger.level;

    public ParserFuzzTests()
    {
        // The output folder sits deep, so any escape still lands inside the box, where it is seen.
        _root = Path.Combine(_box.Path, "a", "b", "c", "d", "e", "f", "g", "h", "root");
        Directory.CreateDirectory(_root);
        EngineLog.Quiet = true;
        Logger.level = Logger.LogLevel.OFF;
    }

    public void Dispose()
    {
        EngineLog.Quiet = _quiet;
        Logger.level = _level;
        _box.Dispose();
    }

    // Failures a parser is allowed to answer bad input with; anything else is a fault in the parser.
    private static bool IsOwnFailure(Exception e) =>
        e is InvalidDataException or IOException or NotSupportedException or CryptographicException or FormatException
            or UnauthorizedAccessException or NetBreakException
        || e.GetType().Namespace?.StartsWith("SharpCompress", StringComparison.Ordinal) == true;

    /// <summary>Runs the seeds (each must parse: <paramref name="parse"/> answers true) and then mutations of them.</summary>
    private void Fuzz(string name, byte[][] seeds, Func<byte[], bool> parse, bool writesFiles = false)
    {
        var faults = new List<string>();
        var worker = new Thread(() =>
        {
            var mutator = new Mutator(name.Aggregate(17, (h, c) => h * 31 + c));
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < Iterations && (i < MinInputs || clock.Elapsed < Budget) && faults.Count < 5; i++)
            {
                byte[] input = i < seeds.Length ? seeds[i] : mutator.Next(seeds[i % seeds.Length]);
                string shown = $"{name} #{i} ({input.Length} bytes {Convert.ToHexString(input.AsSpan(0, Math.Min(48, input.Length)))})";
                long before = GC.GetAllocatedBytesForCurrentThread();
                var one = Stopwatch.StartNew();
                try
                {
                    if (!parse(input) && i < seeds.Length) faults.Add(shown + ": the unchanged seed does not parse");
                }
                catch (Exception e) when (IsOwnFailure(e) && i >= seeds.Length)
                {
                }
                catch (Exception e)
                {
                    string where = string.Join(" / ", (e.StackTrace ?? "").Split('\n').Take(3).Select(l => l.Trim()));
                    faults.Add($"{shown}: {e.GetType().Name}: {e.Message} {where}");
                }
                if (one.Elapsed > SlowInput) faults.Add($"{shown}: took {one.Elapsed.TotalSeconds:F1} s");
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > (64L << 20) + 512L * input.Length) faults.Add($"{shown}: allocated {allocated >> 20} MiB");
                if (writesFiles) CheckAndClearOutput(shown, faults);
            }
        }, 64 << 20) { IsBackground = true, Name = "fuzz " + name };
        worker.Start();
        if (!worker.Join(TimeSpan.FromSeconds(60))) faults.Add(name + ": hangs");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private void CheckAndClearOutput(string shown, List<string> faults)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(_box.Path, "*", SearchOption.AllDirectories))
        {
            string full = Path.GetFullPath(entry);
            if (full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || _root.StartsWith(full, StringComparison.Ordinal)) continue;
            if (Path.GetFileName(full) == "input.bin") continue;
            faults.Add($"{shown}: wrote {full} outside the output folder");
            try { File.Delete(full); } catch (IOException) { }
        }
        foreach (string entry in Directory.EnumerateFileSystemEntries(_root))
        {
            if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint)) Directory.Delete(entry, true);
            else File.Delete(entry);
        }
    }

    /// <summary>Runs a call that bad input may fail in its own way; answers whether it went through.</summary>
    private static bool Tolerate(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (IsOwnFailure(e))
        {
            return false;
        }
    }

    private string Input(byte[] bytes)
    {
        string path = Path.Combine(_box.Path, "input.bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Sample(int n) => Enumerable.Range(0, n).Select(i => (byte)(i % 13 < 6 ? 'a' + i % 5 : i)).ToArray();

    [Fact]
    public void Lz4Blocks()
    {
        byte[][] seeds = { LZ4Helper.Compress(Sample(3000)), LZ4Helper.Compress(Sample(40)), LZ4Helper.Compress(new byte[1]) };
        Fuzz("lz4", seeds, input =>
        {
            byte[] whole = LZ4Helper.DeCompress(input, 0);
            Tolerate(() => LZ4Helper.DeCompress(input, 3000));
            Tolerate(() => LZ4Helper.DeCompress(input, input.Length > 4 ? BitConverter.ToInt32(input, 0) & 0xFFFFFF : 1));
            if (whole.Length > 0) LZ4Helper.DeCompress(input, whole.Length, new byte[whole.Length]);
            return true;
        });
    }

    [Fact]
    public void LzmaFiles()
    {
        byte[][] seeds = { LZMAHelper.Compress(Sample(5000)), LZMAHelper.Compress("abc"u8.ToArray()), LZMAHelper.Compress(Array.Empty<byte>()) };
        string output = Path.Combine(_root, "out.bin");
        Fuzz("lzma", seeds, input =>
        {
            bool ok = Tolerate(() => LZMAHelper.DeCompress(input, output));
            // A failed decode leaves no file behind.
            if (!ok && File.Exists(output)) throw new InvalidOperationException("a failed decode left its output");
            Tolerate(() => LZMAHelper.DeCompress(input, 8192));
            return ok;
        }, writesFiles: true);
    }

    [Fact]
    public void Packs()
    {
        string folder = Path.Combine(_box.Path, "src");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllBytes(Path.Combine(folder, "a.txt"), Sample(300));
        File.WriteAllBytes(Path.Combine(folder, "sub", "b.bin"), Sample(2000));
        string plain = Path.Combine(_box.Path, "plain.upk"), packed = Path.Combine(_box.Path, "lz.upk");
        PackFolder.Pack(folder, plain, null, null);
        PackFolder.Pack(folder, packed, null, LZ4Helper.Compress);
        byte[][] seeds = { File.ReadAllBytes(packed), File.ReadAllBytes(plain) };
        Directory.Delete(folder, true);
        File.Delete(plain);
        File.Delete(packed);
        Fuzz("pack", seeds, input =>
        {
            string file = Input(input);
            return Tolerate(() => PackFolder.Unpack(file, _root, null, LZ4Helper.DeCompress, null, true, false))
                & Tolerate(() => PackFolder.Unpack2(file, _root, null, null, null, true));
        }, writesFiles: true);
    }

    public static TheoryData<string> ArchiveKinds => new() { "zip", "rar", "tar", "tar.gz", "tar.bz2", "gz" };

    [Theory]
    [MemberData(nameof(ArchiveKinds))]
    public void Archives(string kind)
    {
        var entries = ArchiveBuilder.Sample.Append(new ArchiveBuilder.Entry("link", null, LinkTarget: "../../x")).ToArray();
        string seedFile = Path.Combine(_box.Path, "seed." + kind);
        var time = new DateTimeOffset(2024, 1, 2, 3, 4, 6, TimeSpan.Zero); // the same seed bytes on every run
        switch (kind)
        {
            case "zip": ArchiveBuilder.WriteZip(seedFile, entries, time); break;
            case "rar": ArchiveBuilder.WriteRar(seedFile, ArchiveBuilder.Sample); break;
            case "tar": ArchiveBuilder.WriteTar(seedFile, entries, time); break;
            case "tar.gz": ArchiveBuilder.WriteTarGz(seedFile, entries, time); break;
            case "tar.bz2": ArchiveBuilder.WriteTarBz2(seedFile, entries, time); break;
            default: ArchiveBuilder.WriteGzip(seedFile, Sample(4000)); break;
        }
        byte[][] seeds = { File.ReadAllBytes(seedFile) };
        File.Delete(seedFile);
        Fuzz("archive " + kind, seeds, input =>
        {
            var job = new RarCompress();
            job.DeCompress(Input(input), _root, null, 0, true);
            return job.isDone;
        }, writesFiles: true);
    }

    [Fact]
    public void AssetPackages()
    {
        var files = new Dictionary<string, byte[]> { ["assets/a.txt"] = Sample(200), ["assets/b.bytes"] = Sample(3000) };
        byte[][] seeds = { AssetPackageWriter.Write(files, "assets/a.txt", new[] { "dep" }) };
        Fuzz("package", seeds, input =>
        {
            var package = AssetPackage.FromMemory(input, "fuzz");
            if (package == null) return false;
            try
            {
                return package.AssetNames.All(n => package.ReadBytes(n) != null);
            }
            finally
            {
                package.Unload(true);
            }
        });
    }

    [Fact]
    public void ScrambledBundles()
    {
        byte[] bundle = AssetPackageWriter.Write(new Dictionary<string, byte[]> { ["x.txt"] = Sample(2500) });
        byte[] key = PackageScrambler.DefaultKey();
        byte[][] seeds =
        {
            PackageScrambler.Scramble(bundle, head: true, xor: true, key, junkLength: 120, random: new Random(1)),
            PackageScrambler.Scramble(bundle, head: true, xor: true, key, junkLength: 0, random: new Random(2)),
        };
        Fuzz("bundle", seeds, input =>
        {
            PackageScrambler.Unscramble(input, int.MaxValue / 2, head: true, xor: true, key);
            return PackageScrambler.Unscramble(input, bundle.Length, head: true, xor: true, key) != null;
        });
    }

    [Fact]
    public void ShaderSources()
    {
        byte[][] seeds =
        {
            File.ReadAllBytes(Fixtures.ProbeFiles.RepoFile("content", "Shader", "Shader-ShadowProjector.shader")),
            "Shader \"F/x\"\nQueue 2500\nTags { \"RenderType\"=\"Opaque\" }\nProperty _C Color 1 0 0 1\nPass \"P\"\nBlend One Zero\nZTest Always\nZWrite Off\nCull Front\nColorMask 0\nEndPass\n"u8.ToArray(),
        };
        Fuzz("shader", seeds, input =>
        {
            var d = ShaderSource.Parse(Encoding.UTF8.GetString(input), "fuzz", out var error);
            return error == null && d.Passes.Count > 0;
        });
    }

    [Fact]
    public void TextTables()
    {
        byte[][] seeds =
        {
            "-- texts\nhello=Hello #1, you have #2 letters\nbye=Bye\\nnow\n--[[ block ]]\nempty=\n"u8.ToArray(),
            "a=1\r\nb=two=three\r\n  c = spaced \r\n"u8.ToArray(),
        };
        Fuzz("text table", seeds, input =>
        {
            var table = OTManager.instance;
            table.Clear();
            table.AddOT(Encoding.UTF8.GetString(input));
            foreach (string k in new[] { "hello", "bye", "a", "b", "c", "empty" }) table.GetOT(k, new[] { "x", null, "z" });
            bool found = table.ContainsOT("a") || table.ContainsOT("hello");
            table.Clear();
            return found;
        });
    }

    [Fact]
    public void GameFrames()
    {
        using var pair = new SocketPair();
        byte[][] seeds =
        {
            GameFrameCodec.Build(1001, 2, "\x81\xa2id\x07"u8, false).Concat(GameFrameCodec.Build(1002, 0, Sample(300), true)).ToArray(),
            GameFrameCodec.Build(266, 0, "\x80"u8, false).Concat(GameFrameCodec.Build(1001, 3, Sample(1200), true)).ToArray(),
        };
        Fuzz("frames", seeds, input =>
        {
            var received = new List<int>();
            var reader = new TcpBuffer((cmd, _, _) => received.Add(cmd), () => true);
            bool clean = true;
            pair.Write(input);
            pair.WaitAvailable(input.Length);
            try
            {
                for (int pass = 0; pass < 100 && pair.Client.Available > 0; pass++)
                {
                    try
                    {
                        reader.TryGetSocketData(pair.Client);
                    }
                    catch (InvalidDataException)
                    {
                        // A body that does not inflate costs its own frame; the reader goes on.
                        clean = false;
                    }
                }
            }
            finally
            {
                var rest = new byte[65536];
                while (pair.Client.Available > 0) pair.Client.Receive(rest);
            }
            return clean && received.Count == 2;
        });
    }
}

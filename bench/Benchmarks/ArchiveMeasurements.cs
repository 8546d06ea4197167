using System.Diagnostics;
using System.IO.Compression;
using Core;

namespace Benchmarks;

/// <summary>
/// Archive extraction against the system's unzip, and LZ4 block decoding against a plain copy.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure archives
/// </summary>
public static class ArchiveMeasurements
{
    private const int Rounds = 3;

    [Measurement("archives")]
    public static int Run(string[] args)
    {
        Runtime.EngineLog.Quiet = true;
        string root = Path.Combine(Path.GetTempPath(), "bench-archives-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            int rc = MeasureExtraction(root);
            MeasureLz4();
            return rc;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static int MeasureExtraction(string root)
    {
        int rc = MeasureExtraction(root, streamed: false);
        // Entry sizes in trailing data descriptors (written by streaming tools) take the managed inflater.
        MeasureExtraction(root, streamed: true);
        return rc;
    }

    private static int MeasureExtraction(string root, bool streamed)
    {
        string zip = Path.Combine(root, streamed ? "streamed.zip" : "mixed.zip");
        WriteMixedZip(zip, streamed);
        long zipBytes = new FileInfo(zip).Length;
        long outBytes;
        using (var z = ZipFile.OpenRead(zip)) outBytes = z.Entries.Sum(e => e.Length);
        Console.WriteLine($"{(streamed ? "streamed zip (data descriptors)" : "zip")}: {zipBytes / 1e6:F1} MB archive, {outBytes / 1e6:F1} MB of files");

        string ours = Path.Combine(root, "ours"), theirs = Path.Combine(root, "unzip");
        if (Directory.Exists(ours)) Directory.Delete(ours, true);
        if (Directory.Exists(theirs)) Directory.Delete(theirs, true);
        double best = double.MaxValue, bestUnzip = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            if (Directory.Exists(ours)) Directory.Delete(ours, true);
            var sw = Stopwatch.StartNew();
            new RarCompress().DeCompress(zip, ours, null, 0, true);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);

            if (Directory.Exists(theirs)) Directory.Delete(theirs, true);
            sw.Restart();
            if (!RunUnzip(zip, theirs)) { Console.WriteLine("unzip not found: install it (apt-get install unzip) to compare"); bestUnzip = double.NaN; break; }
            bestUnzip = Math.Min(bestUnzip, sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"RarCompress.DeCompress: {best * 1000:F0} ms ({outBytes / best / 1e6:F0} MB/s of files)");
        if (double.IsNaN(bestUnzip)) return 0;
        Console.WriteLine($"unzip -q:               {bestUnzip * 1000:F0} ms ({outBytes / bestUnzip / 1e6:F0} MB/s of files)");
        Console.WriteLine($"speed relative to unzip: {bestUnzip / best:F2}x (goal >= 0.8x)");
        return 0;
    }

    private static bool RunUnzip(string zip, string dir)
    {
        try
        {
            var psi = new ProcessStartInfo("unzip", ["-q", "-o", zip, "-d", dir]) { UseShellExecute = false };
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>About 50 MB: many small text-like files, a few large compressible and incompressible ones.</summary>
    private static void WriteMixedZip(string path, bool streamed)
    {
        var rnd = new Random(42);
        using var file = File.Create(path);
        using Stream fs = streamed ? new Fixtures.ForwardOnlyStream(file) : file;
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        var words = Enumerable.Range(0, 500).Select(i => "w" + rnd.Next(100000).ToString("x")).ToArray();
        for (int i = 0; i < 3000; i++)
        {
            var e = zip.CreateEntry($"small/{i % 40}/f{i}.lua", CompressionLevel.Optimal);
            using var w = new StreamWriter(e.Open());
            int len = 1000 + rnd.Next(15000);
            var sb = new System.Text.StringBuilder(len + 16);
            while (sb.Length < len) sb.Append(words[rnd.Next(words.Length)]).Append(rnd.Next(8) == 0 ? '\n' : ' ');
            w.Write(sb.ToString());
        }
        for (int i = 0; i < 3; i++)
        {
            var data = new byte[8 << 20];
            rnd.NextBytes(data);
            var e = zip.CreateEntry($"large/random{i}.pkb", CompressionLevel.Optimal);
            using var s = e.Open();
            s.Write(data);
        }
        for (int i = 0; i < 3; i++)
        {
            var data = SemiCompressible(12 << 20, rnd);
            var e = zip.CreateEntry($"large/texture{i}.pkb", CompressionLevel.Optimal);
            using var s = e.Open();
            s.Write(data);
        }
    }

    private static byte[] SemiCompressible(int size, Random rnd)
    {
        var data = new byte[size];
        for (int i = 0; i < size; i += 64)
        {
            if (rnd.Next(3) == 0) rnd.NextBytes(data.AsSpan(i, Math.Min(64, size - i)));
            else data.AsSpan(i, Math.Min(64, size - i)).Fill((byte)rnd.Next(16));
        }
        return data;
    }

    private static void MeasureLz4()
    {
        var rnd = new Random(7);
        var data = SemiCompressible(64 << 20, rnd);
        var block = LZ4Helper.Compress(data);
        var target = new byte[data.Length];
        Console.WriteLine($"lz4: {data.Length / 1e6:F0} MB into a {block.Length / 1e6:F1} MB block");

        LZ4Helper.DeCompress(block, data.Length, target);
        if (!target.AsSpan().SequenceEqual(data)) throw new InvalidOperationException("LZ4 round trip differs");
        double bestDecode = double.MaxValue, bestCopy = double.MaxValue;
        for (int r = 0; r < 5; r++)
        {
            var sw = Stopwatch.StartNew();
            LZ4Helper.DeCompress(block, data.Length, target);
            bestDecode = Math.Min(bestDecode, sw.Elapsed.TotalSeconds);
            sw.Restart();
            Buffer.BlockCopy(data, 0, target, 0, data.Length);
            bestCopy = Math.Min(bestCopy, sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"LZ4Helper.DeCompress: {data.Length / bestDecode / 1e9:F2} GB/s of output (goal > 1 GB/s)");
        Console.WriteLine($"memory copy:          {data.Length / bestCopy / 1e9:F2} GB/s");
    }
}

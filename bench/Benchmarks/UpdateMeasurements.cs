using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Core;
using Fixtures;
using Runtime;

namespace Benchmarks;

/// <summary>
/// The update engine against nginx on loopback and the system's curl and unzip:
///   update-download  a 256 MB file through WebLoader stepped back to back, and the engine's download phase
///                    over three 64 MB archives, each against curl of the same files in the same run
///   update-check     the version check over a record of 1,000 versions with 1,000 updated paths: its own work
///                    per entry, the check stepped back to back against two plain fetches, HasUpdate
///   update-extract   the extraction phase on a ZIP of 4,000 mixed files (about 100 MB) against unzip -q
///   update-tables    loading a packaged-file table of 1,000 files and InAppSource of a listed path
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure update-download (or another name)
/// </summary>
public static class UpdateMeasurements
{
    private const int Rounds = 3;

    [Measurement("update-download")]
    public static int Download(string[] args)
    {
        using var env = new EngineEnv();
        var www = env.Folder("www");
        var big = Path.Combine(www, "big.bin");
        WriteRandom(big, 256 << 20, 1);
        Directory.CreateDirectory(Path.Combine(www, "res", "and"));
        for (int i = 1; i <= 3; i++) WriteRandom(Path.Combine(www, "res", "and", "update.upk" + i), 64 << 20, 10 + i);
        using var nginx = NginxServer.Start(www);

        double ours = double.MaxValue, curl = double.MaxValue;
        string target = Path.Combine(env.Root, "out.bin");
        for (int r = 0; r < Rounds; r++)
        {
            File.Delete(target);
            var sw = Stopwatch.StartNew();
            bool? done = null;
            var loader = new WebLoader();
            loader.LoadAssets(nginx.BaseUrl + "big.bin?v=1", target, ok => done = ok, 1024, 30, true);
            while (done == null) loader.Step();
            ours = Math.Min(ours, sw.Elapsed.TotalSeconds);
            if (done != true || new FileInfo(target).Length != 256 << 20) throw new InvalidOperationException("download failed");
            curl = Math.Min(curl, Curl(nginx.BaseUrl + "big.bin", target));
        }
        Report("WebLoader, 256 MB stepped back to back", 256 << 20, ours, curl);

        // The engine's download phase: record 1 -> 4 with three archives, stepped back to back until extraction would start.
        long total = 3L * (64 << 20);
        string record = "and;1;1.0.0;1=0,2=" + (64 << 20) + ",3=" + (64 << 20) + ",4=" + (64 << 20) + ";1.1.4;";
        double phase = double.MaxValue, curl3 = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            env.ResetEngine(nginx.BaseUrl);
            foreach (var f in Directory.GetFiles(AssetConst.localCacheURI, "update.upk*")) File.Delete(f);
            env.SetServerRecord(record);
            var sw = Stopwatch.StartNew();
            VersionMgr.instance.UpdateNextVersion();
            while (VersionMgr.instance.state == VersionMgr.UpdateState.load) VersionMgr.instance.Step();
            phase = Math.Min(phase, sw.Elapsed.TotalSeconds);
            VersionMgr.instance.Clear();
            Threader.Clear();
            var t0 = Stopwatch.StartNew();
            for (int i = 1; i <= 3; i++) Curl(nginx.BaseUrl + "res/and/update.upk" + i, target);
            curl3 = Math.Min(curl3, t0.Elapsed.TotalSeconds);
        }
        Report("download phase, three 64 MB archives", total, phase, curl3);
        return 0;
    }

    [Measurement("update-check")]
    public static int Check(string[] args)
    {
        using var env = new EngineEnv();
        var www = env.Folder("www");
        var sb = new StringBuilder("and;1;1.0.0;");
        for (int v = 1; v <= 1000; v++) sb.Append(v == 1 ? "" : ",").Append(v).Append('=').Append(v == 1 ? 0 : 1000 + v);
        sb.Append(";1.1.1000;");
        string recordText = sb.ToString();
        Directory.CreateDirectory(Path.Combine(www, "ver", "and"));
        File.WriteAllText(Path.Combine(www, "ver", "and", "versionData.txt"), recordText);
        File.WriteAllText(Path.Combine(www, "ver", "and", "auditVersion.txt"), "");
        string paths = string.Join(",", Enumerable.Range(0, 1000).Select(i => "ui/panel_" + i.ToString(CultureInfo.InvariantCulture)));

        // The check's own work: reading the record, checking its order, summing the sizes above the local version.
        const int n = 2000;
        var sw = Stopwatch.StartNew();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            var vd = new VersionData();
            vd.SetData(recordText);
            if (vd.CheckOrder() != null) throw new InvalidOperationException();
            sum += vd.GetUpdateVersionSize(500);
        }
        double perEntry = sw.Elapsed.TotalSeconds / n / 1000 * 1e6;
        Console.WriteLine($"record of 1,000 versions: {perEntry:F3} µs per entry (goal <= 2 µs) [{sum}]");

        using var nginx = NginxServer.Start(www);
        var checks = new List<double>();
        var owns = new List<double>();
        var plain = new List<double>();
        for (int r = 0; r < 40; r++)
        {
            env.ResetEngine(nginx.BaseUrl);
            File.WriteAllText(VersionMgr.instance.localVersionPath, ";500;" + paths);
            VersionMgr.instance.Init();
            Settings.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, "1.0.0");
            bool? answer = null;
            double own = 0;
            var t = Stopwatch.StartNew();
            VersionMgr.instance.StartUpdate(null, null, null, (k, e) => throw new InvalidOperationException(e), true, b => answer = b, null, false);
            while (answer == null)
            {
                MainThread.RunPending();
                long s0 = Stopwatch.GetTimestamp();
                VersionMgr.instance.Step();
                own += Stopwatch.GetElapsedTime(s0).TotalSeconds;
            }
            checks.Add(t.Elapsed.TotalSeconds);
            owns.Add(own);
            t.Restart();
            Fetch(nginx.BaseUrl + "ver/and/auditVersion.txt?v=1");
            Fetch(nginx.BaseUrl + "ver/and/versionData.txt?v=1");
            plain.Add(t.Elapsed.TotalSeconds);
        }
        // Medians of interleaved rounds: single loopback requests of a millisecond are noisy on a shared machine.
        double check = Median(checks), fetches = Median(plain);
        Console.WriteLine($"the engine's own steps in a check: {Median(owns) * 1000:F3} ms (median)");
        Console.WriteLine($"check stepped back to back: {check * 1000:F2} ms; two plain fetches: {fetches * 1000:F2} ms; ratio {check / fetches:F2} (goal <= 1.2)");

        var vm = VersionMgr.instance;
        int hits = 0;
        foreach (int count in new[] { 10, 1000 })
        {
            File.WriteAllText(vm.localVersionPath, ";500;" + string.Join(",", Enumerable.Range(0, count).Select(i => "ui/panel_" + i)));
            vm.ResetForTests();
            vm.Init();
            var h = Stopwatch.StartNew();
            for (int i = 0; i < 1_000_000; i++) if (vm.HasUpdate("ui/panel_" + (i % 7).ToString(CultureInfo.InvariantCulture))) hits++;
            Console.WriteLine($"HasUpdate with {count} updated paths: {h.Elapsed.TotalMilliseconds * 1e3 / 1_000_000:F3} µs per call (string built per call included)");
        }
        return hits > 0 ? 0 : 1;
    }

    [Measurement("update-extract")]
    public static int Extract(string[] args)
    {
        using var env = new EngineEnv();
        string zip = Path.Combine(env.Root, "mixed.zip");
        WriteMixedZip(zip);
        long len = new FileInfo(zip).Length;
        Console.WriteLine($"zip of 4,000 files: {len / 1e6:F1} MB");
        string record = "and;1;1.0.0;1=0,2=" + len + ";1.1.2;";
        // The archive is complete on disk: the download asks nginx for the bytes past its end (416) and ends.
        string www = env.Folder("www");
        Directory.CreateDirectory(Path.Combine(www, "res", "and"));
        File.Copy(zip, Path.Combine(www, "res", "and", "update.upk1"), true);
        using var nginx = NginxServer.Start(www);
        double ours = double.MaxValue, unzip = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            env.ResetEngine(nginx.BaseUrl);
            File.Copy(zip, AssetConst.localCacheURI + "update.upk1", true);
            env.SetServerRecord(record);
            double? first = null;
            var sw = Stopwatch.StartNew();
            VersionMgr.instance.onProcess = (c, t) => first ??= sw.Elapsed.TotalSeconds;
            VersionMgr.instance.UpdateNextVersion();
            while (VersionMgr.instance.state is VersionMgr.UpdateState.load or VersionMgr.UpdateState.code)
            {
                VersionMgr.instance.Step();
                Thread.Sleep(0);
            }
            double end = sw.Elapsed.TotalSeconds;
            if (VersionMgr.instance.localUpdateVer != 2) throw new InvalidOperationException("extraction did not finish: state " + VersionMgr.instance.state);
            ours = Math.Min(ours, end - (first ?? 0));
            Console.WriteLine($"  round {r}: first progress report at {(first ?? 0) * 1000:F0} ms, end of the phase at {end * 1000:F0} ms");
            string theirs = Path.Combine(env.Root, "unzip");
            if (Directory.Exists(theirs)) Directory.Delete(theirs, true);
            var t = Stopwatch.StartNew();
            using (var p = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", zip, "-d", theirs]) { UseShellExecute = false })!) p.WaitForExit();
            unzip = Math.Min(unzip, t.Elapsed.TotalSeconds);
            VersionMgr.instance.Clear();
        }
        Console.WriteLine($"extraction phase: {ours * 1000:F0} ms; unzip -q: {unzip * 1000:F0} ms; speed relative to unzip {unzip / ours:F2}x (goal >= 0.8x)");
        return 0;
    }

    [Measurement("update-tables")]
    public static int Tables(string[] args)
    {
        using var env = new EngineEnv();
        string table = string.Join(",", Enumerable.Range(0, 1000).Select(i => "gui/panel_" + i + ".pkb:" + (1000 + i)));
        File.WriteAllText(Path.Combine(BuiltInResources.Root, "streamingFiles.txt"), table);
        double load = double.MaxValue;
        for (int r = 0; r < 20; r++)
        {
            BuiltInResources.Refresh();
            VersionMgr.instance.ResetForTests();
            var sw = Stopwatch.StartNew();
            VersionMgr.instance.InAppSource("gui/panel_1");
            load = Math.Min(load, sw.Elapsed.TotalMilliseconds);
        }
        var vm = VersionMgr.instance;
        var t = Stopwatch.StartNew();
        int hits = 0;
        const int calls = 1_000_000;
        string[] paths = Enumerable.Range(0, 16).Select(i => "gui/Panel_" + i).ToArray();
        for (int i = 0; i < calls; i++) if (vm.InAppSource(paths[i & 15])) hits++;
        Console.WriteLine($"table of 1,000 packaged files loads in {load:F3} ms (goal <= 2 ms)");
        Console.WriteLine($"InAppSource of a listed path: {t.Elapsed.TotalMilliseconds * 1e3 / calls:F3} µs (goal <= 1 µs)");
        return hits == calls ? 0 : 1;
    }

    internal static double Median(List<double> xs)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Report(string what, long bytes, double ours, double curl)
    {
        Console.WriteLine($"{what}: {ours * 1000:F0} ms ({bytes / ours / 1e6:F0} MB/s); curl -s -o: {curl * 1000:F0} ms ({bytes / curl / 1e6:F0} MB/s); "
                          + $"speed relative to curl {curl / ours:F2}x (goal >= 0.8x)");
    }

    internal static double Curl(string url, string target)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", target, url]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return sw.Elapsed.TotalSeconds;
    }

    private static void Fetch(string url)
    {
        var f = WebFetch.Get(url);
        while (!f.IsDone) MainThread.RunPending();
        if (f.Error != null) throw new InvalidOperationException(f.Error);
    }

    internal static void WriteRandom(string path, int size, int seed)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rnd = new Random(seed);
        var buf = new byte[1 << 20];
        using var fs = File.Create(path);
        for (int done = 0; done < size; done += buf.Length)
        {
            rnd.NextBytes(buf);
            fs.Write(buf, 0, Math.Min(buf.Length, size - done));
        }
    }

    // About 100 MB of files: 3,990 small text-like ones (scripts, configuration) and ten large bundles.
    private static void WriteMixedZip(string path)
    {
        var rnd = new Random(5);
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        var words = Enumerable.Range(0, 400).Select(i => "k" + rnd.Next(1 << 20).ToString("x", CultureInfo.InvariantCulture)).ToArray();
        for (int i = 0; i < 3990; i++)
        {
            var e = zip.CreateEntry($"lua/m{i % 50}/f{i}.lua", CompressionLevel.Optimal);
            using var w = new StreamWriter(e.Open());
            int len = 2000 + rnd.Next(16000);
            var sb = new StringBuilder(len + 16);
            while (sb.Length < len) sb.Append(words[rnd.Next(words.Length)]).Append(rnd.Next(9) == 0 ? '\n' : ' ');
            w.Write(sb.ToString());
        }
        for (int i = 0; i < 10; i++)
        {
            var data = new byte[6 << 20];
            rnd.NextBytes(data);
            if (i % 2 == 0) for (int j = 0; j < data.Length; j += 4) data[j] = 0; // partly compressible
            var e = zip.CreateEntry($"gui/bundle{i}.pkb", CompressionLevel.Fastest);
            using var s = e.Open();
            s.Write(data);
        }
    }

    /// <summary>The engine on temporary folders: packaged record, cache and settings; hosts set by <see cref="ResetEngine"/>.</summary>
    internal sealed class EngineEnv : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6]);

        public EngineEnv()
        {
            EngineLog.Quiet = true;
            EngineLog.BindMainThread();
            Logger.level = Logger.LogLevel.ERROR;
            Directory.CreateDirectory(Folder("res"));
            File.WriteAllText(Path.Combine(Root, "res", "versionData.txt"), "and;1;1.0.0;1=0;1.1.1;");
            BuiltInResources.Root = Path.Combine(Root, "res");
            AssetConst.SetRoots(Folder("data"), Folder("packaged"));
            Settings.Store = new SettingsStore(Path.Combine(Root, "data"));
        }

        public string Folder(string name)
        {
            string p = Path.Combine(Root, name);
            Directory.CreateDirectory(p);
            return p;
        }

        public void ResetEngine(string baseUrl)
        {
            VersionMgr.instance.ResetForTests();
            // Every round starts on an empty cache folder at the packaged version.
            if (Directory.Exists(AssetConst.localCacheURI)) Directory.Delete(AssetConst.localCacheURI, true);
            Directory.CreateDirectory(AssetConst.localCacheURI);
            VersionMgr.SetUpdateUrls(baseUrl + "res/", baseUrl + "ver/", baseUrl + "res/", baseUrl + "ver/");
            AssetMgr.useUpdate = true;
        }

        public void SetServerRecord(string record)
        {
            var vd = new VersionData();
            vd.SetData(record);
            VersionMgr.instance.InitLocalVer();
            VersionMgr.instance.serverVD = vd;
        }

        public void Dispose()
        {
            VersionMgr.instance.ResetForTests();
            Threader.Clear();
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}

using System.Buffers.Binary;
using System.Text;
using Runtime;
using Runtime.Tests.Assets;

namespace Runtime.Tests.Packages;

public class PackageReaderTests : IDisposable
{
    private readonly List<string> _log = new();

    public PackageReaderTests()
    {
        World.StartFresh();
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        AssetPackage.UnloadAll(unloadLoadedAssets: true);
    }

    private void OnLog(string text, string stack, LogKind kind) => _log.Add(text);

    private static byte[] Sample() => PackageWriter.Write(new Dictionary<string, byte[]>
    {
        ["ui/panel.template"] = Encoding.UTF8.GetBytes("""{ "name": "Panel" }"""),
        ["ui/icon.png"] = AssetTests.Png(2, 2, (_, _) => new Color32(1, 2, 3)),
        ["text/hello.txt"] = Encoding.UTF8.GetBytes("hello"),
        ["data/blob.bin"] = [0, 1, 2, 255],
        ["mats/red.mat"] = Encoding.UTF8.GetBytes("""{ "shader": "Unlit/Color", "colors": { "_Color": [1, 0, 0, 1] } }"""),
        ["anim/walk.anim"] = Encoding.UTF8.GetBytes("{}"),
        ["town.scene"] = Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Square" } ] }"""),
    }, main: "ui/panel.template", dependencies: ["shared/atlas"]);

    [Fact]
    public void Round_trip_keeps_names_kinds_main_entry_and_dependencies()
    {
        var index = PackageReader.ReadIndex(PackageSource.FromMemory(Sample()), "sample")!;
        Assert.Equal(new[] { "shared/atlas" }, index.Dependencies);
        Assert.Equal("ui/panel.template", index.MainEntry!.Name);
        Assert.Equal(PackageFormat.FlagScenes, index.Flags & PackageFormat.FlagScenes);
        Assert.Equal(
            new[] { PackageEntryKind.Template, PackageEntryKind.Texture, PackageEntryKind.Text, PackageEntryKind.Bytes,
                    PackageEntryKind.Material, PackageEntryKind.AnimationData, PackageEntryKind.Scene },
            index.Entries.Select(e => e.Kind));

        var p = AssetPackage.FromMemory(Sample(), "sample")!;
        Assert.Equal("hello", p.LoadAsset<TextAsset>("text/hello")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, p.LoadAsset<TextAsset>("blob")!.Bytes);
        Assert.Equal(2, p.LoadAsset<Texture>("icon")!.Width);
        Assert.NotNull(p.LoadAsset<Material>("red"));
        Assert.IsType<Template>(p.MainAsset);
        Assert.Equal(new[] { "town" }, p.SceneNames);
    }

    [Fact]
    public void Every_truncation_and_every_single_byte_change_of_the_header_and_table_is_refused_without_throwing()
    {
        var good = Sample();
        int tableEnd = PackageFormat.HeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(good.AsSpan(20));
        for (int len = 0; len < good.Length; len++)
            Assert.Null(AssetPackage.FromMemory(good[..len]));
        for (int i = 0; i < tableEnd; i++)
        {
            var bad = (byte[])good.Clone();
            bad[i] ^= 0x5A;
            if (i >= 28 && i < 32) continue; // reserved bytes are not read
            Assert.Null(AssetPackage.FromMemory(bad));
        }
        Assert.Contains(_log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Garbage_and_hostile_counts_answer_none_without_a_huge_allocation()
    {
        var rnd = new Random(7);
        for (int n = 0; n < 200; n++)
        {
            var junk = new byte[rnd.Next(0, 400)];
            rnd.NextBytes(junk);
            if (junk.Length >= 4 && n % 2 == 0) "PKBF"u8.CopyTo(junk);
            Assert.Null(AssetPackage.FromMemory(junk));
        }

        // A header claiming 4 billion entries and a table as long as the file: refused before any list is made.
        var h = new byte[64];
        "PKBF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(8), uint.MaxValue);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(20), 32);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetPackage.FromMemory(h));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void An_entry_claiming_more_bytes_than_the_file_or_the_limit_is_refused()
    {
        var good = Sample();
        var index = PackageReader.ReadIndex(PackageSource.FromMemory(good), "x")!;
        // Rewrite the first entry's length to a huge value and fix the table checksum so only the bound check can catch it.
        int tableLen = (int)BinaryPrimitives.ReadUInt32LittleEndian(good.AsSpan(20));
        var bad = (byte[])good.Clone();
        int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(bad.AsSpan(32 + 2 + "shared/atlas".Length));
        int rec = 32 + 2 + "shared/atlas".Length + 2 + nameLen;
        BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(rec + 12), 0x7FFF_FFF0);
        BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(24), Crc32.Of(bad.AsSpan(32, tableLen)));
        Assert.Null(AssetPackage.FromMemory(bad));
        Assert.Equal("ui/panel.template", index.Entries[0].Name);

        // An entry whose bytes were damaged: the package opens, the entry answers none, the others load.
        var damaged = (byte[])good.Clone();
        var hello = index.Entries.Single(e => e.Name == "text/hello.txt");
        damaged[hello.Offset] ^= 1;
        var p = AssetPackage.FromMemory(damaged)!;
        Assert.Null(p.LoadAsset<TextAsset>("hello"));
        Assert.NotNull(p.LoadAsset<Texture>("icon"));
        Assert.Contains(_log, l => l.Contains("checksum", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_package_reads_entries_on_demand_and_releasing_its_data_keeps_what_was_loaded()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "ui.pkb");
        File.WriteAllBytes(path, Sample());
        var p = AssetPackage.OpenFile(path)!;
        var text = p.LoadAsset<TextAsset>("hello")!;
        p.ReleaseData();
        Assert.True(p.IsDataReleased);
        Assert.Same(text, p.LoadAsset<TextAsset>("hello"));   // loaded before: still answered
        Assert.Null(p.LoadAsset<Texture>("icon"));              // not loaded before: gone with the data
        File.Delete(path);                                      // the file is no longer held
        Assert.True(text.IsAlive);
        p.Unload(unloadLoadedAssets: true);
        Assert.False(text.IsAlive);
    }

    [Fact]
    public void Asynchronous_loads_complete_through_the_frame_loop()
    {
        var p = AssetPackage.FromMemory(Sample())!;
        var op = p.LoadAssetAsync<TextAsset>("hello");
        Assert.False(op.IsDone);
        World.Current.Step();
        Assert.True(op.IsDone);
        Assert.Equal("hello", ((TextAsset)op.Asset!).Text);
    }

    [Fact]
    public void Writer_refuses_unsafe_repeated_and_unknown_main_names()
    {
        foreach (var name in new[] { "../x.txt", "/abs.txt", "c:/x.txt", "a\0b", "a/../../b.txt", "" })
            Assert.Throws<ArgumentException>(() => PackageWriter.Write(new Dictionary<string, byte[]> { [name] = [] }));
        Assert.Throws<ArgumentException>(() => PackageWriter.Write(new Dictionary<string, byte[]> { ["a.txt"] = [], ["A.TXT"] = [] }));
        Assert.Throws<ArgumentException>(() => PackageWriter.Write(new Dictionary<string, byte[]> { ["a.txt"] = [] }, main: "b.txt"));
    }
}

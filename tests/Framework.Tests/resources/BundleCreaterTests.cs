using System.Text;
using Core;
using PackTool;
using Runtime;

namespace Framework.Tests.Resources;

public class BundleCreaterTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static byte[] Key => Encoding.UTF8.GetBytes(AssetConst.XXTeaKeyStr);

    private static byte[] Bundle() => PackageWriter.Write(new Dictionary<string, byte[]>
    {
        ["ui_login.txt"] = AssetFixture.Text(string.Concat(Enumerable.Repeat("login screen ", 200))),
        ["icon.bin"] = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray(),
    });

    private static void Switches(bool head, bool xor)
    {
        AssetConst.IOS_Assets_ChangeSize = head;
        AssetConst.IOS_Assets_UseXXtea = xor;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_scrambled_package_written_by_the_pack_tool_reads_back_byte_for_byte(bool head, bool xor)
    {
        var bundle = Bundle();
        var file = PackageScrambler.Scramble(bundle, head, xor, Key);
        Switches(head, xor);
        // The key is not set beforehand: the reader sets it itself before the first use.
        Assert.Null(BundleCreater.keyBytes);
        Assert.Equal(bundle, BundleCreater.Decryption(file, bundle.Length));
        Assert.Equal(bundle, PackageScrambler.Unscramble(file, bundle.Length, head, xor, Key));
    }

    [Fact]
    public void The_head_and_xor_layers_sit_where_the_format_says()
    {
        var bundle = Bundle();
        var file = PackageScrambler.Scramble(bundle, head: true, xor: true, Key, junkLength: 105);
        Assert.Equal("105", Encoding.ASCII.GetString(file, 0, 3));
        var block = LZ4Helper.Compress(bundle);
        Assert.Equal(block.Length + 108, file.Length);
        Assert.Equal((byte)(block[0] ^ Key[0]), file[108]);
        Assert.Equal((byte)(block[9] ^ Key[1]), file[108 + 9]);
    }

    [Theory]
    [InlineData("12x")]        // head not 3 digits
    [InlineData(" 12")]        // blanks and signs are not digits
    [InlineData("+12")]
    [InlineData("999")]        // head longer than the file
    [InlineData("wrong size")] // block that does not decode to the table's size
    [InlineData("huge size")]  // a size no block of this length can hold
    public void Bad_scrambled_files_are_a_failed_read_not_an_exception(string fault)
    {
        var bundle = Bundle();
        var file = PackageScrambler.Scramble(bundle, head: true, xor: false, null, junkLength: 10);
        int size = bundle.Length;
        switch (fault)
        {
            case "wrong size": size -= 1; break;
            case "huge size": size = int.MaxValue; break;
            default: Encoding.ASCII.GetBytes(fault).CopyTo(file, 0); if (fault == "999") file = file[..200]; break;
        }
        Switches(head: true, xor: false);
        Assert.Null(BundleCreater.Decryption(file, size));
        Assert.True(_f.Logged("BundleCreater.Decryption"));
    }

    [Fact]
    public void The_review_build_reads_scrambled_files_under_substitute_names_from_the_name_map()
    {
        var bundle = PackageWriter.Write(new Dictionary<string, byte[]> { ["ui_login.txt"] = AssetFixture.Text("scrambled login") });
        Switches(head: true, xor: true);
        _f.Write(Path.Combine(AssetConst.localStreamURI, "Ab3dE6gHui_login.pkb"), PackageScrambler.Scramble(bundle, true, true, Key));
        _f.Write(Path.Combine(AssetConst.localStreamURI, BundleCreater.NAME_MAP_FILE), AssetFixture.Text(
            "gui/ui_login.pkb:Ab3dE6gHui_login.pkb,gui/evil.pkb:../../outside.pkb,gui/sub.pkb:dir/sub.pkb"));
        BundleCreater.SetFileDic();
        Assert.Equal("Ab3dE6gHui_login.pkb", BundleCreater.DecryptPath("gui/ui_login"));
        Assert.Equal("gui/ui_login.pkb", BundleCreater.DecryptPathNewToOld("Ab3dE6gHui_login.pkb"));
        // A name-map value must be a single plain file name.
        Assert.Equal("gui/evil.pkb", BundleCreater.DecryptPath("gui/evil"));
        Assert.Equal("gui/sub.pkb", BundleCreater.DecryptPath("gui/sub"));
        Assert.True(_f.Logged("is not a plain file name"));

        VersionMgr.instance.isIosCheckBag = true;
        try
        {
            // Without a size in the table: the size error line and no bundle.
            Assert.Null(BundleCreater.GetBundleByPath("gui/ui_login"));
            Assert.True(_f.Logged("in StreamingFizeSizeEx size not find  in GetBundleByPath"));

            VersionMgr.instance.streamingFileSizesEx = new() { ["Ab3dE6gHui_login.pkb"] = bundle.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            var ab = BundleCreater.GetBundleByPath("gui/ui_login")!;
            Assert.Equal("scrambled login", ab.LoadAsset<TextAsset>("ui_login")!.Text);

            Assert.Equal("scrambled login", _f.Mgr.GetAsset<TextAsset>("GUI/ui_login", AssetType.uiModule)!.Text);

            // Asynchronously the request goes out for the bare substitute name; the completion reads the file itself.
            _f.Mgr.UnloadAll();
            TextAsset? got = null;
            _f.Mgr.GetAssetAsync<TextAsset>("gui/ui_login", AssetType.uiModule, t => got = t);
            _f.PumpUntil(() => got != null);
            Assert.Equal("scrambled login", got!.Text);

            // Paths that would leave the packaged folder get no request and no file read.
            Assert.Null(BundleCreater.GetBundleWWWPath("/etc/passwd"));
            Assert.Null(BundleCreater.GetBundleWWWPath("../../x"));
        }
        finally { VersionMgr.instance.isIosCheckBag = false; VersionMgr.instance.streamingFileSizesEx = null; }
    }

    [Fact]
    public void Cache_then_packaged_lookups_and_their_log_lines()
    {
        Assert.Null(BundleCreater.GetBundle("gui/none"));
        Assert.True(_f.Logged("BundleCreater.GetBundle( path=gui/none )"));
        Assert.True(_f.Logged("BundleCreater.LoadBundleFromCache   path=gui/none ; isInCache=False"));

        _f.Write(_f.PackagedFile("gui/p"), AssetFixture.TextBundle("gui/p", "packaged"));
        Assert.Equal("packaged", BundleCreater.GetBundle("GUI/P")!.LoadAsset<TextAsset>("p")!.Text);
        Assert.Null(BundleCreater.TryGetBundleByPath("gui/p"));
        Assert.True(_f.Logged("BundleCreater:TryGetBundleByPath() not found:"));

        _f.Write(_f.CacheFile("font/font"), PackageWriter.Write(new Dictionary<string, byte[]>
        {
            ["a.txt"] = AssetFixture.Text("a"), ["b.txt"] = AssetFixture.Text("b"),
        }));
        var font = BundleCreater.LoadBundleFromCache("Font/Font")!;
        font.ReleaseData();
        Assert.NotNull(font.LoadAsset<TextAsset>("b")); // every asset was loaded when the font bundle opened

        Assert.Null(BundleCreater.GetBundleCachePath("../x"));
        Assert.Equal("gui/a", BundleCreater.GetPathWithoutExtension("gui/a.pkb"));
        Assert.Equal("a", BundleCreater.GetPathWithoutExtension("a.pkb"));
    }

    [Fact]
    public void Init_reports_the_extraction_funnel_once()
    {
        var events = new List<string>();
        DataAnalysisToSDK.Received += (name, data) => events.Add(name + data);
        BundleCreater.Init();
        BundleCreater.Init();
        Assert.Equal(new[] { "DataType_ExtractDataStart{}", "DataType_ExtractDataFinish{}" }, events);
    }
}

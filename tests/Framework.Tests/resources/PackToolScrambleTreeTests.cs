using System.Text;
using Core;
using Core.Utilities;
using PackTool;

namespace Framework.Tests.Resources;

/// <summary>The package tool's tree scrambler, read back by the client's own bundle resolver.</summary>
public sealed class PackToolScrambleTreeTests : IDisposable
{
    private readonly AssetFixture _f = new();
    private readonly string _in;

    public PackToolScrambleTreeTests()
    {
        _in = Path.Combine(_f.Root, "bundles");
    }

    public void Dispose()
    {
        AssetConst.IOS_Assets_ChangeName = AssetConst.IOS_Assets_ChangeSize = AssetConst.IOS_Assets_UseXXtea = false;
        _f.Dispose();
    }

    private Dictionary<string, byte[]> Tree(params string[] paths)
    {
        var map = new Dictionary<string, byte[]>();
        foreach (var rel in paths)
        {
            map[rel] = AssetFixture.TextBundle(Path.GetFileNameWithoutExtension(rel), "content of " + rel + new string('x', rel.Length * 40));
            _f.Write(Path.Combine(_in, rel), map[rel]);
        }
        return map;
    }

    private static int Run(params string[] args) => PackTool.Program.Main(args);

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void EveryBundleReadsBackThroughTheResolver(bool changeName, bool head, bool xor)
    {
        var tree = Tree("gui/login.pkb", "gui/bag/item.pkb", "scenes/s001.pkb", "top.pkb");
        string output = AssetConst.localStreamURI.TrimEnd('/');
        var args = new List<string> { "scramble-tree", _in, output, "--key", "k3yText" };
        if (changeName) args.Add("--change-name");
        if (!head) args.Add("--no-head");
        if (!xor) args.Add("--no-xor");
        Assert.Equal(0, Run(args.ToArray()));

        AssetConst.IOS_Assets_ChangeName = changeName;
        AssetConst.IOS_Assets_ChangeSize = head;
        AssetConst.IOS_Assets_UseXXtea = xor;
        AssetConst.XXTeaKeyStr = "k3yText";
        BundleCreater.keyBytes = null;
        VersionMgr.instance.streamingFileSizesEx = AssetConst.VerToDic(File.ReadAllText(Path.Combine(output, "streamingFiles.txt")));
        Assert.Equal(changeName, File.Exists(Path.Combine(output, "dicNameFiles.txt")));
        if (changeName) BundleCreater.SetFileDic();
        try
        {
            foreach (var (rel, original) in tree)
            {
                string path = rel[..^4];
                string name = BundleCreater.DecryptPath(path);
                Assert.Equal(changeName, name != rel);
                int size = VersionMgr.instance.GetStreamingFizeSizeEx(name);
                byte[] file = File.ReadAllBytes(Path.Combine(output, name));
                Assert.Equal(original, BundleCreater.Decryption(file, size));
                Assert.NotNull(BundleCreater._GetDecryptionBundle(path));
                if (head) Assert.InRange(int.Parse(Encoding.ASCII.GetString(file, 0, 3)), 100, 998);
            }
            if (changeName)
            {
                Assert.Empty(Directory.GetDirectories(output)); // flattened
                Assert.All(BundleCreater.dicNewToOldFile, kv => Assert.Contains(kv.Value, tree.Keys));
            }
        }
        finally
        {
            AssetConst.XXTeaKeyStr = ClientSettings.Get("assets.bundleXorKey", "qdzrwe==");
            BundleCreater.keyBytes = null;
        }
    }

    [Fact]
    public void AFlatteningCollisionFailsNamingBothAndLeavesEverythingAsItWas()
    {
        Tree("a_b/c.pkb", "a/b_c.pkb");
        string output = Path.Combine(_f.Root, "out");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(1, Run("scramble-tree", _in, output, "--change-name")); }
        finally { Console.SetError(old); }
        Assert.Contains("a_b/c.pkb", err.ToString());
        Assert.Contains("a/b_c.pkb", err.ToString());
        Assert.False(Directory.Exists(output));
        Assert.True(File.Exists(Path.Combine(_in, "a_b/c.pkb")) && File.Exists(Path.Combine(_in, "a/b_c.pkb")));
        // Without renaming the same tree is fine: nothing is flattened.
        Assert.Equal(0, Run("scramble-tree", _in, output));
    }

    [Fact]
    public void AnExistingOutputFolderIsRefused()
    {
        Tree("gui/login.pkb");
        string output = Path.Combine(_f.Root, "out");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "keep.txt"), "mine");
        Assert.Equal(1, Run("scramble-tree", _in, output));
        Assert.Equal(new[] { Path.Combine(output, "keep.txt") }, Directory.GetFiles(output, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void UnscrambleTreeDecryptsEachFileWithItsNamePrefix()
    {
        byte[] a = Encoding.UTF8.GetBytes("first bundle body"), b = Encoding.UTF8.GetBytes("second, in a folder");
        _f.Write(Path.Combine(_in, "Ab3dEf9Hlogin.pkb"), XXTea.Encrypt(a, Encoding.UTF8.GetBytes("Ab3dEf9H"))!);
        _f.Write(Path.Combine(_in, "gui", "zzzzzzzzbag.pkb"), XXTea.Encrypt(b, Encoding.UTF8.GetBytes("zzzzzzzz"))!);
        string output = Path.Combine(_f.Root, "plain");
        Assert.Equal(0, Run("unscramble-tree", _in, output));
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(output, "login.pkb")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(output, "gui", "bag.pkb")));
        Assert.Equal(2, Directory.GetFiles(output, "*", SearchOption.AllDirectories).Length);
        Assert.True(File.Exists(Path.Combine(_in, "Ab3dEf9Hlogin.pkb"))); // the input tree is untouched

        _f.Write(Path.Combine(_in, "short.pkb"), a); // no 8-character key prefix
        Assert.Equal(1, Run("unscramble-tree", _in, Path.Combine(_f.Root, "plain2")));
    }

    [Fact]
    public void KeysAndHeadRangeFollowTheirSettings()
    {
        string key = IOSBundleToXXTea.SaveRandomXXTeaKey(200);
        Assert.Equal(200, key.Length);
        Assert.DoesNotContain('z', key); // the last character of the table is never drawn
        Assert.All(key, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        IOSBundleToXXTea.headSizeNum = 2;
        try
        {
            IOSBundleToXXTea.SetEncryptParam();
            Assert.Equal((10, 99), (IOSBundleToXXTea.randLow, IOSBundleToXXTea.randHigh));
            Assert.Equal(8, IOSBundleToXXTea.namePrefix.Length);
        }
        finally
        {
            IOSBundleToXXTea.headSizeNum = 3;
            IOSBundleToXXTea.Reset();
        }
        AssetConst.IOS_Assets_ChangeName = true;
        Assert.Equal("gui_bag_item", IOSBundleToXXTea.DecryptPath("gui/bag\\item"));
    }
}

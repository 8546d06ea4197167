using System.Text;
using Core;
using Runtime;
using Runtime.Testing;

namespace Framework.Tests.Resources;

/// <summary>
/// A cache folder, a packaged folder and a built-in resources folder under a temporary folder, with the asset
/// manager in update mode and every seam at its default; the log lines are kept. Undone on dispose.
/// </summary>
public sealed class AssetFixture : IDisposable
{
    private readonly HeadlessHost _host = new(dt: 1.0 / 60.0, prefix: "assets");

    public AssetFixture()
    {
        FrameworkStatics.ResetForTests();
        AssetConst.SetRoots(Path.Combine(Root, "persistent"), Path.Combine(Root, "packaged"));
        BuiltInResources.Root = Path.Combine(Root, "res");
        AssetMgr.useUpdate = true;
    }

    public string Root => _host.Data.Path;

    public IReadOnlyList<string> Lines => _host.Log.Texts.ToList();

    public AssetMgr Mgr => AssetMgr.instance;

    public bool Logged(string part) => _host.Log.Any(part);

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A bundle of one text asset named after the path's last part.</summary>
    public static byte[] TextBundle(string path, string text) =>
        PackageWriter.Write(new Dictionary<string, byte[]> { [path[(path.LastIndexOf('/') + 1)..] + ".txt"] = Text(text) });

    public string CacheFile(string path) => Path.Combine(AssetConst.localCacheURI, path + ".pkb");

    public string PackagedFile(string path) => Path.Combine(AssetConst.localStreamURI, path + ".pkb");

    public string Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>Runs frames (and manager steps) until the condition holds; a generous deadline, never a timing assertion.</summary>
    public void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            World.Current.Step();
            Mgr.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the loads did not finish");
    }

    public void Dispose()
    {
        FrameworkStatics.ResetForTests();
        AssetConst.IOS_Assets_ChangeSize = AssetConst.IOS_Assets_ChangeName = AssetConst.IOS_Assets_UseXXtea = false;
        RarCompress.curCompressFile = null;
        Runtime.AssetPackage.UnloadAll(unloadLoadedAssets: true);
        _host.Dispose();
        AssetConst.RefreshRoots();
        BuiltInResources.Root = AppState.ResourcesPath;
    }
}

using System.Text;
using Core;
using Runtime;

namespace Framework.Tests.Resources;

/// <summary>
/// A cache folder, a packaged folder and a built-in resources folder under a temporary folder, with the asset
/// manager in update mode and every seam at its default; the log lines are kept. Undone on dispose.
/// </summary>
public sealed class AssetFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "assets-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Lines = new();

    public AssetFixture()
    {
        Directory.CreateDirectory(Root);
        World.StartFresh();
        AssetConst.SetRoots(Path.Combine(Root, "persistent"), Path.Combine(Root, "packaged"));
        BuiltInResources.Root = Path.Combine(Root, "res");
        AssetSeams.Reset();
        VersionMgr.instance.ResetForTests();
        BundleCreater.ResetState();
        AssetMgr.ResetForTests();
        AssetMgr.useUpdate = true;
        EngineLog.MessageReceived += OnLine;
    }

    public AssetMgr Mgr => AssetMgr.instance;

    private void OnLine(string text, string stack, LogKind kind) => Lines.Add(text);

    public bool Logged(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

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
        EngineLog.MessageReceived -= OnLine;
        AssetMgr.ResetForTests();
        AssetSeams.Reset();
        BundleCreater.ResetState();
        AssetConst.IOS_Assets_ChangeSize = AssetConst.IOS_Assets_ChangeName = AssetConst.IOS_Assets_UseXXtea = false;
        RarCompress.curCompressFile = null;
        Runtime.AssetPackage.UnloadAll(unloadLoadedAssets: true);
        AssetConst.RefreshRoots();
        BuiltInResources.Root = AppState.ResourcesPath;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

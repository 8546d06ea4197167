using System.Text;
using Core;
using Core.Utilities;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.resources;

/// <summary>
/// A fresh world, asset manager and resource store over a built-in folder of its own: a UI template
/// "GUI/Panel" (with a child), an effect template "Effect/Spark", a texture "ComTextures/Tex", scripts under
/// "Lua/" and a text "Config/table". Update-mode content goes into the data folder's cache.
/// </summary>
public sealed class StoreScope : IDisposable
{
    public readonly CoreScope Core = new();
    public readonly string BuiltIn;

    public StoreScope()
    {
        BuiltIn = Path.Combine(AppState.PersistentDataPath, "builtin");
        Directory.CreateDirectory(BuiltIn);
        WriteTemplate("GUI/Panel.template", "Panel", withChild: true);
        WriteTemplate("Effect/Spark.template", "Spark", withChild: false);
        Write("ComTextures/Tex.png", PngWriter.Encode(2, 2, new byte[16]));
        Write("Lua/Main.lua", "print('built-in main')");
        Write("Lua/a/b.lua", "return 'a.b'");
        Write("Config/table.txt", "k=v");
        BuiltInResources.Root = BuiltIn;
        AssetConst.RefreshRoots();
        AssetMgr.ResetForTests();
        AssetMgr.debugFlg = true;
        ResetStore();
    }

    public static void ResetStore()
    {
        VersionMgr.instance.ResetForTests();
        Resourcer.Clear();
        Resourcer.ClearDelayedForTests();
        Resourcer._textureCache.Clear();
        Resourcer._textureRefere.Clear();
        Resourcer.useQueueLoad = true;
        Resourcer.clearCacheSmart = true;
        Resourcer.maxNum = 128;
        Resourcer.loadingMax = 3;
        Resourcer.loadFrameDelay = 1;
        Resourcer.instancesFrameDelay = 1;
        Resourcer.loadCount = 0;
        Resourcer.instancesCount = 0;
        Resourcer._checkCacheFrameCount = 0;
        Resourcer.checkCacheFrame = 300;
        Resourcer.clearCacheTime = 180;
        Resourcer.frameDelay = 1f / 60 + 0.01f;
        BundleCryptosystem.luaMd5OnlineValueList = null;
    }

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        string path = Path.Combine(BuiltIn, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        BuiltInResources.Refresh();
    }

    private void WriteTemplate(string rel, string name, bool withChild)
    {
        var root = new SceneObject(name);
        if (withChild) new SceneObject("Child").SetParent(root, keepWorldTransform: false);
        Write(rel, TemplateJsonWriter.Write(root));
        EngineObject.DestroyNow(root);
    }

    /// <summary>Record count of the asset manager for a path (0 when it has no record).</summary>
    public static int Count(string path) => AssetMgr.instance.GetAssetInfo(path.ToLowerInvariant())?.cite ?? 0;

    public static bool Recorded(string path) => AssetMgr.instance.GetAssetInfo(path.ToLowerInvariant()) != null;

    /// <summary>Writes a scripts bundle "lua/lua.pkb" into the cache folder; the script bytes are scrambled as the bundle stores them.</summary>
    public static string WriteScriptsBundle(params (string Path, string Text)[] scripts)
    {
        BundleCryptosystem.SetXXTeaKeyBytes();
        var files = scripts.Select(s => new KeyValuePair<string, byte[]>(s.Path,
            BundleCryptosystem.ConfuseLuaFile(Encoding.UTF8.GetBytes(s.Text))!));
        string file = Path.Combine(AssetConst.localCacheURI, "lua", "lua.pkb");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PackageWriter.Write(files));
        return file;
    }

    /// <summary>Steps the world, the asset manager and the store once, as the launcher's frame does.</summary>
    public void Frame()
    {
        Core.World.Step();
        AssetMgr.instance.Step();
        Resourcer.Step();
    }

    public void Dispose()
    {
        ResetStore();
        AssetMgr.ResetForTests();
        AssetPackage.UnloadAll(true);
        BuiltInResources.Root = AppState.ResourcesPath;
        Core.Dispose();
    }
}

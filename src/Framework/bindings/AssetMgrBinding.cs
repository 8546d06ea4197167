using Core;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' view of the asset manager: records, loads in flight, scenes, resident objects and collection.</summary>
    public sealed class AssetMgrBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<AssetMgr>("Core.AssetMgr")
                .Ctor(() => new AssetMgr())
                .StaticProperty("instance", () => AssetMgr.instance)
                .StaticProperty("useUpdate", () => AssetMgr.useUpdate, v => AssetMgr.useUpdate = v)
                .StaticProperty("debugFlg", () => AssetMgr.debugFlg, v => AssetMgr.debugFlg = v)
                .Property("loadingCount", m => m.loadingCount)
                .Property("_sceneDir", m => m._sceneDir, (m, v) => m._sceneDir = v ?? "")
                .Property("_lastUnloadTime", m => m._lastUnloadTime, (m, v) => m._lastUnloadTime = v)
                .Property("_resdientObjects", m => m._resdientObjects, (m, v) => m._resdientObjects = v ?? new())
                .Property("_lastBundleLevel", m => m._lastBundleLevel, (m, v) => m._lastBundleLevel = v)
                .Property("_lastBundleLevelGroup", m => m._lastBundleLevelGroup, (m, v) => m._lastBundleLevelGroup = v)
                .Property("gcFlg", m => m.gcFlg, (m, v) => m.gcFlg = v)
                .Property("printUseAssets", m => m.printUseAssets, (m, v) => m.printUseAssets = v)
                .Method("RemoveAsync", (AssetMgr m, int uid) => m.RemoveAsync(uid))
                .Method("UpdateAsset", (AssetMgr m, string path, AssetPackage? ab, EngineObject? obj, AssetType t) => m.UpdateAsset(path, ab, obj, t))
                .Method("GetAssetsAB", (AssetMgr m, string path) => m.GetAssetsAB(path))
                .Method("AsyncLoadHandler", m => m.AsyncLoadHandler())
                .Method("ClearLoaders", m => m.ClearLoaders())
                .Method("ClearLoadersCallback", m => m.ClearLoadersCallback())
                .Method("CheckClearMirror", m => m.CheckClearMirror())
                .Method("UnLoadAsset", (AssetMgr m, string path) => m.UnLoadAsset(path))
                .Method("UnLoadAsset", (AssetMgr m, string path, bool full) => m.UnLoadAsset(path, full))
                .Method("UnLoadAsset", (AssetMgr m, string path, bool full, int num) => m.UnLoadAsset(path, full, num))
                .Method("UnloadAll", m => m.UnloadAll())
                .Method("GC", (AssetMgr m, bool force) => m.GC(force))
                .Method("GC_ing", (AssetMgr m, bool force) => m.GC_ing(force))
                .Method("GetCacheInfo", m => m.GetCacheInfo())
                .Method("HasSceneUpdate", (AssetMgr m, string level) => m.HasSceneUpdate(level))
                .Method("LoadUpdateScene", (AssetMgr m, string level, Action<float>? p, Action<object?>? done) => m.LoadUpdateScene(level, p, done))
                .Method("LoadUpdateSceneEx", (AssetMgr m, string level, Action<float>? p, Action<object?>? done) => m.LoadUpdateSceneEx(level, p, done))
                .Method("DestroyLastScene", m => m.DestroyLastScene())
                .Method("DestroyScene", (AssetMgr m, string level, string group) => m.DestroyScene(level, group))
                .Method("GetSceneLevel", m => m.GetSceneLevel())
                .Method("GetSceneLevelGroup", m => m.GetSceneLevelGroup())
                .Method("CleanSceneBundle", m => m.CleanSceneBundle())
                .Method("RegisterDontDestroyObject", (AssetMgr m, string name, EngineObject? o) => m.RegisterDontDestroyObject(name, o))
                .Method("DestroyDontDestroyObject", (AssetMgr m, string name) => m.DestroyDontDestroyObject(name))
                .Method("DestroyAllDontDestroyObject", m => m.DestroyAllDontDestroyObject())
                .Method("Clear", m => m.Clear())
                .Method("Init", m => m.Init())
                .Method("Step", m => m.Step());
        }
    }
}

using System.Numerics;
using Core;
using Core.Utilities;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Scripts' resource store: the asset getters, instances, pools, queues and every store field as a
    /// read-write property.
    /// </summary>
    public sealed class ResourcerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Resourcer>("Core.Utilities.Resourcer")
                // scripts, texts, textures, shaders and other assets
                .Static("GetResByAssetsPath", (string p) => Resourcer.GetResByAssetsPath(p))
                .Static("InitLuaScripts", () => Resourcer.InitLuaScripts())
                .Static("PreloadLuaScript", () => Resourcer.PreloadLuaScript())
                .Static("GetLua", (string t, string n) => Resourcer.GetLua(t, n))
                .Static("encode", (byte[]? a) => Resourcer.encode(a))
                .Static("decode", (byte[]? a) => Resourcer.decode(a))
                .Static("GetTextureByPath", (string p) => Resourcer.GetTextureByPath(p))
                .Static("GetTexture", (string t, string n) => Resourcer.GetTexture(t, n))
                .Static("GetTexture_OS", (string t, string n) => Resourcer.GetTexture_OS(t, n))
                .Static("ReleaseTexture", (string t, string n, int num) => Resourcer.ReleaseTexture(t, n, num))
                .Static("PrintTexture", () => Resourcer.PrintTexture())
                .Static("GetTextureEx", (string t, string n) => Resourcer.GetTextureEx(t, n))
                .Static("GetText", (string t, string n) => Resourcer.GetText(t, n))
                .Static("GetShader", (string n) => Resourcer.GetShader(n))
                .Static("WarmupShader", () => Resourcer.WarmupShader())
                .Static("GetMaterial", (string p) => Resourcer.GetMaterial(p))
                .Static("GetBytes", (string t, string n) => Resourcer.GetBytes(t, n))
                .Static("GetAnim", (string t, string n, string d) => Resourcer.GetAnim(t, n, d))
                .Static("GetController", (string n) => Resourcer.GetController(n))
                .Static("GetAudioClip", (string p) => Resourcer.GetAudioClip(p))
                .Static("GetPathFormat", (string t, string n) => Resourcer.GetPathFormat(t, n))
                .Static("ClearLuaBytes", () => Resourcer.ClearLuaBytes())
                .StaticProperty("luaBytes", () => Resourcer.luaBytes, v => Resourcer.luaBytes = v)
                .StaticProperty("aimDirMap", () => Resourcer.aimDirMap, v => Resourcer.aimDirMap = v)
                .StaticProperty("pathFormat", () => Resourcer.pathFormat)
                .StaticProperty("pathFormatAim", () => Resourcer.pathFormatAim)
                // templates and instances
                .Static("GetPrefab", (string t, string n) => Resourcer.GetPrefab(t, n))
                .Static("GetUIAtlas", (string t, string n) => Resourcer.GetUIAtlas(t, n))
                .Static("GetPrefabAsync", (string t, string n, Action<Template?>? cb) => Resourcer.GetPrefabAsync(t, n, cb))
                .Static("GetPrefabAsync", (string t, string n, Action<Template?>? cb, int uid) => Resourcer.GetPrefabAsync(t, n, cb, uid))
                .Static("Get", (string t, string n) => Resourcer.Get(t, n))
                .Static("Get", (string t, string n, SceneObject? parent) => Resourcer.Get(t, n, parent))
                .Static("Get", (string t, string n, Vector3 pos, Quaternion rot) => Resourcer.Get(t, n, pos, rot))
                .Static("Get", (string t, string n, SceneObject? parent, Vector3 pos, Quaternion rot) => Resourcer.Get(t, n, parent, pos, rot))
                .Static("Get", (string t, string n, SceneObject? parent, Vector3 pos, Quaternion rot, Vector3 scale) => Resourcer.Get(t, n, parent, pos, rot, scale))
                .Static("GetPure", (string t, string n) => Resourcer.GetPure(t, n))
                .Static("_Reuse", (string t, string n) => Resourcer._Reuse(t, n))
                .Static("GetAsync", (string t, string n, Action<SceneObject?>? cb) => Resourcer.GetAsync(t, n, cb))
                .Static("GetAsync", (string t, string n, SceneObject? parent, Action<SceneObject?>? cb) => Resourcer.GetAsync(t, n, parent, cb))
                .Static("GetAsync", (string t, string n, SceneObject? parent, Action<SceneObject?>? cb, Vector3 pos, Quaternion rot, Vector3 scale) =>
                    Resourcer.GetAsync(t, n, parent, cb, pos, rot, scale))
                .Static("_ReuseAsync", (string t, string n, SceneObject? parent, Action<SceneObject?>? cb, Vector3 pos, Quaternion rot, Vector3 scale) =>
                    Resourcer._ReuseAsync(t, n, parent, cb, pos, rot, scale))
                .Static("GetEffectAsync", (string t, string n, SceneObject? parent, Action<SceneObject?>? cb) => Resourcer.GetEffectAsync(t, n, parent, cb))
                .Static("GetUID", () => Resourcer.GetUID())
                .Static("Instantiate", () => Resourcer.Instantiate())
                .Static("Recycle", (SceneObject? go) => Resourcer.Recycle(go))
                .Static("Recycle", (SceneObject? go, bool canPool) => Resourcer.Recycle(go, canPool))
                .Static("Recycle", (SceneObject? go, bool canPool, bool destroy) => Resourcer.Recycle(go, canPool, destroy))
                .Static("Recycle", (string path) => Resourcer.Recycle(path))
                .Static("Recycle", (string path, int num) => Resourcer.Recycle(path, num))
                .Static("Recycle", (string path, bool full) => Resourcer.Recycle(path, full))
                .Static("RecycleDelay", (SceneObject? go, float delay) => Resourcer.RecycleDelay(go, delay))
                .Static("RecycleDelay", (SceneObject? go, float delay, bool canPool) => Resourcer.RecycleDelay(go, delay, canPool))
                .Static("timerHandler", (float t) => Resourcer.timerHandler(t))
                .Static("AddAssetRef", (string p, SceneObject? go) => Resourcer.AddAssetRef(p, go))
                .Static("RemoveAssetRef", (SceneObject? go) => Resourcer.RemoveAssetRef(go))
                .Static("Clone", (EngineObject? prefab) => Resourcer.Clone(prefab))
                .Static("Clone", (EngineObject? prefab, SceneObject? parent) => Resourcer.Clone(prefab, parent))
                .Static("Clone", (EngineObject? prefab, Vector3 pos, Quaternion rot) => Resourcer.Clone(prefab, pos, rot))
                .Static("Clone", (EngineObject? prefab, SceneObject? parent, Vector3 pos, Quaternion rot) => Resourcer.Clone(prefab, parent, pos, rot))
                .Static("Clone", (EngineObject? prefab, SceneObject? parent, Vector3 pos, Quaternion rot, Vector3 scale) => Resourcer.Clone(prefab, parent, pos, rot, scale))
                .Static("AddToPool", (SceneObject? go, string p) => Resourcer.AddToPool(go, p))
                .Static("GetForPool", (string p) => Resourcer.GetForPool(p))
                .Static("Step", () => Resourcer.Step())
                .Static("ClearCache", (int i) => Resourcer.ClearCache(i))
                .Static("ClearCache", (string name) => Resourcer.ClearCache(name))
                .Static("ClearCacheAll", () => Resourcer.ClearCacheAll())
                .Static("ClearQueueLoad", () => Resourcer.ClearQueueLoad())
                .Static("ClearQueueInstance", () => Resourcer.ClearQueueInstance())
                .Static("ClearAsset", () => Resourcer.ClearAsset())
                .Static("RemoveAsync", (int uid) => Resourcer.RemoveAsync(uid))
                .Static("Clear", () => Resourcer.Clear())
                // fields
                .StaticProperty("maxNum", () => Resourcer.maxNum, v => Resourcer.maxNum = v)
                .StaticProperty("clearCacheSmart", () => Resourcer.clearCacheSmart, v => Resourcer.clearCacheSmart = v)
                .StaticProperty("clearCacheTime", () => Resourcer.clearCacheTime, v => Resourcer.clearCacheTime = v)
                .StaticProperty("checkCacheFrame", () => Resourcer.checkCacheFrame, v => Resourcer.checkCacheFrame = v)
                .StaticProperty("_checkCacheFrameCount", () => Resourcer._checkCacheFrameCount, v => Resourcer._checkCacheFrameCount = v)
                .StaticProperty("useQueueLoad", () => Resourcer.useQueueLoad, v => Resourcer.useQueueLoad = v)
                .StaticProperty("loadingMax", () => Resourcer.loadingMax, v => Resourcer.loadingMax = v)
                .StaticProperty("loadFrameDelay", () => Resourcer.loadFrameDelay, v => Resourcer.loadFrameDelay = v)
                .StaticProperty("loadCount", () => Resourcer.loadCount, v => Resourcer.loadCount = v)
                .StaticProperty("instancesFrameDelay", () => Resourcer.instancesFrameDelay, v => Resourcer.instancesFrameDelay = v)
                .StaticProperty("instancesCount", () => Resourcer.instancesCount, v => Resourcer.instancesCount = v)
                .StaticProperty("delayRate", () => Resourcer.delayRate, v => Resourcer.delayRate = v)
                .StaticProperty("frameDelay", () => Resourcer.frameDelay, v => Resourcer.frameDelay = v)
                .StaticProperty("_uid", () => Resourcer._uid, v => Resourcer._uid = v)
                .StaticProperty("_poolerKey", () => Resourcer._poolerKey, v => Resourcer._poolerKey = v ?? new())
                .StaticProperty("_pooler", () => Resourcer._pooler, v => Resourcer._pooler = v ?? new())
                .StaticProperty("_cacheUseTimes", () => Resourcer._cacheUseTimes, v => Resourcer._cacheUseTimes = v ?? new())
                .StaticProperty("_gameObjectPool", () => Resourcer._gameObjectPool, v => Resourcer._gameObjectPool = v)
                .StaticProperty("_assets", () => Resourcer._assets, v => Resourcer._assets = v ?? new(ReferenceEqualityComparer.Instance))
                .StaticProperty("_queueLoadPaths", () => Resourcer._queueLoadPaths, v => Resourcer._queueLoadPaths = v ?? new())
                .StaticProperty("_queueLoadActions", () => Resourcer._queueLoadActions, v => Resourcer._queueLoadActions = v ?? new())
                .StaticProperty("_queueLoadUID", () => Resourcer._queueLoadUID, v => Resourcer._queueLoadUID = v ?? new())
                .StaticProperty("_effectLoadCompleteDel", () => Resourcer._effectLoadCompleteDel, v => Resourcer._effectLoadCompleteDel = v);
        }
    }
}

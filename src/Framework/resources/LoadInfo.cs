using Runtime;

namespace Core
{
    public sealed partial class AssetMgr
    {
        /// <summary>
        /// One asynchronous load in flight for a path, with every caller joined to it: a built-in resource request
        /// or a web/file request (exactly one; neither when the path was refused, which finishes as a failure).
        /// </summary>
        public sealed class LoadInfo : IClear
        {
            public string path = "";
            public string? url;
            public AssetLoadOperation? rr;
            public WebFetch? www;
            public bool isTextAsset;
            public Type assetType = typeof(Asset);
            public readonly List<Action<AssetPackage?, EngineObject?>> cbs = new();
            public readonly List<int> uids = new();
            public Action<float>? progress;
            public EngineObject? asset;
            public float lastProgress;
            public bool isDone;
            public int removeCount;

            public void updateProgress(float p)
            {
                if (p == lastProgress) return;
                lastProgress = p;
                progress?.Invoke(p);
            }

            /// <summary>Advances the request; true once it is finished.</summary>
            public bool Step()
            {
                if (rr != null) return rr.IsDone;
                if (www != null)
                {
                    bool finished = www.IsDone;
                    float value = finished ? 0f : www.Progress;
                    if (progress != null && value != lastProgress)
                    {
                        lastProgress = value;
                        progress(value);
                    }
                    return finished;
                }
                return true;
            }

            /// <summary>Completes the load: the bundle and object it produced go to every joined caller in order.</summary>
            internal void onDone(AssetMgr mgr)
            {
                isDone = true;
                AssetPackage? ab = null;
                EngineObject? obj = null;
                bool opened = false;
                string name = NameInBundle(path);
                if (rr != null)
                {
                    obj = rr.Asset;
                }
                else if (www != null)
                {
                    if (www.Error != null)
                    {
                        ab = BundleCreater.GetBundleByWWW(www, url);
                        opened = ab != null;
                        if (ab != null) obj = ab.LoadAsset(name, assetType);
                    }
                    else if (mgr._assets.TryGetValue(path, out var cached))
                    {
                        cached.cite++;
                        ab = cached.ab;
                        obj = cached.obj;
                    }
                    else
                    {
                        ab = BundleCreater.GetBundleByWWW(www, url);
                        opened = ab != null;
                        if (ab != null) obj = ab.IsScenePackage ? null : ab.LoadAsset(name, assetType);
                        else Logger.LogError("AssetMgr load failed: no bundle from " + www.Url);
                    }
                    www.Dispose();
                }
                asset = obj;

                for (int i = 0; i < cbs.Count; i++)
                {
                    try { cbs[i](ab, obj); }
                    catch (Exception e) { Logger.LogError("AssetMgr callback of {0} failed: {1}\n{2}", path, e.Message, e.StackTrace); }
                }
                cbs.Clear();
                uids.Clear();

                if (removeCount > 0) mgr.UnLoadAsset(path, false, removeCount);
                // A bundle this load opened that no record took (every caller failed) is closed again.
                if (opened && !(mgr._assets.TryGetValue(path, out var held) && ReferenceEquals(held.ab, ab)))
                    ab!.Unload(true);
            }

            /// <summary>Drops the request without calling anyone back.</summary>
            internal void Abort()
            {
                www?.Dispose();
                Clear();
            }

            public void Clear()
            {
                path = "";
                url = null;
                rr = null;
                www = null;
                isTextAsset = false;
                assetType = typeof(Asset);
                cbs.Clear();
                uids.Clear();
                progress = null;
                asset = null;
                lastProgress = 0f;
                isDone = false;
                removeCount = 0;
            }
        }
    }
}

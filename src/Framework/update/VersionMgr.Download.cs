using System.Globalization;
using Core.Utilities;
using Runtime;

namespace Core
{
    /// <summary>
    /// The second half of an update run: every newer archive is downloaded into the cache folder first (each
    /// from the main host, then once from the reserve host into the same file), then the archives are extracted
    /// one by one on the shared worker, the local version saved after each; finally the preload list is worked
    /// through, one entry a frame.
    /// </summary>
    public partial class VersionMgr
    {
        public const string m_peloadIdx_luaScript_default = "PreloadLuaScript";

        /// <summary>Steps a failed archive download waits before it goes to the reserve host.</summary>
        public const int ArchiveErrorDelay = 30;

        public int nextVersion = -1;
        public string m_peloadIdx_luaScript = m_peloadIdx_luaScript_default;

        private WebLoader? _loader;
        private long _curDownSize;
        private long _curDowningSize;
        private long _curUnpackUpkSize;
        private UnpackJob? _unpack;
        private List<string>? _comFiles;
        private int _preloadCount;
        private int _preloadInde;

        public string remoteUPKURL => sourcesUpdateURL + "and/" + AssetConst.UPDATE_UPK + ArchiveNumber + "?v=" + RandomNumber();

        public string remoteUPKURLReserve => sourcesUpdateURLReserve + "and/" + AssetConst.UPDATE_UPK + ArchiveNumber + "?v=" + RandomNumber();

        public string localUPKURL => cacheRoot + AssetConst.UPDATE_UPK + ArchiveNumber;

        private string ArchiveNumber => (nextVersion - 1).ToString(CultureInfo.InvariantCulture);

        public int GetNextVer() => nextVersion;

        public long GetCurDownSize() => _curDownSize;

        public long GetCurUnpackUpkSize() => _curUnpackUpkSize;

        // ---- download ----

        public void UpdateNextVersion()
        {
            if (serverVD == null)
            {
                Logger.LogError("VersionMgr.UpdateNextVersion: no version record; run the check first");
                return;
            }
            nextVersion = serverVD.GetNextVersion(_localVer);
            Engine.DebugGameFlow("VersionMgr.UpdateNextVersion  nextVersion={0}", nextVersion);
            if (nextVersion <= 0)
            {
                if (_localVer < serverVD.GetMaxVersion()) localUpdateVer = serverVD.GetMaxVersion();
                SaveShowVersion();
                StartLoadPreload();
                return;
            }
            DeleteStaleArchives();
            SendFunnel("DataType_StartDownResource", "{\"version\":\"" + nextVersion.ToString(CultureInfo.InvariantCulture) + "\"}");
            LoadUpdate(false);
        }

        private void LoadUpdate(bool advance)
        {
            SetState(UpdateState.load);
            _loader?.Clear();
            if (advance)
            {
                nextVersion = serverVD!.GetNextVersion(nextVersion);
                if (nextVersion <= 0)
                {
                    _loader = null;
                    _curUnpackUpkSize = 0;
                    StartUnpackUPK();
                    return;
                }
            }
            _curDownSize += _curDowningSize;
            _curDowningSize = serverVD!.GetVersionSize(nextVersion);
            _loader = NewLoader(LoadUpdateReserve);
            _loader.LoadAssets(remoteUPKURL, localUPKURL, OnLoaded, 1024, ArchiveErrorDelay, true);
        }

        private WebLoader NewLoader(Action<string> onFailure)
        {
            var loader = new WebLoader();
            loader.OnUpdateError = onFailure;
            loader.OnUpdateProcess = OnProgress;
            return loader;
        }

        private void OnLoaded(bool ok)
        {
            if (ok) LoadUpdate(true);
        }

        private void OnProgress(int current, int total) => onProcess?.Invoke(current, total);

        // The main host failed for this archive: the reserve host carries on from the bytes on disk, once.
        private void LoadUpdateReserve(string failure)
        {
            SetState(UpdateState.load);
            _loader?.Clear();
            _loader = NewLoader(OnError);
            _loader.LoadAssets(remoteUPKURLReserve, localUPKURL, OnLoaded, 1024, ArchiveErrorDelay, true);
        }

        // Archives of versions the local version already has are left-overs of a run that stopped between
        // saving the version and deleting the archive.
        private void DeleteStaleArchives()
        {
            try
            {
                if (!Directory.Exists(cacheRoot)) return;
                foreach (var file in Directory.EnumerateFiles(cacheRoot, AssetConst.UPDATE_UPK + "*"))
                {
                    string suffix = Path.GetFileName(file)[AssetConst.UPDATE_UPK.Length..];
                    if (int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n + 1 <= _localVer)
                        File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("VersionMgr: cannot delete old archives: " + e.Message);
            }
        }

        // ---- extraction ----

        /// <summary>
        /// One extraction on the worker. Its own fields carry the progress and the outcome, so a job that was
        /// stopped or belongs to an ended run never reports into the next one. <see cref="Finished"/> and
        /// <see cref="Failure"/> are set only after the extractor has returned and closed the archive.
        /// </summary>
        private sealed class UnpackJob
        {
            public readonly string Archive;
            public readonly int Version;
            public readonly long Listed; // the archive's length in the version record
            public readonly RarCompress Extractor = new() { pauseByWork = true };
            private long _progress; // done << 32 | total, one atomic value
            public volatile bool Finished;
            public volatile string? Failure;
            /// <summary>Stopped from outside (the run was cleared or the worker stopped): neither finished nor failed.</summary>
            public volatile bool Stopped;

            public UnpackJob(string archive, int version, long listed)
            {
                Archive = archive;
                Version = version;
                Listed = listed;
                _progress = 1;
            }

            public (int Done, int Total) Progress
            {
                get
                {
                    long p = Interlocked.Read(ref _progress);
                    return ((int)(p >> 32), (int)p);
                }
            }

            public void Report(int done, int total) => Interlocked.Exchange(ref _progress, ((long)done << 32) | (uint)total);
        }

        private void StartUnpackUPK()
        {
            SetState(UpdateState.code);
            nextVersion = serverVD!.GetNextVersion(_localVer);
            _loader = null;
            Logger.Log(string.Format("VersionMgr.StartUnpackUPK() localUpdateVer={0} ; nextVersion={1}", _localVer, nextVersion));
            if (nextVersion <= 0)
            {
                SendFunnel("DataType_FinishDownResource", "{\"version\":\"" + nextVersion.ToString(CultureInfo.InvariantCulture) + "\"}");
                UpdateNextVersion();
                return;
            }
            var job = new UnpackJob(localUPKURL, nextVersion, serverVD.GetVersionSize(nextVersion));
            _unpack = job;
            // The archive's length check, like the extraction, runs on the worker: this is the main thread, in
            // the frame whose download just ended. A wrong length comes back as the job's failure, which deletes
            // the archive and reports the error from the next step.
            Threader.RunFunc(() => RelaseeUpk(job));
        }

        private static void RelaseeUpk(UnpackJob job)
        {
            long actual = File.Exists(job.Archive) ? new FileInfo(job.Archive).Length : -1;
            if (actual != job.Listed)
            {
                job.Failure = string.Format(CultureInfo.InvariantCulture,
                    "update archive {0} has {1} bytes, the version record lists {2}", job.Archive, actual, job.Listed);
                return;
            }
            Logger.Log(string.Format("VersionMgr.RelaseeUpk() code progress start \n\rlocalUPKURL = {0} ; \n\rtime = {1}",
                job.Archive, DateTime.Now.ToLongTimeString()));
            try
            {
                job.Extractor.skipEntry = IsEngineFile;
                job.Extractor.shouldStop = () => Threader.IsStopRequested;
                job.Extractor.DeCompress(job.Archive, cacheRoot, (done, total) => SetProgressPercent(job, done, total), 1, true);
                if (job.Extractor.isDone) job.Finished = true;
                else job.Stopped = true;
            }
            catch (Exception e)
            {
                job.Failure = e.ToString();
            }
        }

        private static void SetProgressPercent(UnpackJob job, int processSize, int fileSize)
        {
            job.Report(processSize, fileSize);
            Logger.Log(string.Format("VersionMgr.SetProgressPercent() code progress show processSize={0} ; fileSize={1} ; _codeDone={2}",
                processSize, fileSize, job.Finished ? "True" : "False"));
        }

        /// <summary>
        /// Names below the cache root that the engine itself owns (local version file, address override files,
        /// logs, archives and packs in transit): an archive entry must not replace them.
        /// </summary>
        public static bool IsEngineFile(string entryName)
        {
            string name = entryName.TrimStart('/');
            while (name.StartsWith("./", StringComparison.Ordinal)) name = name[2..];
            if (name.Contains('/')) return false;
            return name is AssetConst.UPDATE_VERSION or AssetConst.ERROR_LOG or AssetConst.LUA_STR_FILE
                       or "sourcesUpdateURL.txt" or "versionFileURL.txt" or "sourcesUpdateURLReserve.txt" or "versionFileURLReserve.txt"
                   || name.StartsWith(AssetConst.UPDATE_VERSION + ".", StringComparison.Ordinal)
                   || name.StartsWith(AssetConst.UPDATE_UPK, StringComparison.Ordinal)
                   || name.StartsWith("appSpliteUpk", StringComparison.Ordinal);
        }

        private void CodeHandler()
        {
            var job = _unpack;
            if (job == null) return;
            if (job.Stopped)
            {
                // The worker was stopped under a running run (the launcher clears the game before it starts the
                // update again): the archive stays complete on disk and the next run extracts it.
                _unpack = null;
                Logger.LogWarning("VersionMgr: the extraction of {0} was stopped", job.Archive);
                return;
            }
            var (done, total) = job.Progress;
            if (total > 0) onProcess?.Invoke(done, total);
            if (job.Failure != null)
            {
                _unpack = null;
                DeleteFile(job.Archive);
                OnError(ErrorType.io, job.Failure, UpdateState.errorCode);
                return;
            }
            if (!job.Finished) return;
            _unpack = null;
            Logger.Log(string.Format("VersionMgr.CodeHandler() code progress finish  \n\rlocalUPKURL={0} ; \n\rtime={1}",
                job.Archive, DateTime.Now.ToLongTimeString()));
            _curUnpackUpkSize += serverVD!.GetVersionSize(job.Version);
            AddNewVersion();
            _localVer = job.Version;
            if (!SaveLocalVersion())
            {
                // The archive stays: the next run extracts it again once the file can be written.
                OnError(ErrorType.io, "cannot write the local version file " + localVersionPath, UpdateState.errorCode);
                return;
            }
            DeleteFile(job.Archive);
            StartUnpackUPK();
            SendFunnel("DataType_ExtractUPKFinish", "{}");
        }

        private void AddNewVersion()
        {
            for (int i = _newVersion.Count - 1; i >= 0; i--)
            {
                string p = _newVersion[i];
                int dot = p.IndexOf('.');
                AddUpdatedPath(dot < 0 ? p : p[..dot]);
            }
            _newVersion.Clear();
        }

        private static void DeleteFile(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("VersionMgr: cannot delete " + path + ": " + e.Message);
            }
        }

        // ---- preload ----

        public void LoadPreload() => StartLoadPreload();

        public void StartLoadPreload()
        {
            AssetMgr.instance.GetAsset<Asset>("shader/shader", AssetType.def);
            _comFiles = GetPreloadFileList();
            _preloadCount = _comFiles.Count;
            Engine.DebugGameFlow("StartLoadPreload() count = {0}", _preloadCount);
            _preloadInde = 0;
            SetState(UpdateState.preload);
        }

        /// <summary>
        /// The preload list: the cached "preloadFiles" when it is among the updated paths (the packaged one, with a
        /// warning, when that file is missing), lower-cased, sorted by ordinal order, with the script-preload
        /// marker inserted in the middle.
        /// </summary>
        public List<string> GetPreloadFileList()
        {
            string? text = null;
            if (HasUpdate(AssetConst.PRELOAD_FILES))
            {
                var ab = CreateFromCache(AssetConst.PRELOAD_FILES);
                if (ab != null)
                {
                    string? first = ab.AssetNames.Count > 0 ? ab.AssetNames[0] : null;
                    text = first != null ? ab.LoadAsset<TextAsset>(first)?.Text : null;
                    ab.Unload(true);
                }
                if (text == null) Logger.LogWarning("VersionMgr: the cached preload list is missing; using the packaged one");
            }
            text ??= PackagedText(AssetConst.PRELOAD_FILES) ?? "";
            text = text.ToLowerInvariant();
            Logger.Log("VersionMgr.GetPreloadFileList = " + text);
            var list = AssetConst.GetComFileList(text);
            list.Sort(StringComparer.Ordinal);
            list.Insert(list.Count / 2, m_peloadIdx_luaScript);
            return list;
        }

        private void Preload()
        {
            if (!AssetMgr.useUpdate)
            {
                Resourcer.WarmupShader();
                Done();
                return;
            }
            if (_preloadInde == 0) Resourcer.WarmupShader();
            if (_comFiles == null || _preloadInde >= _preloadCount)
            {
                _comFiles = null;
                Done();
                SendFunnel("DataType_PreloadFinish", "{}");
                return;
            }
            string fn = _comFiles[_preloadInde];
            Engine.DebugGameFlow("Preload() fn = {0} ; _preloadInde = {1}", fn, _preloadInde);
            if (fn == m_peloadIdx_luaScript) Resourcer.PreloadLuaScript();
            else
            {
                Logger.Log("Preload file::>>" + fn + " OK!");
                if (AssetConst.GetAssetType(fn) == AssetType.texture) Resourcer.GetTextureByPath(fn);
                else AssetMgr.instance.GetAsset<Asset>(fn, AssetType.def);
            }
            _preloadInde++;
            onProcess?.Invoke(_preloadInde, _preloadCount);
        }

        /// <summary>The bundle of <paramref name="subPath"/> in the cache folder, or none with a debug line.</summary>
        public AssetPackage? CreateFromCache(string subPath)
        {
            string? file = BundleCreater.GetBundleCachePath(subPath);
            if (file != null && File.Exists(file)) return BundleCreater.LoadBundleFromCache(subPath);
            Logger.Log(string.Format("createFromCache not found:{0}", file ?? subPath));
            return null;
        }

        public AssetPackage? GetUpdateAssets<T>(string subPath, AssetType type) => CreateFromCache(subPath);

        public bool GetUpdateAssetsAsycn<T>(string subPath, AssetType type, Action<T>? callback, Action<float>? progress) => HasUpdate(subPath);

        // ---- run work ----

        // Stops what a run left going: the archive download and a running extraction (whose reports are dropped).
        private void ClearRunWork()
        {
            _loader?.Clear();
            _loader = null;
            _unpack?.Extractor.Stop();
            _unpack = null;
            _comFiles = null;
        }

        private static void SendFunnel(string type, string json) => DataAnalysisToSDK.Instantce.SendGameDataToSDK(type, json);
    }
}

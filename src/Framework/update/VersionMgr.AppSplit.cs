using Core.Utilities;

namespace Core
{
    /// <summary>
    /// The application-split pack: a build with application split ships without part of its content, which the
    /// resource host publishes as one pack per application version. The scripts start the fetch; the pack is
    /// downloaded on a thread of its own, unpacked into the cache root on the shared worker, and marked present
    /// for this application build ("LOCAL_APP_SPLIT_FLG"). The main thread follows both in the engine's step.
    ///
    /// A run keeps its own job state (downloader, progress, error, entry names), apart from the archive
    /// extraction's; every report is checked against the job it belongs to, so a cleared job changes nothing.
    /// </summary>
    public partial class VersionMgr
    {
        /// <summary>Buffer of the pack downloader, in KiB.</summary>
        public const int AppSplitBufferKiB = 512;

        private bool? _appSplitLoaded;
        private SplitJob? _split;

        /// <summary>One split-pack run: written by the download thread and the worker, read by the main thread.</summary>
        private sealed class SplitJob
        {
            public required WebLoader Loader;
            public required string Pack;
            public readonly List<string> Names = new();
            public volatile List<string>? Paths;
            private long _progress;               // done in the high half, total in the low half: one atomic pair
            private volatile bool _changed;
            public volatile string? Error;
            public volatile bool Downloaded;
            public volatile bool Unpacking;
            public volatile bool Unpacked;
            public volatile bool Cancelled;

            public void Report(int done, int total)
            {
                Interlocked.Exchange(ref _progress, ((long)done << 32) | (uint)total);
                _changed = true;
            }

            /// <summary>The latest (done, total) when it changed since the last take.</summary>
            public bool TakeProgress(out int done, out int total)
            {
                long p = Interlocked.Read(ref _progress);
                done = (int)(p >> 32);
                total = (int)p;
                if (!_changed) return false;
                _changed = false;
                return true;
            }
        }

        /// <summary>Names waiting to join the updated paths at the next archive extraction (tests).</summary>
        internal IReadOnlyList<string> PendingNewPaths => _newVersion;

        public string remoteAppSplitURL => sourcesUpdateURL + "and/" + AssetConst.GetAppSpliteUpkPath(installVD.appVersion) + "?v=" + RandomNumber();

        public string localAppSplitURL => cacheRoot + AssetConst.GetAppSpliteUpkPath(installVD.appVersion);

        /// <summary>
        /// Whether the split content of the installed build is present: with update mode and the build's split
        /// switch both on, only when the flag holds this build's shown version; otherwise always.
        /// </summary>
        public void InitAppSplitLoaded()
        {
            if (AssetMgr.useUpdate && AssetConst.appSplit)
                _appSplitLoaded = Util.HasKey(LOCAL_APP_SPLIT_FLG) && Util.GetString(LOCAL_APP_SPLIT_FLG) == installVD.appShowVersion;
            else _appSplitLoaded = true;
        }

        /// <summary>The split content is present (before <see cref="Init"/>: only outside a split build in update mode).</summary>
        public bool AppSplitLoaded() => _appSplitLoaded ?? (!AssetMgr.useUpdate || !AssetConst.appSplit);

        public void SetAppSplitLoaded(bool isSplitLoaded) => _appSplitLoaded = isSplitLoaded;

        /// <summary>
        /// Starts (or starts again, resuming the partial pack) the split-pack run. The given callbacks become the
        /// engine's; <paramref name="onCompleteDisposeGame"/> is called once when the run reaches <c>done</c>.
        /// Refused with an error of kind <c>other</c> while a content-update run is active.
        /// </summary>
        public void AppSplitLoad(Action? onCompleteDisposeGame, Action<int, int>? onProcess, Action<UpdateState>? onState,
            Action<ErrorType, string>? onError, int readSleep)
        {
            Logger.Log("AppSplitLoadAppSplitLoadAppSplitLoadAppSplitLoadAppSplitLoad");
            if (UpdateRunActive())
            {
                Logger.LogError("VersionMgr.AppSplitLoad: refused while an update run is active (state " + _state + ")");
                onError?.Invoke(ErrorType.other, "AppSplitLoad refused: an update run is active");
                return;
            }
            this.onState = onState;
            this.onProcess = onProcess;
            this.onError = onError;
            onComplete = onCompleteDisposeGame;
            SetState(UpdateState.loadAppSplit);
            ClearAppSplit();

            var loader = new WebLoader();
            var job = new SplitJob { Loader = loader, Pack = localAppSplitURL };
            loader.OnUpdateError = text => { if (!job.Cancelled) job.Error = text; };
            loader.OnUpdateProcess = (done, total) => SetProgressPercent(job, done, total);
            Logger.LogWarning("remoteAppSplitURL:state=" + remoteAppSplitURL);
            Logger.LogWarning("localAppSplitURL:state=" + job.Pack);
            _split = job;
            job.Report(0, 1);
            loader.LoadAssets(remoteAppSplitURL, job.Pack, ok => AppSplitOnLoaded(job, ok), AppSplitBufferKiB, 30, true);
            loader.readSleep = readSleep;
            // The downloader is stepped on a thread of its own until it is cleared (at its end, or by Clear); paused
            // or failed, it waits instead of being stepped in a tight loop.
            Threader.RunFunc(() => LoaderThread.StepUntilCleared(loader, () => !Threader.IsStopRequested, null, 10), true);
        }

        /// <summary>Pauses (true) or resumes (false) the pack download; a resume asks for the bytes past the file's length.</summary>
        public void AppSplitLoadPuase(bool val) => _split?.Loader.Pause(val);

        private bool UpdateRunActive() => _state is not (UpdateState.none or UpdateState.done or UpdateState.error
            or UpdateState.errorGetVer or UpdateState.errorCode or UpdateState.loadAppSplit or UpdateState.deCodeAppSplit);

        // On the download thread.
        private static void AppSplitOnLoaded(SplitJob job, bool ok)
        {
            if (!ok || job.Cancelled) return; // the failure text is already stored
            job.Downloaded = true;
            job.Loader.Clear();               // ends the thread's loop
        }

        private static void SetProgressPercent(SplitJob job, int processSize, int fileSize)
        {
            if (job.Cancelled) return;
            job.Report(processSize, fileSize);
            Logger.Log(string.Format("VersionMgr.SetProgressPercent() code progress show processSize={0} ; fileSize={1} ; _codeDone={2}",
                processSize, fileSize, job.Unpacked ? "True" : "False"));
        }

        // Main thread, each step in loadAppSplit.
        private void AppSplitLoading()
        {
            var job = _split;
            if (job == null) return;
            if (job.TakeProgress(out int done, out int total) && total > 0) onProcess?.Invoke(done, total);
            if (job.Error is string error)
            {
                job.Error = null;
                job.Loader.Clear();
                SetState(UpdateState.error);
                onError?.Invoke(ErrorType.net, error);
                return;
            }
            if (!job.Downloaded) return;
            Logger.LogWarning(string.Format("AppSplitOnLoaded:_fileSize={0}", total));
            SetState(UpdateState.deCodeAppSplit);
            job.Report(0, 1);
            job.Unpacking = true;
            Threader.RunFunc(() => AppSplitDecode(job));
        }

        // On the shared worker.
        private static void AppSplitDecode(SplitJob job)
        {
            if (job.Cancelled) return;
            Logger.LogWarning(string.Format("RelaseeUpk:localUPKURL={0}", cacheRoot));
            try
            {
                PackFolder.Unpack(job.Pack, cacheRoot, (done, total) => SetProgressPercent(job, done, total),
                    LZ4Helper.DeCompress, job.Names, false, true);
                // Here rather than on the main thread: thousands of names cost a frame, and the pack's
                // deletion takes milliseconds.
                job.Paths = CachePaths(job.Names);
                if (job.Cancelled) return; // a cleared run keeps its pack for the next one
                DeleteFile(job.Pack);
                job.Unpacked = true;
            }
            catch (Exception e)
            {
                if (!job.Cancelled) job.Error = e.ToString();
            }
        }

        // Main thread, each step in deCodeAppSplit.
        private void AppSplitComplete()
        {
            var job = _split;
            if (job == null) return;
            if (job.TakeProgress(out int done, out int total) && total > 0) onProcess?.Invoke(done, total);
            if (job.Error is string error)
            {
                job.Error = null;
                _split = null;
                OnError(ErrorType.io, error);
                return;
            }
            if (!job.Unpacked) return;
            Logger.LogWarning(string.Format("AppSplitComplete:appShowVersion={0}", installVD.appShowVersion));
            _split = null;
            if (job.Paths != null) _newVersion.AddRange(job.Paths);
            // The flag's file flush takes milliseconds: it runs on a pool thread, the value is set now.
            Util.SetStringSavedInBackground(LOCAL_APP_SPLIT_FLG, installVD.appShowVersion);
            _appSplitLoaded = true;
            Done();
        }

        // The pack's names keep the packing platform's separators and a leading one; the updated-paths list holds
        // cache-relative names with "/", and never one that was skipped as unsafe.
        private static List<string> CachePaths(List<string> names)
        {
            var paths = new List<string>(names.Count);
            foreach (string name in names)
            {
                string rel = EntryPath.Normalise(name).TrimStart('/');
                if (EntryPath.Resolve(cacheRoot, rel) != null) paths.Add(rel);
            }
            return paths;
        }

        /// <summary>Drops the split run's job: its downloader is cleared and its later reports change nothing.</summary>
        private void ClearAppSplit()
        {
            var job = _split;
            _split = null;
            if (job == null) return;
            job.Cancelled = true;
            job.Loader.Clear();
        }
    }
}

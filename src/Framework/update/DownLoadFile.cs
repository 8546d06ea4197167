namespace Core
{
    /// <summary>
    /// The scripts' download and extract service: at most one ranged and one whole-file download and one archive
    /// extraction at a time, run on background threads while the scripts poll the public status fields from the
    /// main thread. All state is static; an instance made by the scripts has none of its own.
    ///
    /// Download status codes (<see cref="downStatus"/>): 0 idle or stopped, 1 queued, 2 finished, 3 finished
    /// without success, 4 error (<see cref="downError"/> holds the text).
    ///
    /// Targets and extraction folders must lie below the cache root and addresses must be http(s): the scripts
    /// that call this arrive by download, so they may not steer a write elsewhere on the machine.
    /// </summary>
    public class DownLoadFile
    {
        private static readonly object _lock = new();

        /// <summary>Guards the download slots; the same object as <see cref="lockDecompress"/>.</summary>
        public static object lockDownLoad => _lock;

        /// <summary>Guards the extract slot; the same object as <see cref="lockDownLoad"/>.</summary>
        public static object lockDecompress => _lock;

        private static WebLoader? _loader;
        private static WebClientLoader? _webClient;
        private static string? _curDownUrl, _curSavePath;

        public static int totalSize;
        public static int curDownSize;
        public static int downStatus;
        public static string downError = "";

        private static Thread? _downThreader;
        private static Thread? _retiredDownThreader;
        private static volatile bool isDownLoadRun;
        private static int _downGeneration;
        // Wakes the download thread out of an idle wait: a new job, a resume, a stop.
        private static readonly AutoResetEvent _downWake = new(false);

        private static ExtractJob? _job;
        public static int decompressSize;
        public static int compressFileSize;
        public static string curCompressFilePath = "";
        public static string decompressError = "";
        private static int _sleep = 10;
        private static bool _isOverWrite = true;

        private static Thread? _decompressThreader;
        private static volatile bool isDecompressRun;
        private static int _decompressGeneration;

        private static int _liveDownLoops;

        /// <summary>Download loops running right now (tests: never more than one).</summary>
        internal static int LiveDownLoops => Volatile.Read(ref _liveDownLoops);

        /// <summary>Idle wait of the download thread once its ranged job has ended or is paused, in milliseconds.</summary>
        public static int idleWaitMs = 50;

        /// <summary>The extraction job: the archive reader's state plus who runs it and whether it has ended.</summary>
        private sealed class ExtractJob
        {
            public readonly RarCompress Rar = new();
            public required string File;
            public required string To;
            public int Sleep;
            public bool OverWrite;
            public int Running;          // 1 while a thread runs it (so the extract thread and a job thread never share it)
            public volatile bool Ended;  // finished or failed: nothing runs it again
        }

        /// <summary>The extraction job's archive reader, or null when the extract slot is empty.</summary>
        public static RarCompress? rar => Volatile.Read(ref _job)?.Rar;

        // ---- downloads ----

        /// <summary>Queues a whole-file download; false while one exists or when the address or target is refused.</summary>
        public static bool DownLoad(string url, string path, int sleep)
        {
            lock (_lock)
            {
                if (_webClient != null) return false;
                if (!Accept(url, path, "DownLoad")) return false;
                _curDownUrl = url;
                _curSavePath = path;
                downStatus = 1;
                WebClientLoader? self = null;
                self = new WebClientLoader(ok => { if (Current(self)) OnComplete(ok); },
                    (done, total) => { if (Current(self)) OnProgress(done, total); },
                    text => { if (Current(self)) OnError(text); });
                self.LoadAssets(url, path, false);
                _webClient = self;
            }
            _downWake.Set();
            return true;
        }

        /// <summary>Queues a ranged, resumable download; false while one exists or when the address or target is refused.</summary>
        public static bool DownLoadEx(string url, string path, int sleep)
        {
            lock (_lock)
            {
                if (_loader != null) return false;
                if (!Accept(url, path, "DownLoadEx")) return false;
                _curDownUrl = url;
                _curSavePath = path;
                downStatus = 1;
                var loader = new WebLoader();
                loader.OnUpdateError = text => { if (Current(loader)) OnError(text); };
                loader.OnUpdateProcess = (done, total) => { if (Current(loader)) OnProgress(done, total); };
                loader.readSleep = sleep;
                loader.LoadAssets(url, path, ok => { if (Current(loader)) OnComplete(ok); }, 1024, 30, false);
                _loader = loader;
            }
            _downWake.Set();
            return true;
        }

        /// <summary>Starts the download thread when none is recorded.</summary>
        public static void StartDownThreader()
        {
            Thread? retired;
            lock (_lock)
            {
                isDownLoadRun = true;
                if (_downThreader != null) return;
                retired = _retiredDownThreader;
                _retiredDownThreader = null;
            }
            // A thread stopped a moment ago may still be in its pass; it leaves at its next check of its
            // generation, so wait for it instead of letting two threads step one job.
            if (retired != null && retired != Thread.CurrentThread) retired.Join(2000 + MaxReadSleep());
            lock (_lock)
            {
                if (_downThreader != null || !isDownLoadRun) return;
                int generation = ++_downGeneration;
                var thread = new Thread(() => DownLoop(generation)) { IsBackground = true, Name = "DownLoadFile download" };
                _downThreader = thread;
                thread.Start();
            }
        }

        /// <summary>Ends the download thread after its current pass.</summary>
        public static void StopDownThreader()
        {
            lock (_lock)
            {
                isDownLoadRun = false;
                _downGeneration++;
                if (_downThreader != null) _retiredDownThreader = _downThreader;
                _downThreader = null;
            }
            _downWake.Set();
        }

        /// <summary>Empties both download slots; their receivers change nothing from now on.</summary>
        public static void Stop()
        {
            downStatus = 0;
            downError = "";
            WebLoader? loader;
            lock (_lock)
            {
                loader = _loader;
                _loader = null;
                var web = _webClient;
                _webClient = null;
                web?.Clear();
            }
            loader?.Clear();
            _downWake.Set();
        }

        /// <summary>Pauses or resumes the ranged job; nothing for a whole-file job.</summary>
        public static void Pause(bool flag)
        {
            WebLoader? loader;
            lock (_lock) loader = _loader;
            loader?.Pause(flag);
            _downWake.Set();
        }

        public static string? CurDownUrl() => _curDownUrl;

        public static string? CurSavePath() => _curSavePath;

        public static string GetLocalAssetPath() => AssetConst.localCacheURI;

        private static void DownLoop(int generation)
        {
            bool Mine() => isDownLoadRun && Volatile.Read(ref _downGeneration) == generation;
            Interlocked.Increment(ref _liveDownLoops);
            try
            {
                DownPasses(Mine);
            }
            finally
            {
                Interlocked.Decrement(ref _liveDownLoops);
            }
        }

        private static void DownPasses(Func<bool> Mine)
        {
            while (Mine())
            {
                WebLoader? loader;
                lock (_lock) loader = _loader;
                if (loader != null)
                {
                    loader.StartLoad();
                    Thread.Sleep(5);
                    LoaderThread.StepUntilCleared(loader, Mine, _downWake, idleWaitMs);
                }
                lock (_lock) _webClient?.StartLoad();
                if (_loader == null) _downWake.WaitOne(idleWaitMs);
                else Thread.Sleep(1);
            }
        }

        private static int MaxReadSleep()
        {
            var loader = _loader;
            return loader == null ? 0 : Math.Max(0, loader.readSleep);
        }

        private static bool Current(WebLoader? loader) => loader != null && ReferenceEquals(Volatile.Read(ref _loader), loader);

        private static bool Current(WebClientLoader? web) => web != null && ReferenceEquals(Volatile.Read(ref _webClient), web);

        private static void OnComplete(bool finish) => downStatus = finish ? 2 : 3;

        private static void OnError(string text)
        {
            downError = text;
            downStatus = 4;
        }

        private static void OnProgress(int done, int total)
        {
            curDownSize = done;
            totalSize = total;
        }

        private static bool Accept(string url, string path, string what)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                Logger.LogError("DownLoadFile." + what + ": refused, not an http(s) address: " + url);
                return false;
            }
            if (!InCacheRoot(path, allowRoot: false))
            {
                Logger.LogError("DownLoadFile." + what + ": refused, the target is outside the cache root: " + path);
                return false;
            }
            return true;
        }

        /// <summary>True when <paramref name="path"/> names the cache root (when allowed) or something below it.</summary>
        internal static bool InCacheRoot(string? path, bool allowRoot)
        {
            string root = AssetConst.localCacheURI;
            if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(root) || path.Contains('\0')) return false;
            try
            {
                string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
                string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
                if (full == rootFull) return allowRoot;
                return full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return false;
            }
        }

        // ---- extraction ----

        /// <summary>Starts an extraction on a thread of its own: 0 started, 1 a job exists (or the extract thread runs), 2 refused.</summary>
        public static int StartDecompress(string path, string toPath, int sleep = 10, int minLength = 0, bool isOverWrite = true)
        {
            ExtractJob? job;
            lock (_lock)
            {
                // The extract thread would pick the job up too and run it a second time beside this one.
                if (_job != null || _decompressThreader != null) return 1;
                job = MakeJob(path, toPath, sleep, minLength, isOverWrite, "StartDecompress");
                if (job == null) return 2;
            }
            new Thread(() => RunJob(job)) { IsBackground = true, Name = "DownLoadFile extract job" }.Start();
            return 0;
        }

        /// <summary>As <see cref="StartDecompress"/>, but the extract thread runs the job.</summary>
        public static int StartDecompressEx(string path, string toPath, int sleep = 10, int minLength = 0, bool isOverWrite = true)
        {
            lock (_lock)
            {
                if (_job != null) return 1;
                return MakeJob(path, toPath, sleep, minLength, isOverWrite, "StartDecompressEx") == null ? 2 : 0;
            }
        }

        public static void StartDecompressThreader()
        {
            lock (_lock)
            {
                isDecompressRun = true;
                if (_decompressThreader != null) return;
                int generation = ++_decompressGeneration;
                var thread = new Thread(() => DecompressLoop(generation)) { IsBackground = true, Name = "DownLoadFile extract" };
                _decompressThreader = thread;
                thread.Start();
            }
        }

        public static void StopDecompressThreader()
        {
            lock (_lock)
            {
                isDecompressRun = false;
                _decompressGeneration++;
                _decompressThreader = null;
            }
        }

        /// <summary>Stops the job after its current entry and empties the extract slot; its reports change nothing from now on.</summary>
        public static void StopDecompress()
        {
            lock (_lock)
            {
                if (_job == null) return;
                _job.Rar.Stop();
                _job = null;
            }
        }

        // Under the lock. Null when refused (decompressError then says why, for the refusals of a path).
        private static ExtractJob? MakeJob(string path, string toPath, int sleep, int minLength, bool isOverWrite, string what)
        {
            if (!InCacheRoot(toPath, allowRoot: true))
            {
                decompressError = "the extraction folder is outside the cache root: " + toPath;
                Logger.LogError("DownLoadFile." + what + ": refused, " + decompressError);
                return null;
            }
            long size = string.IsNullOrEmpty(path) ? 0 : FileTool.GetFileSize(path);
            if (size <= minLength) return null;
            var job = new ExtractJob { File = path, To = toPath, Sleep = sleep, OverWrite = isOverWrite };
            _sleep = sleep;
            _isOverWrite = isOverWrite;
            decompressSize = 0;
            // The archive's length from the start, so that "equal means done" cannot hold before the job has run.
            compressFileSize = (int)Math.Min(size, int.MaxValue);
            curCompressFilePath = path;
            decompressError = "";
            _job = job;
            return job;
        }

        private static void DecompressLoop(int generation)
        {
            while (isDecompressRun && Volatile.Read(ref _decompressGeneration) == generation)
            {
                ExtractJob? job;
                lock (_lock) job = _job;
                if (job != null && !job.Ended) RunJob(job);
                Thread.Sleep(1);
            }
        }

        private static void RunJob(ExtractJob job)
        {
            if (job.Ended || Interlocked.CompareExchange(ref job.Running, 1, 0) != 0) return;
            try
            {
                job.Rar.DeCompress(job.File, job.To, (done, total) =>
                {
                    if (!ReferenceEquals(Volatile.Read(ref _job), job)) return;
                    decompressSize = done;
                    compressFileSize = total;
                }, job.Sleep, job.OverWrite);
                // A stopped job has not finished; it is gone from the slot and nothing runs it again.
                job.Ended = true;
            }
            catch (Exception e)
            {
                job.Ended = true;
                if (ReferenceEquals(Volatile.Read(ref _job), job)) decompressError = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
                Logger.LogError("DownLoadFile: extracting " + job.File + " failed: " + e.Message);
            }
            finally
            {
                Volatile.Write(ref job.Running, 0);
            }
        }

        /// <summary>Back to the state at process start (tests): threads stopped, slots emptied, fields cleared.</summary>
        public static void ResetForTests()
        {
            StopDownThreader();
            StopDecompressThreader();
            Stop();
            StopDecompress();
            Thread? retired;
            lock (_lock) { retired = _retiredDownThreader; _retiredDownThreader = null; }
            retired?.Join(2000);
            totalSize = curDownSize = downStatus = 0;
            downError = "";
            decompressSize = compressFileSize = 0;
            curCompressFilePath = decompressError = "";
            _curDownUrl = _curSavePath = null;
            _sleep = 10;
            _isOverWrite = true;
        }
    }
}

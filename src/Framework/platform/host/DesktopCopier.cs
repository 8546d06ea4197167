using System.IO.Compression;
using Runtime;

namespace Core.Platform
{
    /// <summary>
    /// The desktop's stand-in for the phone host's native copier: copies a packaged folder (or unpacks a zip)
    /// into a target folder on one background thread. The status is "" while a job runs, "ok" when it ended
    /// well and the failure text otherwise; the count is the number of files written so far. Each file is
    /// written to a temporary name and moved over the target, so a copy that runs twice, or after an
    /// interrupted one, leaves every file at its original length.
    /// </summary>
    public sealed class DesktopCopier
    {
        private readonly object _lock = new();
        private string _status = "ok";
        private int _count;
        private Thread? _thread;

        /// <summary>"" while a job runs, "ok" after a good one (and before any), else the failure text.</summary>
        public string Status
        {
            get { lock (_lock) return _status; }
        }

        /// <summary>Files written by the current (or last) job.</summary>
        public int Count
        {
            get { lock (_lock) return _count; }
        }

        /// <summary>The packaged folder whose sub-folders are copied: the one holding the client's packaged "and" tree.</summary>
        public static string PackagedRoot =>
            Path.GetDirectoryName(AssetConst.localStreamURI.TrimEnd('/')) ?? AppState.PackagedAssetsPath;

        /// <summary>Waits for the running job (tests, shutdown).</summary>
        public bool Wait(int milliseconds) => _thread?.Join(milliseconds) ?? true;

        /// <summary>Copies the packaged sub-folder <paramref name="packagedFolder"/> ("And" is the packaged "and" tree) into <paramref name="targetRoot"/>.</summary>
        public void StartCopy(string packagedFolder, string targetRoot)
        {
            string? source = SafePath.Join(PackagedRoot, (packagedFolder ?? "").ToLowerInvariant());
            Start(targetRoot, () =>
            {
                if (source == null) throw new IOException("packaged folder refused: " + packagedFolder);
                if (!Directory.Exists(source)) throw new DirectoryNotFoundException("packaged folder missing: " + packagedFolder);
                foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
                {
                    string rel = Path.GetRelativePath(source, file).Replace('\\', '/');
                    using var input = File.OpenRead(file);
                    WriteReplacing(targetRoot, rel, input);
                }
            });
        }

        /// <summary>Unpacks the zip <paramref name="zipFile"/> (full, or below the packaged folder) into <paramref name="targetRoot"/>.</summary>
        public void StartUnzip(string zipFile, string targetRoot)
        {
            string? source = Path.IsPathRooted(zipFile ?? "") ? zipFile : SafePath.Join(PackagedRoot, zipFile ?? "");
            Start(targetRoot, () =>
            {
                if (source == null) throw new IOException("archive path refused: " + zipFile);
                using var zip = ZipFile.OpenRead(source);
                foreach (var entry in zip.Entries)
                {
                    if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
                    using var input = entry.Open();
                    WriteReplacing(targetRoot, entry.FullName, input);
                }
            });
        }

        private void Start(string targetRoot, Action job)
        {
            lock (_lock)
            {
                if (_status.Length == 0)
                {
                    EngineLog.Warning("desktop copier: a job is already running; the new one is ignored");
                    return;
                }
                _status = "";
                _count = 0;
                // The copy runs beside the frames; the main thread only reads status and count under the lock.
                _thread = new Thread(() => Run(job)) { IsBackground = true, Name = "desktop copier" };
                _thread.Start();
            }
        }

        private void Run(Action job)
        {
            string result;
            try
            {
                job();
                result = "ok";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
            {
                result = "copy failed: " + ex.Message;
            }
            lock (_lock) _status = result;
        }

        private void WriteReplacing(string targetRoot, string rel, Stream input)
        {
            if (CacheFileWriter.WriteReplacing(targetRoot, rel, input) is { } error) throw new IOException(error);
            lock (_lock) _count++;
        }
    }
}

using SharpCompress.Common;
using SharpCompress.Providers;
using SharpCompress.Providers.System;
using SharpCompress.Readers;

namespace Core
{
    /// <summary>
    /// One archive extraction job: RAR, ZIP, TAR (plain, GZip or BZip2) or a single GZip file, extracted
    /// below a folder with progress by compressed bytes. Entries that would land outside the folder (rooted
    /// names, ".." segments, links) are skipped with a log line. The path of the file being written is
    /// published in <see cref="curCompressFile"/> so the asset manager does not open a half-written bundle.
    /// </summary>
    public class RarCompress
    {
        /// <summary>Progress receiver (done, total); cleared when the job ends or is stopped.</summary>
        public Action<int, int>? progresAction;
        public int maxSize;
        public long curSize;
        public string? curName;
        public string? lastName;
        public bool isDone;

        /// <summary>Entry names (with "/" separators) that must not be written; each is skipped with a log line.</summary>
        public Func<string, bool>? skipEntry;

        /// <summary>Read after each entry beside <see cref="Stop"/>: true stops the job there.</summary>
        public Func<bool>? shouldStop;

        /// <summary>
        /// Pause <c>sleep</c> milliseconds only after each stretch of ten times as long of writing, instead of after
        /// every entry, so that the pauses cost at most a tenth of the extraction however small the entries are.
        /// </summary>
        public bool pauseByWork;

        private volatile bool _isStop;
        private static string? _curCompressFile;

        /// <summary>Full path of the file being written right now by any job, or null.</summary>
        public static string? curCompressFile
        {
            get => Volatile.Read(ref _curCompressFile);
            set => Volatile.Write(ref _curCompressFile, value);
        }

        private const int CopyBufferSize = 1 << 17;

        // Deflate and GZip through the base library's native inflater, which is much faster than the
        // library's managed one. The native inflater reads ahead, so it is used for a ZIP only when every
        // entry's compressed size is known up front (no data descriptors) and its directory could be read.
        private static readonly CompressionProviderRegistry FastProviders = CompressionProviderRegistry.Default
            .With(new SystemDeflateCompressionProvider())
            .With(new SystemGZipCompressionProvider());
        private static readonly CompressionProviderRegistry FastGzipProviders = CompressionProviderRegistry.Default
            .With(new SystemGZipCompressionProvider());

        private static CompressionProviderRegistry ProvidersFor(ZipDirectory? zip) =>
            zip is { HasDataDescriptors: false } ? FastProviders : FastGzipProviders;

        /// <summary>
        /// Extracts every entry of the archive below <paramref name="outputpath"/>. Reports (done, total) after
        /// each entry, with done kept below total, and (total, total) only once everything is written and the
        /// archive is closed. Unreadable or unknown archives and damaged entries end the call with the error.
        /// </summary>
        public void DeCompress(string upkfilepath, string outputpath, Action<int, int>? progress, int sleep, bool isOverWrite)
        {
            if (isDone) return;
            curSize = 0;
            _isStop = false;
            progresAction = progress;
            bool stopped = false;
            try
            {
                try
                {
                    using (var file = new FileStream(upkfilepath, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize))
                    {
                        maxSize = (int)Math.Min(file.Length, int.MaxValue);
                        var zip = ZipDirectory.Read(upkfilepath);
                        using var reader = ReaderFactory.OpenReader(file, new ReaderOptions { LeaveStreamOpen = true, Providers = ProvidersFor(zip) });
                        CheckKind(reader.Type);
                        string archiveFull = Path.GetFullPath(upkfilepath);
                        var zipLinks = reader.Type == ArchiveType.Zip ? zip?.Links : null;
                        var buffer = new byte[CopyBufferSize];
                        long workStart = System.Diagnostics.Stopwatch.GetTimestamp();
                        while (reader.MoveToNextEntry())
                        {
                            var entry = reader.Entry;
                            CheckTarWrapping(reader.Type, entry);
                            long cs = entry.CompressedSize;
                            curSize += cs > 0 ? (int)Math.Min(cs, int.MaxValue) : 0;
                            if (!entry.IsDirectory)
                            {
                                WriteEntry(reader, entry, upkfilepath, archiveFull, outputpath, isOverWrite, buffer, zipLinks, skipEntry);
                                if (sleep > 0 && !pauseByWork) Thread.Sleep(sleep);
                                else if (sleep > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(workStart).TotalMilliseconds >= 10.0 * sleep)
                                {
                                    Thread.Sleep(sleep);
                                    workStart = System.Diagnostics.Stopwatch.GetTimestamp();
                                }
                            }
                            // A report equal to the total means "finished" to the callers, so keep it below until the end
                            // (a TAR inside GZip or BZip2 counts uncompressed sizes and can pass the archive length).
                            progresAction?.Invoke((int)Math.Max(0, Math.Min(curSize, maxSize - 1L)), maxSize);
                            if (_isStop || shouldStop?.Invoke() == true)
                            {
                                curCompressFile = null;
                                progresAction = null;
                                stopped = true;
                                break;
                            }
                        }
                    }
                }
                catch (Exception ex) when (DecodeErrors.IsUncheckedData(ex))
                {
                    // The library indexes with counts read from the archive; a damaged one is a failed read (its own
                    // error types, such as the one for an unknown kind, pass as they are).
                    throw DecodeErrors.Damaged("archive " + Path.GetFileName(upkfilepath), ex);
                }
                if (stopped) return;
                var receiver = progresAction;
                progresAction = null;
                isDone = true;
                receiver?.Invoke(maxSize, maxSize);
            }
            finally
            {
                curCompressFile = null;
                progresAction = null;
            }
        }

        /// <summary>Stops the job after the entry being written; the job stays not done.</summary>
        public void Stop() => _isStop = true;

        /// <summary>True while the cache file of the asset path <paramref name="file"/> is being written.</summary>
        public static bool IsFileDeCompressing(string file)
        {
            string? cur = curCompressFile;
            if (cur == null) return false;
            return Path.Combine(AssetConst.localCacheURI, file + AssetConst.BUNDLE_EXTENSION) == cur;
        }

        /// <summary>Handler for a reader's compressed-bytes event (not subscribed; progress is per entry).</summary>
        public void Reader_CompressedBytesRead(object? sender, long compressedBytesRead)
        {
            if (curName != lastName)
            {
                lastName = curName;
                curSize += (int)compressedBytesRead;
            }
            progresAction?.Invoke((int)compressedBytesRead, maxSize);
        }

        private static void CheckKind(ArchiveType type)
        {
            if (type is not (ArchiveType.Rar or ArchiveType.Zip or ArchiveType.GZip or ArchiveType.Tar))
                throw new InvalidFormatException("Cannot determine archive type: this kind is not accepted");
        }

        // The reader also unwraps tars in XZ, ZStandard and LZip; only plain, GZip and BZip2 tars are accepted.
        private static void CheckTarWrapping(ArchiveType type, IEntry entry)
        {
            if (type == ArchiveType.Tar
                && entry.CompressionType is not (CompressionType.None or CompressionType.GZip or CompressionType.BZip2))
                throw new InvalidFormatException("Cannot determine archive type: this kind is not accepted");
        }

        private static void WriteEntry(IReader reader, IEntry entry, string archivePath, string archiveFull,
            string outputpath, bool isOverWrite, byte[] buffer, HashSet<string>? zipLinks, Func<string, bool>? skip)
        {
            // A single GZip file without a stored name takes the archive's name without its extension.
            string key = entry.Key ?? Path.GetFileNameWithoutExtension(archivePath);
            string name = EntryPath.Normalise(key);
            if (entry.LinkTarget != null || (zipLinks != null && zipLinks.Contains(key)))
            {
                Logger.LogWarning("RarCompress skips link entry {0}", key);
                return;
            }
            if (skip != null && skip(name))
            {
                Logger.LogWarning("RarCompress skips entry that names one of the engine's own files: {0}", key);
                return;
            }
            string? target = EntryPath.Resolve(outputpath, name);
            if (target == null || target == archiveFull)
            {
                Logger.LogWarning("RarCompress skips entry outside the target folder: {0}", key);
                return;
            }
            if (!isOverWrite && File.Exists(target)) return;

            int slash = name.LastIndexOf('/');
            string folder = slash < 0 ? "" : name.Substring(0, slash);
            curCompressFile = Path.Combine(outputpath, folder, name.Substring(slash + 1));
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var entryStream = reader.OpenEntryStream();
                using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
                int n;
                while ((n = entryStream.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
            }
            finally
            {
                curCompressFile = null;
            }
        }

    }
}

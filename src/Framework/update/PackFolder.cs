using System.Text;

namespace Core
{
    /// <summary>
    /// Packs the files under a folder into one pack ("upk") and unpacks such a pack. Layout, all integers
    /// signed 32-bit little-endian: compressed flag (1 byte), entry count, then per entry the name length
    /// (LEB128), the UTF-8 name (path with the folder prefix removed), the stored length, the stored bytes
    /// and, only when compressed, the original length. Progress is reported once per entry; a report of
    /// (total, total) comes only after the last entry is written and the pack is closed.
    /// </summary>
    public static class PackFolder
    {
        public const int bufferSize = 5_242_880;
        public const int bufferHeadroom = 512_000;

        /// <summary>Longest entry name accepted when reading.</summary>
        public static int maxNameLength = 4096;

        /// <summary>Largest original length accepted when reading, so a damaged pack cannot force a huge buffer.</summary>
        public static int maxOriginalLength = 1 << 30;

        /// <summary>
        /// The largest original length the codec of <see cref="Unpack"/> can make from a stored length: a pack
        /// claiming more is damaged, refused before the output buffer grows. LZ4's bound, the packs' codec.
        /// </summary>
        public static Func<int, long> maxDecodedLength = LZ4Helper.MaxDecodedLength;

        public static int Pack(string folderpath, string upkfilepath, string[]? excludes, Func<byte[], byte[]>? compressFunc) =>
            PackCore(folderpath, upkfilepath, excludes, compressFunc, createFolder: true);

        /// <summary>As <see cref="Pack"/>, without creating the pack's folder.</summary>
        public static int Pack2(string folderpath, string upkfilepath, string[]? excludes, Func<byte[], byte[]>? compressFunc) =>
            PackCore(folderpath, upkfilepath, excludes, compressFunc, createFolder: false);

        public static void Unpack(string upkfilepath, string outputpath, Action<int, int>? progress,
            Action<byte[], int, byte[]>? deCompressFunc, List<string>? filepaths, bool isOver, bool sleep)
        {
            Print("Unpack:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, FuncText(deCompressFunc));
            byte[] buffer = new byte[bufferSize];
            ReadEntries("Unpack", upkfilepath, outputpath, progress, filepaths, isOver, sleep, reportLarge: false,
                (path, stored, original, compressed) =>
                {
                    if (deCompressFunc == null || !compressed)
                    {
                        WriteFile(path, stored, stored.Length);
                    }
                    else if (original == 0)
                    {
                        // Nothing to decode; some codecs refuse an empty block.
                        WriteFile(path, Array.Empty<byte>(), 0);
                    }
                    else
                    {
                        if (original > maxDecodedLength(stored.Length))
                            throw new InvalidDataException($"pack entry claims {original} bytes from {stored.Length} stored bytes");
                        if (buffer.Length < original) buffer = new byte[(int)Math.Min((long)original + bufferHeadroom, Array.MaxLength)];
                        deCompressFunc(stored, original, buffer);
                        WriteFile(path, buffer, original);
                    }
                });
        }

        /// <summary>As <see cref="Unpack"/>, but a given codec writes each entry's file itself from the stored bytes.</summary>
        public static void Unpack2(string upkfilepath, string outputpath, Action<int, int>? progress,
            Action<byte[], string>? deCompressFunc, List<string>? filepaths, bool isOver)
        {
            Print("Unpack2:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, FuncText(deCompressFunc));
            ReadEntries("Unpack2", upkfilepath, outputpath, progress, filepaths, isOver, sleep: false, reportLarge: true,
                (path, stored, _, _) =>
                {
                    if (deCompressFunc != null) deCompressFunc(stored, path);
                    else WriteFile(path, stored, stored.Length);
                });
        }

        /// <summary>
        /// Walks the entries of a pack, handing each one that is to be written (a safe path, and either
        /// overwriting or not there yet) to <paramref name="write"/>, with progress after every entry and
        /// (size, size) at the end.
        /// </summary>
        private static void ReadEntries(string label, string upkfilepath, string outputpath, Action<int, int>? progress,
            List<string>? filepaths, bool isOver, bool sleep, bool reportLarge,
            Action<string, byte[], int, bool> write)
        {
            upkfilepath = ToPlatform(upkfilepath);
            outputpath = ToPlatform(outputpath);
            int total;
            long upkSize = 0, extraSize = 0;
            using (var fs = new FileStream(upkfilepath, FileMode.Open, FileAccess.Read))
            using (var reader = new BinaryReader(fs, Encoding.UTF8))
            {
                total = ToInt(fs.Length);
                bool compressed = reader.ReadBoolean();
                int count = ReadCount(reader);
                for (int i = 0; i < count; i++)
                {
                    string name = ReadName(reader);
                    filepaths?.Add(name);
                    byte[] stored = ReadStored(reader);
                    string? path = OutputPath(outputpath, name);
                    int original = compressed ? ReadOriginal(reader) : 0;
                    if (path != null && (isOver || !File.Exists(path))) write(path, stored, original, compressed);
                    if (original >= bufferSize)
                    {
                        if (reportLarge) Print(label + " max file={0},extra size={1}", name, original);
                        AskForCollection();
                    }
                    progress?.Invoke(ToInt(upkSize), total);
                    upkSize += stored.Length;
                    extraSize += original;
                    if (sleep) Thread.Sleep(1);
                }
            }
            Print(label + " upk size={0},extra size={1}", upkSize, extraSize);
            AskForCollection();
            progress?.Invoke(total, total);
        }

        public static void Print(string format, params object?[] args) => Logger.Log(format, args);

        // Unpacking runs beside the game's frames: a blocking full collection asked for here would stop the
        // main thread too, so the collection runs in the background.
        private static void AskForCollection() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);

        private static int PackCore(string folderpath, string upkfilepath, string[]? excludes, Func<byte[], byte[]>? compressFunc, bool createFolder)
        {
            Print("Pack:folderpath={0},upkfilepath={1},excludes={2}", folderpath, upkfilepath,
                excludes == null ? "null" : string.Join(",", excludes));
            folderpath = ToPlatform(folderpath);
            upkfilepath = ToPlatform(upkfilepath);
            if (createFolder)
            {
                string? dir = Path.GetDirectoryName(upkfilepath);
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            }

            string packFull = Path.GetFullPath(upkfilepath);
            var files = new List<string>();
            foreach (var f in Directory.EnumerateFiles(folderpath, "*", SearchOption.AllDirectories))
            {
                // A pack written into the folder it packs must not read itself.
                if (Path.GetFullPath(f) == packFull) continue;
                if (excludes != null && excludes.Length > 0 && Array.IndexOf(excludes, Path.GetExtension(f)) >= 0) continue;
                files.Add(f);
            }
            if (files.Count == 0) return 0;

            long sources = 0, stored = 0, length;
            using (var fs = new FileStream(upkfilepath, FileMode.Create, FileAccess.Write))
            using (var writer = new BinaryWriter(fs, Encoding.UTF8))
            {
                writer.Write(compressFunc != null);
                writer.Write(files.Count);
                foreach (var f in files)
                {
                    // The enumeration yields paths that start with the folder text; only that prefix is removed.
                    writer.Write(f.Substring(folderpath.Length));
                    byte[] data = File.ReadAllBytes(f);
                    byte[] bytes = compressFunc != null ? compressFunc(data) : data;
                    writer.Write(bytes.Length);
                    writer.Write(bytes);
                    if (compressFunc != null) writer.Write(data.Length);
                    writer.Flush();
                    sources += data.Length;
                    stored += bytes.Length;
                    if (fs.Length > int.MaxValue) throw new IOException("pack would exceed 2 GiB");
                }
                length = fs.Length;
            }
            Print("Pack sources size={0},files size={1},upk size={2},count={3}", sources, stored, length, files.Count);
            GC.Collect();
            return (int)length;
        }

        private static int ReadCount(BinaryReader reader)
        {
            int count = reader.ReadInt32();
            if (count < 0) throw new InvalidDataException("pack entry count is negative");
            return count;
        }

        private static string ReadName(BinaryReader reader)
        {
            int n = reader.Read7BitEncodedInt();
            if (n < 0 || n > maxNameLength || n > Remaining(reader)) throw new InvalidDataException("pack entry name length is invalid");
            byte[] bytes = reader.ReadBytes(n);
            string name = Encoding.UTF8.GetString(bytes);
            if (name.Contains('\0')) throw new InvalidDataException("pack entry name holds a NUL");
            return name;
        }

        private static byte[] ReadStored(BinaryReader reader)
        {
            int s = reader.ReadInt32();
            // A stored part that runs past the end is a truncated pack, never a short file.
            if (s < 0 || s > Remaining(reader)) throw new InvalidDataException("pack entry is truncated");
            return reader.ReadBytes(s);
        }

        private static int ReadOriginal(BinaryReader reader)
        {
            int original = reader.ReadInt32();
            if (original < 0 || original > maxOriginalLength) throw new InvalidDataException("pack entry original length is invalid");
            return original;
        }

        private static long Remaining(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;

        /// <summary>
        /// The file for an entry: the name (with "\" as "/") below the output folder, or null (skipped, logged)
        /// when the name would leave the folder.
        /// </summary>
        private static string? OutputPath(string outputpath, string name)
        {
            // Names usually begin with a separator; one that does not still lands inside the folder.
            string? path = EntryPath.Resolve(outputpath, EntryPath.Normalise(name).TrimStart('/'));
            if (path == null)
            {
                Logger.LogWarning("PackFolder skips entry outside the output folder: {0}", name);
                return null;
            }
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return path;
        }

        // Written next to the target and renamed over it, so a crash never leaves a half-written file that a
        // later run without overwrite would keep.
        private static void WriteFile(string path, byte[] data, int count)
        {
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                fs.Write(data, 0, count);
            File.Move(tmp, path, true);
        }

        private static string ToPlatform(string path) => path.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);

        private static int ToInt(long v) => (int)Math.Min(v, int.MaxValue);

        private static string FuncText(Delegate? d) => d == null ? "null" : d.Method.DeclaringType?.Name + "." + d.Method.Name;
    }
}

using System.Text;

namespace Core
{
    /// <summary>
    /// Static file library: texts (UTF-8 without byte-order mark by default), bytes, existence and size,
    /// deletion, copies and moves of files and trees, pattern search, a blocking small-file read and LZMA
    /// files. Most operations log their failures and answer false, null or 0; the tree operations
    /// (<see cref="DeleteEmptyFolder"/>, <see cref="ReplaceExt"/>, <see cref="MoveFolderTo"/>,
    /// <see cref="CopyFolderTo"/>) and the LZMA operations let failures reach the caller.
    /// </summary>
    public class FileTool
    {
        public static readonly Encoding utf8 = new UTF8Encoding(false);

        /// <summary>
        /// Test point, not a seam: replaces the fetch of <see cref="GetFileContent"/>, answering (text, null) or
        /// (null, error). Unset, local paths and "file://" addresses are read directly and http(s) addresses are
        /// fetched with a 10 s time-out.
        /// </summary>
        public static Func<string, (string? Text, string? Error)>? fetchText;

        private static readonly Lazy<HttpClient> Http = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(10) });

        public static bool IsExistFile(string filePath) => File.Exists(filePath);

        public static bool IsExistDirectory(string directoryPath) => Directory.Exists(directoryPath);

        public static bool IsAbsolutePath(string filePath) => filePath != null && filePath.Contains("://", StringComparison.Ordinal);

        public static bool WriteAllText(string path, string contents, bool append = false, Encoding? encoding = null)
        {
            if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(contents)) Logger.LogError("FileTool.WriteAllText(),args Error");
            try
            {
                encoding ??= utf8;
                EnsureParent(path);
                if (append) File.AppendAllText(path, contents ?? "", encoding);
                else File.WriteAllText(path, contents ?? "", encoding);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }

        public static string? ReadAllText(string path, Encoding? encoding = null)
        {
            if (string.IsNullOrEmpty(path)) Logger.LogError("FileTool.readAllText(),args Error");
            try
            {
                if (!File.Exists(path)) return null;
                return File.ReadAllText(path, encoding ?? utf8);
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.ReadAllText() " + path + " : " + e.Message);
                return null;
            }
        }

        public static bool WriteBytesToFile(string path, byte[] data, bool append = false)
        {
            if (string.IsNullOrEmpty(path) || data == null)
            {
                Logger.LogError("FileTool.writeBytesToFile(),args Error");
                return false;
            }
            try
            {
                EnsureParent(path);
                using var fs = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write);
                fs.Write(data, 0, data.Length);
                return true;
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.WriteBytesToFile() " + path + " : " + e.Message);
                return false;
            }
        }

        public static byte[]? ReadBytesFromFile(string path)
        {
            if (string.IsNullOrEmpty(path)) Logger.LogError("FileTool.readBytesFromFile(),args Error");
            try
            {
                if (!File.Exists(path)) return null;
                return File.ReadAllBytes(path);
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.ReadBytesFromFile() " + path + " : " + e.Message);
                return null;
            }
        }

        public static void DeleteFile(string filePath)
        {
            try
            {
                if (File.Exists(filePath)) File.Delete(filePath);
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.DeleteFile() " + filePath + " : " + e.Message);
            }
        }

        /// <summary>Creates the folder part of the path (before its last separator) when missing and answers it; otherwise null.</summary>
        public static DirectoryInfo? CreateDirectory(string dir)
        {
            if (string.IsNullOrEmpty(dir)) return null;
            int i = Math.Max(dir.LastIndexOf('/'), dir.LastIndexOf('\\'));
            if (i <= 0) return null;
            string folder = dir.Substring(0, i);
            if (Directory.Exists(folder)) return null;
            try
            {
                return Directory.CreateDirectory(folder);
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.CreateDirectory() " + folder + " : " + e.Message);
                return null;
            }
        }

        public static bool DeleteDirectory(string directoryPath, bool recursive)
        {
            if (!Directory.Exists(directoryPath)) return false;
            try
            {
                foreach (var f in Directory.GetFiles(directoryPath)) File.Delete(f);
                Directory.Delete(directoryPath, recursive);
                return true;
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.DeleteDirectory() " + directoryPath + " : " + e.Message);
                return false;
            }
        }

        /// <summary>
        /// A file path answers itself when the pattern is "*" or occurs in it; a directory answers its files
        /// matching the pattern, where "a|b" lists the matches of a, then those of b (duplicates kept).
        /// </summary>
        public static string[] GetAllFilePaths(string dirPath, string searchPattern, SearchOption searchOption)
        {
            try
            {
                if (File.Exists(dirPath))
                    return searchPattern == "*" || dirPath.Contains(searchPattern, StringComparison.Ordinal) ? new[] { dirPath } : Array.Empty<string>();
                if (!Directory.Exists(dirPath)) return Array.Empty<string>();
                if (!searchPattern.Contains('|')) return Directory.GetFiles(dirPath, searchPattern, searchOption);
                var all = new List<string>();
                foreach (var piece in searchPattern.Split('|')) all.AddRange(Directory.GetFiles(dirPath, piece, searchOption));
                return all.ToArray();
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.GetAllFilePaths() " + dirPath + " : " + e.Message);
                return Array.Empty<string>();
            }
        }

        public static List<string> GetAllFilePaths(string[] dirPaths, string searchPattern, SearchOption searchOption)
        {
            var all = new List<string>();
            if (dirPaths == null) return all;
            foreach (var p in dirPaths) all.AddRange(GetAllFilePaths(p, searchPattern, searchOption));
            return all;
        }

        public static FileInfo? GetFileInfo(string path)
        {
            try
            {
                return new FileInfo(path);
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.GetFileInfo() " + path + " : " + e.Message);
                return null;
            }
        }

        public static long GetFileSize(string path)
        {
            try
            {
                var fi = new FileInfo(path);
                return fi.Exists ? fi.Length : 0;
            }
            catch (Exception e)
            {
                Logger.Log("FileTool.GetFileSize() path=" + path);
                Logger.LogError("FileTool.GetFileSize() : " + e.Message);
                return 0;
            }
        }

        /// <summary>Reads a path or address through the web request, blocking until it completes.</summary>
        public static string? GetFileContent(string str_path, string? default_value)
        {
            (string? text, string? error) = Fetch(str_path);
            string? answer;
            if (error == null)
            {
                answer = text;
                Logger.Log("FileTool:GetFileContent() IsExistFile  str_path:" + str_path + " str_file_content:" + answer);
            }
            else
            {
                answer = default_value;
                Logger.Log("FileTool:GetFileContent() www.error:" + error);
                Logger.Log("FileTool:GetFileContent() IsExistFile No str_path:" + str_path + " str_file_content:" + answer);
            }
            return answer;
        }

        /// <summary>Deletes every empty folder below the path, deepest first.</summary>
        public static void DeleteEmptyFolder(string path)
        {
            var dirs = Directory.GetDirectories(path, "*", SearchOption.AllDirectories);
            Array.Sort(dirs, StringComparer.Ordinal);
            Array.Reverse(dirs);
            foreach (var d in dirs)
            {
                if (Directory.EnumerateFileSystemEntries(d).Any()) continue;
                string full = Path.GetFullPath(d);
                Logger.Log(full);
                Directory.Delete(full);
            }
        }

        /// <summary>Copies a file between full paths; a missing source copies nothing and still answers true.</summary>
        public static bool CopyFullPath(string soucrePath, string destPath, bool overwrite)
        {
            try
            {
                return CopyFile(Path.GetFullPath(soucrePath), Path.GetFullPath(destPath), overwrite);
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.CopyFullPath() " + soucrePath + " -> " + destPath + " : " + e.Message);
                return false;
            }
        }

        /// <summary>Copies a file; a missing source copies nothing and still answers true.</summary>
        public static bool Copy(string soucrePath, string destPath, bool overwrite)
        {
            try
            {
                return CopyFile(soucrePath, destPath, overwrite);
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.Copy() " + soucrePath + " -> " + destPath + " : " + e.Message);
                return false;
            }
        }

        /// <summary>Moves a directory, or else a file; a missing source still answers true.</summary>
        public static bool Move(string soucrePath, string destPath)
        {
            try
            {
                if (Directory.Exists(soucrePath)) Directory.Move(soucrePath, destPath);
                else if (File.Exists(soucrePath)) File.Move(soucrePath, destPath);
                return true;
            }
            catch (Exception e)
            {
                Logger.LogError("FileTool.Move() " + soucrePath + " -> " + destPath + " : " + e.Message);
                return false;
            }
        }

        /// <summary>Renames every "*.old" below the root to "*.news", replacing a file of the new name.</summary>
        public static void ReplaceExt(string root, string old, string news)
        {
            Logger.Log("FileTool.replaceExt,root=" + root + ",old=" + old + ",news=" + news);
            foreach (var f in Directory.GetFiles(root, "*." + old, SearchOption.AllDirectories))
            {
                string target = Path.ChangeExtension(f, news);
                if (File.Exists(target)) File.Delete(target);
                File.Move(f, target);
            }
        }

        /// <summary>
        /// Moves the tree into the target; a file already there is kept as name + ".bak" (an older ".bak" goes).
        /// The emptied source folder is deleted.
        /// </summary>
        public static void MoveFolderTo(string directorySource, string directoryTarget)
        {
            if (!Directory.Exists(directoryTarget)) Directory.CreateDirectory(directoryTarget);
            foreach (var f in Directory.GetFiles(directorySource))
            {
                string target = Path.Combine(directoryTarget, Path.GetFileName(f));
                if (File.Exists(target))
                {
                    string bak = target + ".bak";
                    if (File.Exists(bak)) File.Delete(bak);
                    File.Move(target, bak);
                }
                File.Move(f, target);
            }
            foreach (var d in Directory.GetDirectories(directorySource))
                MoveFolderTo(d, Path.Combine(directoryTarget, Path.GetFileName(d)));
            Directory.Delete(directorySource);
        }

        /// <summary>
        /// Copies the tree into the target. <paramref name="isCover"/> replaces existing files at this level;
        /// sub-folders are copied without it, so an existing file there makes the copy fail.
        /// </summary>
        public static void CopyFolderTo(string directorySource, string directoryTarget, bool isCover)
        {
            if (!Directory.Exists(directoryTarget)) Directory.CreateDirectory(directoryTarget);
            foreach (var f in Directory.GetFiles(directorySource))
                File.Copy(f, Path.Combine(directoryTarget, Path.GetFileName(f)), isCover);
            foreach (var d in Directory.GetDirectories(directorySource))
                CopyFolderTo(d, Path.Combine(directoryTarget, Path.GetFileName(d)), false);
        }

        /// <summary>LZMA-compresses a file into the file form of <see cref="LZMAHelper"/>.</summary>
        public static void Compress(string inpath, string outpath, CodeProgress? progress)
        {
            CreateDirectory(outpath);
            LZMAHelper.Compress(inpath, outpath, progress);
        }

        public static void DeCompressedBytesAndSave(string inpath, string outpath, CodeProgress? progress)
        {
            LZMAHelper.DeCompress(inpath, outpath, progress);
        }

        private static bool CopyFile(string source, string dest, bool overwrite)
        {
            EnsureParent(dest);
            if (File.Exists(source)) File.Copy(source, dest, overwrite);
            return true;
        }

        private static void EnsureParent(string path)
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }

        private static (string? Text, string? Error) Fetch(string path)
        {
            var fetch = fetchText;
            if (fetch != null) return fetch(path);
            try
            {
                if (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                {
                    // Run on a pool thread so that blocking here never waits on this thread's own context.
                    return (Task.Run(() => Http.Value.GetStringAsync(path)).GetAwaiter().GetResult(), null);
                }
                string local = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path.Substring(7) : path;
                if (!File.Exists(local)) return (null, "file not found");
                return (File.ReadAllText(local, utf8), null);
            }
            catch (Exception e)
            {
                return (null, e.Message);
            }
        }
    }
}

using Runtime;

namespace Core
{
    /// <summary>
    /// Writes a file below the cache root the way the first-launch copiers need: the relative name is joined with
    /// the safe-path rules, the bytes go to a temporary file that then replaces the target, so a copy that is
    /// interrupted or runs twice never leaves a doubled or half-written file.
    /// </summary>
    internal static class CacheFileWriter
    {
        /// <summary>Null on success, else the failure text.</summary>
        public static string? WriteReplacing(string root, string relative, ReadOnlySpan<byte> data)
        {
            if (!SafePath.TryJoin(root, relative, out string target, out string reason))
                return "target path refused: " + relative + " (" + reason + ")";
            string temp = target + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                    output.Write(data);
                File.Move(temp, target, overwrite: true);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return relative + ": " + ex.Message;
            }
        }
    }
}

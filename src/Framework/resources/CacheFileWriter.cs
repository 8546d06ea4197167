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
        public static string? WriteReplacing(string root, string relative, byte[] data) =>
            WriteReplacing(root, relative, output => output.Write(data));

        /// <summary>The same with the content copied from <paramref name="input"/>.</summary>
        public static string? WriteReplacing(string root, string relative, Stream input) =>
            WriteReplacing(root, relative, input.CopyTo);

        private static string? WriteReplacing(string root, string relative, Action<Stream> write)
        {
            if (!SafePath.TryJoin(root, relative, out string target, out string reason))
                return "target path refused: " + relative + " (" + reason + ")";
            string temp = target + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                    write(output);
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

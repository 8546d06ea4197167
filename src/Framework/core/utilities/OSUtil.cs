using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// Small text files that scripts keep in the temporary cache or the persistent data folder, optionally
    /// enciphered with the local file key. File names come from scripts, so they are joined through the
    /// engine's safe join and never reach a file outside those two folders.
    /// </summary>
    public class OSUtil
    {
        /// <summary>
        /// The local file key (32 letters: AES-256). A setting, "files.localKey", whose default keeps files
        /// written by earlier clients readable. The cipher obscures the files; it does not protect them.
        /// Not visible to scripts; never logged.
        /// </summary>
        internal static string EncryptKey => KeySettings.LocalFileKey;

        public static void ClearMemory() => Util.ClearMemory();

        public static bool NetAvailable => Util.NetAvailable;

        public static bool IsWifi => Util.IsWifi;

        public static bool WriteCachFile(string fileName, string content, bool encrypt) =>
            Write(AppState.TemporaryCachePath, fileName, content, encrypt);

        public static bool WriteDataFile(string fileName, string content, bool encrypt) =>
            Write(AppState.PersistentDataPath, fileName, content, encrypt);

        /// <summary>The file's text, deciphered when asked; null when it cannot be read.</summary>
        public static string? ReadCachFile(string fileName, bool encrypt) =>
            Read(AppState.TemporaryCachePath, fileName, encrypt);

        public static string? ReadDataFile(string fileName, bool encrypt) =>
            Read(AppState.PersistentDataPath, fileName, encrypt);

        public static void DelCachFile(string fileName) => Delete(AppState.TemporaryCachePath, fileName);

        public static void DelDataFile(string fileName) => Delete(AppState.PersistentDataPath, fileName);

        private static bool Write(string root, string fileName, string content, bool encrypt)
        {
            string? path = ScriptFileAccess.Join(root, fileName);
            if (path == null) return false;
            string text = encrypt ? EncryptUtil.Encrypt(content ?? "", EncryptKey) : content;
            return FileTool.WriteAllText(path, text);
        }

        // Text that was not written enciphered fails in Decipher with the cipher's error, as scripts expect.
        private static string? Read(string root, string fileName, bool encrypt)
        {
            string? path = ScriptFileAccess.Join(root, fileName);
            if (path == null) return null;
            string? text = FileTool.ReadAllText(path);
            if (text == null || !encrypt) return text;
            return EncryptUtil.Decipher(text, EncryptKey);
        }

        private static void Delete(string root, string fileName)
        {
            string? path = ScriptFileAccess.Join(root, fileName);
            if (path != null) FileTool.DeleteFile(path);
        }
    }
}

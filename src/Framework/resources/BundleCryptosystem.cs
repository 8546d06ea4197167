using System.Security.Cryptography;
using System.Text;
using Core;

namespace Core.Utilities
{
    /// <summary>
    /// Script key bytes and their XOR, the downloaded script digest list, and the AES and DES script-file
    /// operations. Keys come from <see cref="KeySettings"/>; none is ever logged.
    /// </summary>
    public static class BundleCryptosystem
    {
        /// <summary>The main key text decoded as Base64 (4 bytes with the default); null until set.</summary>
        public static byte[]? keyBytes;

        /// <summary>The script key text decoded as Base64 (one byte), the XOR key of script bytes.</summary>
        public static byte[]? keyBytesSimple;

        /// <summary>The downloaded script digest list, flag item first; null until stored.</summary>
        public static string[]? luaMd5OnlineValueList;

        /// <summary>Base64 text of the AES key of the script-file operations (the vector is the same text).</summary>
        public static string m_cryptoMainKey => KeySettings.ScriptFileAesKey;

        public static string m_cryptoVector => KeySettings.ScriptFileAesKey;

        /// <summary>Test point, not a seam: replaces the engine's game-flow trace; unset, lines go to <c>Engine.DebugGameFlow</c>.</summary>
        public static Action<string>? DebugGameFlow;

        public static void SetXXTeaKeyBytes()
        {
            keyBytesSimple = DecodeKey(AssetConst.XXTeaKeyStrSimple, "script");
            // The main key has no user here; a key text that is not Base64 (a random one of the scrambler)
            // must not stop the script preload, so it is left unset.
            keyBytes = DecodeKey(AssetConst.XXTeaKeyStr, "main");
        }

        public static byte[]? ConfuseLuaFile(byte[]? luaBytes)
        {
            if (keyBytesSimple == null) SetXXTeaKeyBytes();
            return XXTea.EncryptXor(luaBytes, keyBytesSimple);
        }

        public static byte[]? ConfuseLuaFileEx(byte[]? luaBytes)
        {
            if (keyBytes == null) SetXXTeaKeyBytes();
            return XXTea.EncryptXor(luaBytes, keyBytes);
        }

        /// <summary>Stores the digest list when its first item is "true" or "false" (exact case).</summary>
        public static bool SaveAppLuaMd5s(string? md5Content)
        {
            string[] items = (md5Content ?? "").Split(';');
            if (items[0] == "true" || items[0] == "false")
            {
                luaMd5OnlineValueList = items;
                return true;
            }
            const string title = "提示", text = "Don't Get Code Value! [-50]";
            if (UpdateSeams.ShowQuitAlert != null) UpdateSeams.ShowQuitAlert(title, text);
            else Logger.LogError(title + " " + text);
            return false;
        }

        /// <summary>Whether a script digest passes the stored list: listed when the flag is "true", any when "false".</summary>
        public static bool CheckContainThisMD5(string? md5Value)
        {
            var list = luaMd5OnlineValueList;
            if (list != null && list.Length > 0)
            {
                Trace(string.Format("CheckContainThisMD5 code count={0} ; value={1}", list.Length, list[0]));
                if (list[0] == "true") return Array.IndexOf(list, md5Value, 1) >= 1;
                if (list[0] == "false") return true;
            }
            Trace("CheckContainThisMD5 code is null");
            return false;
        }

        /// <summary>AES-128 in CBC mode with PKCS7, key and vector both the decoded key text.</summary>
        public static byte[] EncryptLuaFileByAES(byte[] luaBytes) =>
            Run("EncryptLuaFile", luaBytes, Aes.Create, AesKey, encrypt: true);

        public static byte[] DecodeLuaFileByAES(byte[] luaBytes) =>
            Run("DecodeLuaFile", luaBytes, Aes.Create, AesKey, encrypt: false);

        /// <summary>
        /// DES keyed with the 24 UTF-8 bytes of the key text. DES takes an 8-byte key, so this always ends in
        /// its failure message; kept for callers that expect the operation to exist.
        /// </summary>
        public static byte[] EncryptLuaFile(byte[] luaBytes) =>
            Run("EncryptLuaFile", luaBytes, DES.Create, DesKey, encrypt: true);

        public static byte[] DecodeLuaFile(byte[] luaBytes) =>
            Run("DecodeLuaFile", luaBytes, DES.Create, DesKey, encrypt: false);

        private static byte[] AesKey(string text) => Convert.FromBase64String(text);

        private static byte[] DesKey(string text) => Encoding.UTF8.GetBytes(text);

        /// <summary>Runs one script-file cipher; any failure surfaces as the operation's named message.</summary>
        private static byte[] Run(string operation, byte[] data, Func<SymmetricAlgorithm> algorithm,
            Func<string, byte[]> keyOf, bool encrypt)
        {
            try
            {
                using var cipher = algorithm();
                byte[] key = keyOf(m_cryptoMainKey), vector = keyOf(m_cryptoVector);
                using var transform = encrypt ? cipher.CreateEncryptor(key, vector) : cipher.CreateDecryptor(key, vector);
                return Transform(transform, data);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new CryptographicException(operation + " Failed! msg =" + e.Message, e);
            }
        }

        /// <summary>Reverses the byte order in place and answers the array.</summary>
        public static byte[]? XORReverse(byte[]? fileBytes)
        {
            if (fileBytes == null) return null;
            for (int i = 0, j = fileBytes.Length - 1; i < j; i++, j--)
                (fileBytes[i], fileBytes[j]) = (fileBytes[j], fileBytes[i]);
            return fileBytes;
        }

        private static byte[] Transform(ICryptoTransform transform, byte[] data)
        {
            using var output = new MemoryStream();
            using (var stream = new CryptoStream(output, transform, CryptoStreamMode.Write))
            {
                stream.Write(data, 0, data.Length);
                stream.FlushFinalBlock();
            }
            return output.ToArray();
        }

        private static byte[]? DecodeKey(string? text, string which)
        {
            try { return Convert.FromBase64String(text ?? ""); }
            catch (FormatException)
            {
                Logger.LogError("BundleCryptosystem: the " + which + " key text is not Base64");
                return null;
            }
        }

        private static void Trace(string line)
        {
            if (DebugGameFlow != null) DebugGameFlow(line);
            else Engine.DebugGameFlow("{0}", line);
        }
    }
}

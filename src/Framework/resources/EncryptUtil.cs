using System.Security.Cryptography;
using System.Text;

namespace Core.Utilities
{
    /// <summary>Base64, MD5 in hexadecimal and the AES text cipher for scripts.</summary>
    public class EncryptUtil
    {
        public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

        public static string Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

        /// <summary>True when every character is a Unicode number (digits of any script, numeric letters, fractions).</summary>
        public static bool IsNumeric(string? str)
        {
            if (string.IsNullOrEmpty(str)) return false;
            foreach (Rune r in str.EnumerateRunes())
            {
                if (!Rune.IsNumber(r)) return false;
            }
            return true;
        }

        public static string HashToMD5Hex(string sourceStr) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr)));

        public static string md5(string source)
        {
            var sb = new StringBuilder(32);
            foreach (byte b in MD5.HashData(Encoding.UTF8.GetBytes(source))) sb.Append(b.ToString("x2"));
            return sb.ToString();
        }

        /// <summary>
        /// MD5 of a file's bytes, lower-case hexadecimal. The path must lie inside the data, cache or packaged
        /// folder (scripts name it); anything else fails like an unreadable file.
        /// </summary>
        public static string md5file(string file)
        {
            try
            {
                string path = ScriptFileAccess.ResolveExisting(file)
                    ?? throw new FileNotFoundException("not found inside the client's folders: " + file);
                using var stream = File.OpenRead(path);
                return Convert.ToHexStringLower(MD5.HashData(stream));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new IOException("md5file() fail, error:" + e.Message, e);
            }
        }

        /// <summary>AES with the key's UTF-8 bytes (16, 24 or 32), ECB, PKCS7, answered as Base64.</summary>
        public static string Encrypt(string content, string k)
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(k);
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(content), PaddingMode.PKCS7));
        }

        /// <summary>The inverse of <see cref="Encrypt"/>; text that is not such a cipher text fails with the cipher's error.</summary>
        public static string Decipher(string content, string k)
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(k);
            return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(content), PaddingMode.PKCS7));
        }
    }
}

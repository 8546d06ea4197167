using System.Text;

namespace Core.Utilities
{
    /// <summary>
    /// The XXTEA block cipher (corrected block TEA) and the repeating-key XOR used by bundles, scripts and
    /// the text table. Both are obfuscation of packaged data, not protection: the keys ship with the client.
    /// </summary>
    public static class XXTea
    {
        private const uint Delta = 0x9E3779B9;

        /// <summary>Enciphers the bytes with their length appended as one more word; empty input answers null.</summary>
        public static byte[]? Encrypt(byte[]? source, byte[]? key)
        {
            if (source == null || source.Length == 0) return null;
            uint[] v = ToWords(source, true);
            EncryptWords(v, KeyWords(key));
            return ToBytes(v, false);
        }

        /// <summary>
        /// Deciphers and answers the first L bytes, L being the last word. Input that cannot be a cipher text
        /// (not whole words, shorter than two words, or a length word that does not fit) answers null.
        /// </summary>
        public static byte[]? Decrypt(byte[]? source, byte[]? key)
        {
            if (source == null || source.Length == 0) return null;
            if (source.Length % 4 != 0 || source.Length < 8) return null;
            uint[] v = ToWords(source, false);
            DecryptWords(v, KeyWords(key));
            return ToBytes(v, true);
        }

        /// <summary>Base64 of the text, enciphered with the key's UTF-8 bytes, as Base64 text.</summary>
        public static string? Encrypt(string? source, string? key)
        {
            if (string.IsNullOrEmpty(source)) return null;
            byte[]? cipher = Encrypt(Encoding.UTF8.GetBytes(base64Encode(source)), Encoding.UTF8.GetBytes(key ?? ""));
            return cipher == null ? null : Convert.ToBase64String(cipher);
        }

        /// <summary>The inverse of <see cref="Encrypt(string, string)"/>; a damaged cipher text answers null.</summary>
        public static string? Decrypt(string? source, string? key)
        {
            if (string.IsNullOrEmpty(source)) return null;
            byte[] cipher;
            try { cipher = Convert.FromBase64String(source); }
            catch (FormatException e) { throw new FormatException("Error in base64Decode" + e.Message, e); }
            byte[]? plain = Decrypt(cipher, Encoding.UTF8.GetBytes(key ?? ""));
            if (plain == null) return null;
            return base64Decode(Encoding.UTF8.GetString(plain));
        }

        public static string base64Encode(string data)
        {
            try { return Convert.ToBase64String(Encoding.UTF8.GetBytes(data)); }
            catch (Exception e) { throw new FormatException("Error in base64Encode" + e.Message, e); }
        }

        public static string base64Decode(string data)
        {
            try { return Encoding.UTF8.GetString(Convert.FromBase64String(data)); }
            catch (Exception e) { throw new FormatException("Error in base64Decode" + e.Message, e); }
        }

        /// <summary>Repeating-key XOR in place; answers the same array, or null for empty input or an empty key.</summary>
        public static byte[]? EncryptXor(byte[]? source, byte[]? keyByte)
        {
            if (source == null || source.Length == 0) return null;
            // An empty key has no bytes to repeat (a modulo by zero); there is nothing sound to answer.
            if (keyByte == null || keyByte.Length == 0) return null;
            int n = keyByte.Length;
            for (int i = 0; i < source.Length; i++) source[i] ^= keyByte[i % n];
            return source;
        }

        public static byte[]? DecryptXor(byte[]? source, byte[]? keyByte) => EncryptXor(source, keyByte);

        /// <summary>
        /// XOR of the UTF-8 bytes of both texts, read back as UTF-8. Round trips only for ASCII input (Base64
        /// text, as the text table uses it): non-ASCII bytes can turn into invalid UTF-8 and are replaced.
        /// </summary>
        public static string? EncryptXor(string? sourceStr, string? keyByteStr)
        {
            if (string.IsNullOrEmpty(sourceStr)) return null;
            byte[]? result = EncryptXor(Encoding.UTF8.GetBytes(sourceStr), Encoding.UTF8.GetBytes(keyByteStr ?? ""));
            return result == null ? null : Encoding.UTF8.GetString(result);
        }

        public static string? DecryptXor(string? sourceStr, string? keyByteStr) => EncryptXor(sourceStr, keyByteStr);

        private static uint[] KeyWords(byte[]? key)
        {
            // Fewer than 4 words are zero-padded; words past the fourth are ignored.
            var k = new uint[4];
            if (key == null) return k;
            int n = Math.Min(key.Length, 16);
            for (int i = 0; i < n; i++) k[i >> 2] |= (uint)key[i] << ((i & 3) << 3);
            return k;
        }

        private static uint[] ToWords(byte[] data, bool appendLength)
        {
            int n = (data.Length + 3) >> 2;
            var v = new uint[appendLength ? n + 1 : n];
            for (int i = 0; i < data.Length; i++) v[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
            if (appendLength) v[n] = (uint)data.Length;
            return v;
        }

        private static byte[]? ToBytes(uint[] v, bool readLength)
        {
            int n = v.Length << 2;
            if (readLength)
            {
                // A genuine cipher text holds the plain length in its last word, and that length rounds up
                // to exactly the other words; anything else is a damaged or foreign text.
                int data = n - 4;
                uint m = v[v.Length - 1];
                if (m > (uint)data || m + 3 < (uint)data) return null;
                n = (int)m;
            }
            var result = new byte[n];
            for (int i = 0; i < n; i++) result[i] = (byte)(v[i >> 2] >> ((i & 3) << 3));
            return result;
        }

        private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
            (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

        private static void EncryptWords(uint[] v, uint[] k)
        {
            int n = v.Length - 1;
            if (n < 1) return; // a one-word block is left as it is
            uint z = v[n], y, sum = 0, e;
            int p, q = 6 + 52 / (n + 1);
            unchecked
            {
                while (q-- > 0)
                {
                    sum += Delta;
                    e = (sum >> 2) & 3;
                    for (p = 0; p < n; p++)
                    {
                        y = v[p + 1];
                        z = v[p] += Mx(sum, y, z, p, e, k);
                    }
                    y = v[0];
                    z = v[n] += Mx(sum, y, z, p, e, k);
                }
            }
        }

        private static void DecryptWords(uint[] v, uint[] k)
        {
            int n = v.Length - 1;
            if (n < 1) return;
            uint z, y = v[0], sum, e;
            int p, q = 6 + 52 / (n + 1);
            unchecked
            {
                sum = (uint)(q * Delta);
                while (sum != 0)
                {
                    e = (sum >> 2) & 3;
                    for (p = n; p > 0; p--)
                    {
                        z = v[p - 1];
                        y = v[p] -= Mx(sum, y, z, p, e, k);
                    }
                    z = v[n];
                    y = v[0] -= Mx(sum, y, z, p, e, k);
                    sum -= Delta;
                }
            }
        }
    }
}

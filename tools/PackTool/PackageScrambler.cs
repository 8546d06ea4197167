using System.Globalization;
using System.Text;
using Core;
using Core.Utilities;

namespace PackTool;

/// <summary>
/// Writes the scrambled packaged form of a bundle (one raw LZ4 block, XOR-ed with the bundle key from its
/// first byte, then a head of 3 decimal digits N and N junk letters) and reads it back through the client's
/// own reader. The decompressed length is not in the file: it goes into the packaged-size table.
/// </summary>
public static class PackageScrambler
{
    private const string JunkChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>The scrambled file of <paramref name="bundle"/>; <paramref name="junkLength"/> -1 draws it from 100 to 998.</summary>
    public static byte[] Scramble(byte[] bundle, bool head, bool xor, byte[]? key, int junkLength = -1, Random? random = null)
    {
        random ??= Random.Shared;
        byte[] block = LZ4Helper.Compress(bundle);
        if (xor)
        {
            if (key == null || key.Length == 0) throw new ArgumentException("the XOR layer needs a key");
            XXTea.EncryptXor(block, key);
        }
        if (!head) return block;
        if (junkLength < 0) junkLength = random.Next(100, 999);
        if (junkLength > 999) throw new ArgumentOutOfRangeException(nameof(junkLength), "the head holds at most 999 junk bytes");
        var output = new byte[3 + junkLength + block.Length];
        Encoding.ASCII.GetBytes(junkLength.ToString("D3", CultureInfo.InvariantCulture)).CopyTo(output, 0);
        for (int i = 0; i < junkLength; i++) output[3 + i] = (byte)JunkChars[random.Next(JunkChars.Length)];
        block.CopyTo(output, 3 + junkLength);
        return output;
    }

    /// <summary>The bundle back from its scrambled file, through the client's reader; null (logged) when it does not read.</summary>
    public static byte[]? Unscramble(byte[] file, int size, bool head, bool xor, byte[]? key)
    {
        bool oldHead = AssetConst.IOS_Assets_ChangeSize, oldXor = AssetConst.IOS_Assets_UseXXtea;
        byte[]? oldKey = BundleCreater.keyBytes;
        try
        {
            AssetConst.IOS_Assets_ChangeSize = head;
            AssetConst.IOS_Assets_UseXXtea = xor;
            BundleCreater.keyBytes = key;
            return BundleCreater.Decryption(file, size);
        }
        finally
        {
            AssetConst.IOS_Assets_ChangeSize = oldHead;
            AssetConst.IOS_Assets_UseXXtea = oldXor;
            BundleCreater.keyBytes = oldKey;
        }
    }

    /// <summary>The default key: the UTF-8 bytes of the client's bundle key setting.</summary>
    public static byte[] DefaultKey() => Encoding.UTF8.GetBytes(AssetConst.XXTeaKeyStr);
}

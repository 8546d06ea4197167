using System.Globalization;
using System.Text;
using Core;

namespace PackTool;

/// <summary>
/// The tree commands around the phone builds' scrambler. Both read an input tree and write a new output folder,
/// which must not exist yet: the scrambler moves and deletes files, so it only ever works on a folder made here.
/// </summary>
public static class BundleTree
{
    public const string SizeTableFile = AssetConst.APP_STREAM_FILES + AssetConst.TEXT_EXTENSION;
    public const string NameMapFile = AssetConst.APP_CHANGE_NAME_FILES + AssetConst.TEXT_EXTENSION;

    public sealed record Options(bool ChangeName, bool Head, bool Xor, string? Key);

    /// <summary>
    /// LZ4-compresses every bundle of <paramref name="input"/> into <paramref name="output"/>, scrambles them there and
    /// writes the size table (and, with the name switch, the name map) in the forms the client's resolver reads.
    /// Returns the number of bundles.
    /// </summary>
    public static int Scramble(string input, string output, Options o)
    {
        if (!Directory.Exists(input)) throw new DirectoryNotFoundException("no such folder: " + input);
        if (o.ChangeName) IOSBundleToXXTea.FlatNames(input); // a collision stops here, before anything is written
        PrepareOutput(output);
        var saved = (AssetConst.IOS_Assets_ChangeName, AssetConst.IOS_Assets_ChangeSize, AssetConst.IOS_Assets_UseXXtea, AssetConst.XXTeaKeyStr);
        try
        {
            IOSBundleToXXTea.Reset();
            foreach (var file in Directory.EnumerateFiles(input, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(input, file).Replace('\\', '/');
                byte[] bundle = File.ReadAllBytes(file);
                string target = Path.Combine(output, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, LZ4Helper.Compress(bundle));
                IOSBundleToXXTea.IOSStreamingFileSizes[rel] = bundle.Length.ToString(CultureInfo.InvariantCulture);
            }
            AssetConst.IOS_Assets_ChangeName = o.ChangeName;
            AssetConst.IOS_Assets_ChangeSize = o.Head;
            AssetConst.IOS_Assets_UseXXtea = o.Xor;
            if (o.Key != null) AssetConst.XXTeaKeyStr = o.Key;
            if (o.Xor && AssetConst.XXTeaKeyStr.Length == 0) throw new ArgumentException("the XOR switch needs a key");
            IOSBundleToXXTea.EncryptWithPath(output);
            var utf8 = new UTF8Encoding(false);
            File.WriteAllText(Path.Combine(output, SizeTableFile), AssetConst.DicToVer(IOSBundleToXXTea.IOSStreamingFileSizes), utf8);
            if (o.ChangeName)
                File.WriteAllText(Path.Combine(output, NameMapFile), AssetConst.DicToVer(IOSBundleToXXTea.DicChangeName), utf8);
            return IOSBundleToXXTea.IOSStreamingFileSizes.Count;
        }
        finally
        {
            (AssetConst.IOS_Assets_ChangeName, AssetConst.IOS_Assets_ChangeSize, AssetConst.IOS_Assets_UseXXtea, AssetConst.XXTeaKeyStr) = saved;
        }
    }

    /// <summary>Copies <paramref name="input"/> to <paramref name="output"/> and runs the name-prefix XXTEA reverse pass there.</summary>
    public static int Unscramble(string input, string output)
    {
        if (!Directory.Exists(input)) throw new DirectoryNotFoundException("no such folder: " + input);
        PrepareOutput(output);
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(input, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(output, Path.GetRelativePath(input, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            count++;
        }
        IOSBundleToXXTea.DecryptWithPath(output);
        return count;
    }

    private static void PrepareOutput(string output)
    {
        if (Directory.Exists(output) || File.Exists(output))
            throw new IOException("the output folder must not exist yet: " + output);
        Directory.CreateDirectory(output);
    }
}

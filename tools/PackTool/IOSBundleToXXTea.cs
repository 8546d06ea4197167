using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Core;
using Core.Utilities;

namespace PackTool;

/// <summary>
/// Build-time scrambler of the packaged bundles of phone builds (the client only reads the result). With the
/// name switch it flattens the bundle folder and gives each file a random prefix, recording original relative
/// path → substitute name and moving the size entries to the substitute names; with the XOR switch it XORs
/// each LZ4 block with the bundle key; with the head switch it puts 3 digits N and N junk characters in front.
/// The scrambling is obfuscation only: the XOR key ships with the client and the reverse pass's key is the
/// file name's own prefix. It moves and deletes files, so it runs only on a build folder the tool made itself.
/// </summary>
public static class IOSBundleToXXTea
{
    public static int nameCount = 8;
    public static int keyCount = 6;
    public static int headSizeNum = 3;
    public static int randLow = 100;
    public static int randHigh = 999;
    public static string bundlePath = "";
    public static Dictionary<string, string> DicChangeName = new(StringComparer.Ordinal);
    public static Dictionary<string, string> IOSStreamingFileSizes = new(StringComparer.Ordinal);

    /// <summary>The last name prefix drawn by <see cref="SetEncryptParam"/>.</summary>
    public static string namePrefix = "";

    private const string Table = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    // Flattened file name → the relative path it had in the tree, which the name map records.
    private static readonly Dictionary<string, string> _original = new(StringComparer.Ordinal);

    /// <summary>
    /// Scrambles the tree at <paramref name="path"/> in place. With the name switch the tree is flattened first;
    /// two files that would get one flat name stop the pass before anything moves.
    /// </summary>
    public static void EncryptWithPath(string path)
    {
        bundlePath = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
        _original.Clear();
        if (AssetConst.IOS_Assets_ChangeName)
        {
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "EncryptWithPath ChangeName = {0}", true));
            Flatten();
        }
        EncryptWithFileInfo(new DirectoryInfo(bundlePath).GetFileSystemInfos());
    }

    /// <summary>The flat name of each file below <paramref name="root"/>: its folder names, each followed by "_", then its name.</summary>
    public static Dictionary<string, string> FlatNames(string root)
    {
        var flat = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            string name = rel.Replace('/', '_');
            if (flat.TryGetValue(name, out var other))
                throw new InvalidOperationException("flattening gives '" + other + "' and '" + rel + "' the same name " + name);
            flat[name] = rel;
        }
        return flat;
    }

    private static void Flatten()
    {
        var flat = FlatNames(bundlePath);
        foreach (var (name, rel) in flat)
        {
            _original[name] = rel;
            if (!rel.Contains('/')) continue;
            File.Move(Path.Combine(bundlePath, rel), Path.Combine(bundlePath, name));
        }
        foreach (var dir in Directory.GetDirectories(bundlePath)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>The scrambler over files and folders (folders recursively, each deleted once its files have moved out).</summary>
    public static void EncryptWithFileInfo(FileSystemInfo[] entries)
    {
        foreach (var entry in entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            if (entry is DirectoryInfo dir)
            {
                EncryptWithFileInfo(dir.GetFileSystemInfos());
                if (!dir.EnumerateFileSystemInfos().Any()) dir.Delete();
                continue;
            }
            EncryptFile((FileInfo)entry);
        }
        GC.Collect();
    }

    private static void EncryptFile(FileInfo file)
    {
        byte[] bytes = File.ReadAllBytes(file.FullName);
        string target = file.FullName;
        if (AssetConst.IOS_Assets_ChangeName)
        {
            string substitute = SaveRandomName() + file.Name;
            target = Path.Combine(bundlePath, substitute);
            if (File.Exists(target))
            {
                string second = SaveRandomName() + file.Name;
                Console.Error.WriteLine("IOSBundleToXXTea.EncryptWithFileInfo exists path = " + target + ", newName = " + second);
                substitute = second;
                target = Path.Combine(bundlePath, substitute);
            }
            string rel = _original.TryGetValue(file.Name, out var o) ? o : Path.GetRelativePath(bundlePath, file.FullName).Replace('\\', '/');
            DicChangeName[rel] = substitute;
            IOSStreamingFileSizes[substitute] = IOSStreamingFileSizes.Remove(rel, out var size) ? size : "0";
        }
        if (AssetConst.IOS_Assets_UseXXtea) XXTea.EncryptXor(bytes, Encoding.UTF8.GetBytes(AssetConst.XXTeaKeyStr));
        byte[] output = bytes;
        if (AssetConst.IOS_Assets_ChangeSize)
        {
            int n = RandomNumberGenerator.GetInt32(randLow, randHigh);
            byte[] head = Encoding.UTF8.GetBytes(n.ToString(CultureInfo.InvariantCulture) + RandomText(n, Table.Length));
            output = new byte[head.Length + bytes.Length];
            head.CopyTo(output, 0);
            bytes.CopyTo(output, head.Length);
        }
        WriteChecked(target, output);
        if (!string.Equals(target, file.FullName, StringComparison.Ordinal)) File.Delete(file.FullName);
    }

    /// <summary>
    /// The reverse pass for trees scrambled with XXTEA under name prefixes: each file is decrypted with the UTF-8
    /// bytes of its name's first 8 characters and written beside it under the rest of its name.
    /// </summary>
    public static void DecryptWithPath(string path) => DecryptWithFileInfo(new DirectoryInfo(path).GetFileSystemInfos());

    public static void DecryptWithFileInfo(FileSystemInfo[] entries)
    {
        foreach (var entry in entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            if (entry is DirectoryInfo dir)
            {
                DecryptWithFileInfo(dir.GetFileSystemInfos());
                continue;
            }
            var file = (FileInfo)entry;
            if (file.Name.Length <= nameCount) throw new InvalidDataException(file.Name + ": the name has no key prefix");
            byte[] key = Encoding.UTF8.GetBytes(file.Name[..nameCount]);
            byte[] plain = XXTea.Decrypt(File.ReadAllBytes(file.FullName), key)
                ?? throw new InvalidDataException(file.Name + ": does not decrypt with its name's key");
            WriteChecked(Path.Combine(file.DirectoryName!, file.Name[nameCount..]), plain);
            File.Delete(file.FullName);
        }
        GC.Collect();
    }

    /// <summary>The path with every "/" and "\" replaced by "_" when the name switch is on, else the path.</summary>
    public static string DecryptPath(string path)
    {
        Console.Error.WriteLine("IOS_Assets_ChangeName = " + AssetConst.IOS_Assets_ChangeName);
        if (!AssetConst.IOS_Assets_ChangeName) return path;
        string newPath = path.Replace('/', '_').Replace('\\', '_');
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "oldPath = {0}, newPath = {1}", path, newPath));
        return newPath;
    }

    public static void SetEncryptParam()
    {
        namePrefix = SaveRandomName();
        randLow = (int)Math.Pow(10, headSizeNum - 1);
        randHigh = (int)Math.Pow(10, headSizeNum) - 1;
    }

    /// <summary><paramref name="count"/> random characters from the first 61 of the table.</summary>
    public static string SaveRandomXXTeaKey(int count) => RandomText(count, Table.Length - 1);

    /// <summary>A new random bundle key of <see cref="keyCount"/> characters; the build must ship it in the client's settings.</summary>
    public static void SetXXTeaKeyStr() => AssetConst.XXTeaKeyStr = SaveRandomXXTeaKey(keyCount);

    /// <summary>Forgets the maps of an earlier pass.</summary>
    public static void Reset()
    {
        DicChangeName = new Dictionary<string, string>(StringComparer.Ordinal);
        IOSStreamingFileSizes = new Dictionary<string, string>(StringComparer.Ordinal);
        _original.Clear();
        randLow = 100;
        randHigh = 999;
    }

    private static string SaveRandomName() => RandomText(nameCount, Table.Length);

    private static string RandomText(int count, int tableLength)
    {
        var chars = new char[count];
        for (int i = 0; i < count; i++) chars[i] = Table[RandomNumberGenerator.GetInt32(tableLength)];
        return new string(chars);
    }

    /// <summary>Writes beside the target, checks the length on disk, then moves over the target.</summary>
    private static void WriteChecked(string target, byte[] data)
    {
        string temp = target + ".tmp";
        File.WriteAllBytes(temp, data);
        long written = new FileInfo(temp).Length;
        if (written != data.Length)
        {
            File.Delete(temp);
            throw new IOException(target + ": wrote " + written + " of " + data.Length + " bytes");
        }
        File.Move(temp, target, overwrite: true);
    }
}

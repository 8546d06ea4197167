using System.Buffers.Binary;
using System.Text;

namespace Runtime;

/// <summary>
/// Writes asset packages (version 1): for the packing tool, the build and tests. Entry names are relative
/// "/" paths with their extension; the extension gives the kind.
/// </summary>
public static class PackageWriter
{
    /// <summary>
    /// The package of <paramref name="files"/> (name → bytes, in the order given). <paramref name="main"/> names the
    /// main entry (default: none); <paramref name="dependencies"/> lists ids of packages it refers to.
    /// Throws <see cref="ArgumentException"/> for a name that is unsafe, too long, repeated or not found.
    /// </summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> files, string? main = null, IEnumerable<string>? dependencies = null)
    {
        var list = files.Select(kv => (Name: kv.Key.Replace('\\', '/'), Bytes: kv.Value)).ToList();
        var deps = dependencies?.ToList() ?? new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, bytes) in list)
        {
            if (!PackageReader.SafeName(name)) throw new ArgumentException($"entry name '{name}' is not a safe relative path");
            if (!seen.Add(name)) throw new ArgumentException($"entry '{name}' appears twice (names ignore case)");
            if (bytes.Length > PackageFormat.MaxEntryLength) throw new ArgumentException($"entry '{name}' is too large");
        }
        int mainIndex = -1;
        if (main != null)
        {
            string m = main.Replace('\\', '/');
            mainIndex = list.FindIndex(e => string.Equals(e.Name, m, StringComparison.OrdinalIgnoreCase));
            if (mainIndex < 0) throw new ArgumentException($"main entry '{main}' is not in the package");
        }

        using var table = new MemoryStream();
        foreach (var d in deps) WriteName(table, d);
        var offsetSlots = new List<long>();
        Span<byte> rec = stackalloc byte[20];
        foreach (var (name, bytes) in list)
        {
            WriteName(table, name);
            rec.Clear();
            rec[0] = (byte)PackageFormat.KindOf(name);
            rec[1] = PackageFormat.CodecStored;
            offsetSlots.Add(table.Position + 4);
            BinaryPrimitives.WriteUInt32LittleEndian(rec[12..], (uint)bytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(rec[16..], Crc32.Of(bytes));
            table.Write(rec);
        }
        var tableBytes = table.ToArray();
        long offset = PackageFormat.HeaderLength + tableBytes.Length;
        for (int i = 0; i < list.Count; i++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(tableBytes.AsSpan((int)offsetSlots[i]), (ulong)offset);
            offset += list[i].Bytes.Length;
        }
        if (offset > int.MaxValue) throw new ArgumentException("package larger than 2 GiB");

        var output = new byte[offset];
        var h = output.AsSpan(0, PackageFormat.HeaderLength);
        PackageFormat.Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], PackageFormat.Version);
        ushort flags = list.Any(e => PackageFormat.KindOf(e.Name) == PackageEntryKind.Scene) ? PackageFormat.FlagScenes : (ushort)0;
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], flags);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], (uint)list.Count);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], mainIndex);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], (uint)deps.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Crc32.Of(tableBytes));
        tableBytes.CopyTo(output.AsSpan(PackageFormat.HeaderLength));
        int at = PackageFormat.HeaderLength + tableBytes.Length;
        foreach (var (_, bytes) in list)
        {
            bytes.CopyTo(output.AsSpan(at));
            at += bytes.Length;
        }
        return output;
    }

    /// <summary>
    /// The package of every file under <paramref name="folder"/> (names relative to it, sorted ordinally so the
    /// output is the same on every machine). <paramref name="main"/> is a relative file name or null.
    /// </summary>
    public static byte[] WriteFolder(string folder, string? main = null, IEnumerable<string>? dependencies = null)
    {
        string root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(rel => new KeyValuePair<string, byte[]>(rel, File.ReadAllBytes(Path.Combine(root, rel))))
            .ToList();
        return Write(files, main, dependencies);
    }

    private static void WriteName(Stream s, string name)
    {
        var b = Encoding.UTF8.GetBytes(name);
        if (b.Length > PackageFormat.MaxNameBytes) throw new ArgumentException($"name '{name}' is too long");
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)b.Length);
        s.Write(len);
        s.Write(b);
    }
}

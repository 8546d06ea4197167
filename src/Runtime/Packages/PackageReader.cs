using System.Buffers.Binary;
using System.Text;

namespace Runtime;

/// <summary>
/// Reads and checks a package's header and table. Every count, length and offset is checked against the
/// package's real length and the format's limits before anything is allocated, so a truncated, damaged or
/// hostile file answers null with one log line and never an exception or a huge allocation.
/// </summary>
public static class PackageReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The checked index of the package in <paramref name="source"/>, or null (logged with <paramref name="name"/>).</summary>
    public static PackageIndex? ReadIndex(PackageSource source, string name)
    {
        string? error = TryReadIndex(source, out var index);
        if (error == null) return index;
        EngineLog.Warning($"asset package {name} refused: {error}");
        return null;
    }

    /// <summary>The bytes of one entry, checked against its checksum; null (logged) when they cannot be read or do not match.</summary>
    public static byte[]? ReadEntry(PackageSource source, PackageEntry entry, string name)
    {
        var bytes = GC.AllocateUninitializedArray<byte>(entry.Length);
        if (!source.TryRead(entry.Offset, bytes))
        {
            EngineLog.Warning($"asset package {name}: entry '{entry.Name}' unreadable");
            return null;
        }
        if (Crc32.Of(bytes) != entry.Crc)
        {
            EngineLog.Warning($"asset package {name}: entry '{entry.Name}' damaged (checksum)");
            return null;
        }
        return bytes;
    }

    /// <summary>True when the bytes begin like a package of this format (any version).</summary>
    public static bool LooksLikePackage(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual(PackageFormat.Magic);

    private static string? TryReadIndex(PackageSource source, out PackageIndex? index)
    {
        index = null;
        long length = source.Length;
        if (length < PackageFormat.HeaderLength) return "shorter than the header";
        Span<byte> h = stackalloc byte[PackageFormat.HeaderLength];
        if (!source.TryRead(0, h)) return "header unreadable";
        if (!LooksLikePackage(h)) return "not an asset package";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        if (version != PackageFormat.Version) return $"format version {version} is not supported";
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        uint entryCount = BinaryPrimitives.ReadUInt32LittleEndian(h[8..]);
        int mainIndex = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        uint depCount = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);

        if ((flags & ~PackageFormat.FlagScenes) != 0) return $"unknown flags {flags}";
        if (tableLength > PackageFormat.MaxTableLength || tableLength > length - PackageFormat.HeaderLength)
            return "table longer than the package";
        // Each record needs a minimum of bytes, so the counts are bounded by the table before any list is made.
        if ((ulong)entryCount * PackageFormat.MinEntryRecord + (ulong)depCount * 2 > tableLength)
            return "more entries than the table can hold";
        if (mainIndex < -1 || mainIndex >= (long)entryCount) return "main entry out of range";

        var table = new byte[tableLength];
        if (!source.TryRead(PackageFormat.HeaderLength, table)) return "table unreadable";
        if (Crc32.Of(table) != tableCrc) return "table damaged (checksum)";

        int pos = 0;
        var deps = new List<string>((int)depCount);
        for (uint i = 0; i < depCount; i++)
        {
            if (ReadName(table, ref pos) is not { } dep) return "dependency name unreadable";
            deps.Add(dep);
        }

        long payloadStart = PackageFormat.HeaderLength + (long)tableLength;
        var entries = new List<PackageEntry>((int)entryCount);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (uint i = 0; i < entryCount; i++)
        {
            if (ReadName(table, ref pos) is not { } entryName) return "entry name unreadable";
            if (pos + 20 > table.Length) return "entry record cut short";
            byte kind = table[pos];
            byte codec = table[pos + 1];
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(pos + 4));
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(pos + 12));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(pos + 16));
            pos += 20;
            if (!Enum.IsDefined((PackageEntryKind)kind)) return $"entry '{entryName}' has an unknown kind {kind}";
            if (codec != PackageFormat.CodecStored) return $"entry '{entryName}' has an unknown codec {codec}";
            if (len > PackageFormat.MaxEntryLength) return $"entry '{entryName}' is larger than allowed";
            if (offset < (ulong)payloadStart || offset > (ulong)length || len > (ulong)length - offset)
                return $"entry '{entryName}' lies outside the package";
            if (!SafeName(entryName)) return $"entry name '{entryName}' would leave the package";
            if (!names.Add(entryName)) return $"entry '{entryName}' appears twice";
            entries.Add(new PackageEntry(entryName, (PackageEntryKind)kind, (long)offset, (int)len, crc));
        }
        if (pos != table.Length) return "table has trailing bytes";

        var byOffset = entries.Where(e => e.Length > 0).OrderBy(e => e.Offset).ToList();
        for (int i = 1; i < byOffset.Count; i++)
            if (byOffset[i].Offset < byOffset[i - 1].Offset + byOffset[i - 1].Length)
                return $"entries '{byOffset[i - 1].Name}' and '{byOffset[i].Name}' overlap";

        index = new PackageIndex(flags, mainIndex, deps, entries);
        return null;
    }

    private static string? ReadName(byte[] table, ref int pos)
    {
        if (pos + 2 > table.Length) return null;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(pos));
        if (n > PackageFormat.MaxNameBytes || pos + 2 + n > table.Length) return null;
        try
        {
            string s = StrictUtf8.GetString(table, pos + 2, n);
            pos += 2 + n;
            return s;
        }
        catch (ArgumentException) { return null; }
    }

    /// <summary>A relative "/" path without "..", rooting, back slashes or control characters.</summary>
    internal static bool SafeName(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Any(char.IsControl)) return false;
        return SafePath.TryJoin("/package", name, out _, out _);
    }
}

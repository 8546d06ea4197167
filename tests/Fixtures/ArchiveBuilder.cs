using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using SharpCompress.Compressors.BZip2;

namespace Fixtures;

/// <summary>Small archives written in code, one per accepted kind.</summary>
public static class ArchiveBuilder
{
    public sealed record Entry(string Name, byte[]? Data, bool Directory = false, string? LinkTarget = null);

    public static readonly Entry[] Sample =
    {
        new("a.txt", Encoding.UTF8.GetBytes("alpha")),
        new("sub/", null, Directory: true),
        new("sub/b.bin", Enumerable.Range(0, 3000).Select(i => (byte)(i % 7)).ToArray()),
        new("sub/deep/c.txt", Encoding.UTF8.GetBytes("charlie charlie charlie")),
    };

    /// <summary>Written as a stream (not seekable), the sizes follow each entry's data in a descriptor.</summary>
    public static void WriteStreamedZip(string path, IEnumerable<Entry> entries)
    {
        using var fs = File.Create(path);
        using var forward = new ForwardOnlyStream(fs);
        WriteZip(forward, entries);
    }

    /// <summary>Entries stamped <paramref name="time"/> when given (the same bytes on every run), else now.</summary>
    public static void WriteZip(string path, IEnumerable<Entry> entries, DateTimeOffset? time = null)
    {
        using var fs = File.Create(path);
        WriteZip(fs, entries, time);
    }

    private static void WriteZip(Stream fs, IEnumerable<Entry> entries, DateTimeOffset? time = null)
    {
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create, true);
        foreach (var e in entries)
        {
            var ze = zip.CreateEntry(e.Name, CompressionLevel.Optimal);
            if (time is { } t) ze.LastWriteTime = t;
            if (e.LinkTarget != null)
            {
                ze.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
                using var s = ze.Open();
                s.Write(Encoding.UTF8.GetBytes(e.LinkTarget));
            }
            else if (e.Data != null)
            {
                using var s = ze.Open();
                s.Write(e.Data);
            }
        }
    }

    /// <summary>A PAX tar; entries stamped <paramref name="time"/> when given (the same bytes on every run), else now.</summary>
    public static byte[] Tar(IEnumerable<Entry> entries, DateTimeOffset? time = null)
    {
        var ms = new MemoryStream();
        using (var tw = new TarWriter(ms, TarEntryFormat.Pax, true))
        {
            foreach (var e in entries)
            {
                PaxTarEntry entry;
                if (e.Directory) entry = new PaxTarEntry(TarEntryType.Directory, e.Name);
                else if (e.LinkTarget != null) entry = new PaxTarEntry(TarEntryType.SymbolicLink, e.Name) { LinkName = e.LinkTarget };
                else entry = new PaxTarEntry(TarEntryType.RegularFile, e.Name) { DataStream = new MemoryStream(e.Data!) };
                if (time is { } t) entry = new PaxTarEntry(entry) { ModificationTime = t };
                tw.WriteEntry(entry);
            }
        }
        return ms.ToArray();
    }

    public static void WriteTar(string path, IEnumerable<Entry> entries, DateTimeOffset? time = null) => File.WriteAllBytes(path, Tar(entries, time));

    public static void WriteTarGz(string path, IEnumerable<Entry> entries, DateTimeOffset? time = null) => WriteGzip(path, Tar(entries, time));

    public static void WriteTarBz2(string path, IEnumerable<Entry> entries, DateTimeOffset? time = null)
    {
        using var fs = File.Create(path);
        using var bz = BZip2Stream.Create(fs, SharpCompress.Compressors.CompressionMode.Compress, false);
        bz.Write(Tar(entries, time));
    }

    public static void WriteGzip(string path, byte[] data)
    {
        using var fs = File.Create(path);
        using var gz = new GZipStream(fs, CompressionLevel.Optimal);
        gz.Write(data);
    }

    /// <summary>A RAR 4 archive with stored (uncompressed) entries, laid out by hand.</summary>
    public static void WriteRar(string path, IEnumerable<Entry> entries)
    {
        var o = new MemoryStream();
        o.Write(new byte[] { 0x52, 0x61, 0x72, 0x21, 0x1A, 0x07, 0x00 });
        Block(o, 0x73, 0x0000, new byte[6], null);
        foreach (var e in entries)
        {
            byte[] name = Encoding.UTF8.GetBytes(e.Name.TrimEnd('/'));
            byte[] data = e.Data ?? Array.Empty<byte>();
            var h = new MemoryStream();
            var w = new BinaryWriter(h);
            w.Write(data.Length);              // packed size
            w.Write(data.Length);              // unpacked size
            w.Write((byte)3);                  // host: Unix
            w.Write(Crc32(data));
            w.Write(0x5A210000);               // DOS time
            w.Write((byte)20);                 // version needed
            w.Write((byte)0x30);               // method: store
            w.Write((short)name.Length);
            w.Write(e.Directory ? 0x41ED : 0x81A4); // Unix mode
            w.Write(name);
            ushort flags = (ushort)(0x8000 | (e.Directory ? 0x00E0 : 0));
            Block(o, 0x74, flags, h.ToArray(), data);
        }
        Block(o, 0x7B, 0x4000, Array.Empty<byte>(), null);
        File.WriteAllBytes(path, o.ToArray());
    }

    private static void Block(Stream o, byte type, ushort flags, byte[] rest, byte[]? data)
    {
        var h = new MemoryStream();
        var w = new BinaryWriter(h);
        w.Write(type);
        w.Write(flags);
        w.Write((ushort)(7 + rest.Length));
        w.Write(rest);
        byte[] body = h.ToArray();
        ushort crc = (ushort)(Crc32(body) & 0xFFFF);
        o.Write(BitConverter.GetBytes(crc));
        o.Write(body);
        if (data != null) o.Write(data);
    }

    public static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}

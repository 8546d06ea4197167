using System.Buffers.Binary;
using System.Text;

namespace Core
{
    /// <summary>
    /// What a streaming reader cannot see in a ZIP: its central directory. Read here for the names of
    /// symbolic-link entries (their file type sits in the external attributes) and for whether any entry
    /// keeps its sizes in a trailing data descriptor.
    /// </summary>
    internal sealed class ZipDirectory
    {
        public HashSet<string> Links { get; } = new(StringComparer.Ordinal);

        /// <summary>True when some entry's sizes follow its data (general-purpose flag bit 3).</summary>
        public bool HasDataDescriptors { get; private set; }

        private const uint EndSignature = 0x06054b50;
        private const uint EntrySignature = 0x02014b50;
        private const int EndLength = 22;

        /// <summary>The directory, or null when it cannot be read (ZIP64 archives included).</summary>
        public static ZipDirectory? Read(string path)
        {
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
                long len = fs.Length;
                if (len < EndLength) return null;
                int tail = (int)Math.Min(len, EndLength + 0xFFFF);
                var buf = new byte[tail];
                fs.Position = len - tail;
                fs.ReadExactly(buf);
                int end = -1;
                for (int i = tail - EndLength; i >= 0; i--)
                {
                    if (BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(i)) == EndSignature) { end = i; break; }
                }
                if (end < 0) return null;
                int count = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(end + 10));
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(end + 12));
                uint offset = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(end + 16));
                if (count == 0xFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF || offset + (long)size > len) return null;

                var cd = new byte[size];
                fs.Position = offset;
                fs.ReadExactly(cd);
                var dir = new ZipDirectory();
                int p = 0;
                for (int n = 0; n < count; n++)
                {
                    if (p + 46 > cd.Length || BinaryPrimitives.ReadUInt32LittleEndian(cd.AsSpan(p)) != EntrySignature) return null;
                    ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(cd.AsSpan(p + 8));
                    int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(cd.AsSpan(p + 28));
                    int extraLen = BinaryPrimitives.ReadUInt16LittleEndian(cd.AsSpan(p + 30));
                    int commentLen = BinaryPrimitives.ReadUInt16LittleEndian(cd.AsSpan(p + 32));
                    uint external = BinaryPrimitives.ReadUInt32LittleEndian(cd.AsSpan(p + 38));
                    if (p + 46 + nameLen > cd.Length) return null;
                    if ((flags & 0x0008) != 0) dir.HasDataDescriptors = true;
                    if (((external >> 16) & 0xF000) == 0xA000)
                    {
                        var enc = (flags & 0x0800) != 0 ? Encoding.UTF8 : Encoding.Latin1;
                        dir.Links.Add(enc.GetString(cd, p + 46, nameLen));
                    }
                    p += 46 + nameLen + extraLen + commentLen;
                }
                return dir;
            }
            catch (IOException)
            {
                return null;
            }
        }
    }
}

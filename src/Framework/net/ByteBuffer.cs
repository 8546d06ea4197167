using System.Buffers.Binary;
using System.Text;

namespace Core.Net
{
    /// <summary>
    /// A small binary writer and reader for the scripts' socket messages. Integers are little-endian; floats and
    /// doubles are big-endian (the peers agreed on that long ago); texts carry a 2-byte byte count of UTF-8 and
    /// byte strings a 4-byte one. Made empty it writes; made over bytes it reads them.
    /// </summary>
    /// <remarks>
    /// Reads never throw: a read past the end answers 0 (or an empty text or byte string) and logs once per
    /// buffer, and counts taken from the bytes are checked against what remains, since the bytes came from a peer.
    /// </remarks>
    public class ByteBuffer
    {
        private MemoryStream? stream;
        private readonly bool reading;
        private bool _shortReadLogged;

        public ByteBuffer()
        {
            stream = new MemoryStream();
        }

        /// <summary>Reads <paramref name="data"/>; without bytes it is an empty buffer for writing.</summary>
        public ByteBuffer(byte[]? data)
        {
            if (data == null)
            {
                stream = new MemoryStream();
                return;
            }
            stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
            reading = true;
        }

        /// <summary>Bytes left to read (0 for a writing buffer).</summary>
        public int Remaining => reading && stream != null ? (int)(stream.Length - stream.Position) : 0;

        // ---- writing ----

        public void WriteByte(byte v) => Writer()?.WriteByte(v);

        public void WriteShort(ushort v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, v);
            Writer()?.Write(b);
        }

        public void WriteInt(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            Writer()?.Write(b);
        }

        public void WriteLong(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            Writer()?.Write(b);
        }

        public void WriteFloat(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleBigEndian(b, v);
            Writer()?.Write(b);
        }

        public void WriteDouble(double v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleBigEndian(b, v);
            Writer()?.Write(b);
        }

        /// <summary>
        /// The UTF-8 byte count as 2 bytes, then the bytes. A text of more than 65535 bytes cannot be counted in
        /// 2 bytes: it is written as an empty text with an error line, so the fields after it still line up.
        /// </summary>
        public void WriteString(string? v)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(v ?? "");
            if (bytes.Length > ushort.MaxValue)
            {
                Logger.LogError("ByteBuffer.WriteString: text of {0} bytes does not fit its 2-byte count; written empty", bytes.Length);
                bytes = [];
            }
            WriteShort((ushort)bytes.Length);
            Writer()?.Write(bytes, 0, bytes.Length);
        }

        public void WriteBytes(byte[]? v)
        {
            v ??= [];
            WriteInt(v.Length);
            Writer()?.Write(v, 0, v.Length);
        }

        public void WriteBuffer(LuaStringBuffer? strBuffer) => WriteBytes(strBuffer?.buffer);

        // ---- reading ----

        public byte ReadByte() => Take(1, out var b) ? b[0] : (byte)0;

        public ushort ReadShort() => Take(2, out var b) ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0;

        public int ReadInt() => Take(4, out var b) ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;

        public long ReadLong() => Take(8, out var b) ? BinaryPrimitives.ReadInt64LittleEndian(b) : 0;

        public float ReadFloat() => Take(4, out var b) ? BinaryPrimitives.ReadSingleBigEndian(b) : 0f;

        public double ReadDouble() => Take(8, out var b) ? BinaryPrimitives.ReadDoubleBigEndian(b) : 0d;

        public string ReadString()
        {
            int len = ReadShort();
            return Take(len, out var b) ? Encoding.UTF8.GetString(b) : "";
        }

        public byte[] ReadBytes()
        {
            int len = ReadInt();
            if (len < 0)
            {
                if (stream != null) stream.Position = stream.Length;
                ShortRead("negative count " + len);
                return [];
            }
            return Take(len, out var b) ? b.ToArray() : [];
        }

        public LuaStringBuffer ReadBuffer() => new(ReadBytes());

        // ---- whole buffer ----

        /// <summary>A copy of everything written (for a reading buffer: all its bytes).</summary>
        public byte[] ToBytes() => stream?.ToArray() ?? [];

        public void Flush() => stream?.Flush();

        public void Close()
        {
            stream?.Dispose();
            stream = null;
        }

        private MemoryStream? Writer() => reading ? null : stream;

        private bool Take(int count, out ReadOnlySpan<byte> bytes)
        {
            bytes = default;
            if (!reading || stream == null) return false;
            if (count == 0) return true;
            long left = stream.Length - stream.Position;
            if (count > left)
            {
                // Skip to the end: what follows a broken count cannot be read in step any more.
                stream.Position = stream.Length;
                ShortRead($"{count} bytes asked, {left} left");
                return false;
            }
            bytes = new ReadOnlySpan<byte>(stream.GetBuffer(), (int)stream.Position, count);
            stream.Position += count;
            return true;
        }

        private void ShortRead(string what)
        {
            if (_shortReadLogged) return;
            _shortReadLogged = true;
            Logger.LogWarning("ByteBuffer: read past the end ({0})", what);
        }
    }
}

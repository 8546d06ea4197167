using System.Buffers.Binary;
using System.IO.Compression;

namespace DevServers;

/// <summary>
/// The game server's own codec of the frame protocol: a 13-byte header (length = 9 + body, cmd, stamp as
/// signed big-endian 32-bit integers, a compressed flag) and a body scrambled with a keystream derived from
/// cmd, stamp and the body length. Kept separate from the client's code on purpose, so each checks the other.
/// </summary>
public static class GameFrameCodec
{
    public const int HeadSize = 13;
    public const int DefaultModulus = 65521;

    /// <summary>XORs the body in place with its keystream; applying it twice gives the input back.</summary>
    public static void Scramble(int cmd, int stamp, Span<byte> body, int modulus = DefaultModulus)
    {
        int len = body.Length;
        unchecked
        {
            int a = ((cmd & len) + (cmd ^ stamp)) % modulus;
            for (int i = 0; i < len; i++)
            {
                cmd = cmd - (((a * len) ^ stamp) % modulus);
                int b = cmd % modulus;
                body[i] ^= (byte)(b & 0xFF);
                stamp = stamp - a;
                a = b;
            }
        }
    }

    /// <summary>A whole frame. With <paramref name="compress"/> the payload is zlib-packed first, then scrambled.</summary>
    public static byte[] Build(int cmd, int stamp, ReadOnlySpan<byte> payload, bool compress = false, int modulus = DefaultModulus, byte? flag = null)
    {
        byte[] body = compress ? Zlib(payload) : payload.ToArray();
        return BuildRaw(cmd, stamp, body, flag ?? (byte)(compress ? 1 : 0), modulus);
    }

    /// <summary>A frame around body bytes as given (scrambled here), with any flag byte.</summary>
    public static byte[] BuildRaw(int cmd, int stamp, byte[] body, byte flag, int modulus = DefaultModulus)
    {
        var frame = new byte[HeadSize + body.Length];
        WriteHead(frame, body.Length + 9, cmd, stamp, flag);
        body.CopyTo(frame, HeadSize);
        Scramble(cmd, stamp, frame.AsSpan(HeadSize), modulus);
        return frame;
    }

    public static void WriteHead(Span<byte> dest, int length, int cmd, int stamp, byte flag)
    {
        BinaryPrimitives.WriteInt32BigEndian(dest, length);
        BinaryPrimitives.WriteInt32BigEndian(dest[4..], cmd);
        BinaryPrimitives.WriteInt32BigEndian(dest[8..], stamp);
        dest[12] = flag;
    }

    public static (int Length, int Cmd, int Stamp, byte Flag) ReadHead(ReadOnlySpan<byte> head) =>
        (BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..]),
         BinaryPrimitives.ReadInt32BigEndian(head[8..]), head[12]);

    public static byte[] Zlib(ReadOnlySpan<byte> payload)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(payload);
        return ms.ToArray();
    }

    /// <summary>
    /// The payload of a received body: as it is when the flag is 0, else unpacked with zlib up to
    /// <paramref name="limit"/> bytes; a damaged or oversized stream gives an empty payload.
    /// </summary>
    public static byte[] Inflated(byte[] body, byte flag, int limit)
    {
        if (flag == 0) return body;
        try
        {
            using var z = new ZLibStream(new MemoryStream(body), CompressionMode.Decompress);
            var buffer = new byte[limit + 1];
            int n = 0, r;
            while (n < buffer.Length && (r = z.Read(buffer, n, buffer.Length - n)) > 0) n += r;
            return n > limit ? [] : buffer[..n];
        }
        catch (InvalidDataException)
        {
            return [];
        }
    }

    /// <summary>Hand-written MessagePack of a small map with text keys and small int or text values.</summary>
    public static byte[] MsgPackMap(params (string Key, object Value)[] entries)
    {
        var o = new List<byte> { (byte)(0x80 | entries.Length) };
        foreach (var (k, v) in entries)
        {
            AddStr(o, k);
            switch (v)
            {
                case int i when i >= 0 && i < 128: o.Add((byte)i); break;
                case int i when i >= 0 && i < 256: o.Add(0xCC); o.Add((byte)i); break;
                case string s: AddStr(o, s); break;
                default: throw new ArgumentException("unsupported value " + v);
            }
        }
        return o.ToArray();
    }

    private static void AddStr(List<byte> o, string s)
    {
        byte[] b = System.Text.Encoding.UTF8.GetBytes(s);
        if (b.Length >= 32) throw new ArgumentException("text too long for a fixstr");
        o.Add((byte)(0xA0 | b.Length));
        o.AddRange(b);
    }
}

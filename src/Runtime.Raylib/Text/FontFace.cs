using System.Buffers.Binary;

namespace Runtime.Raylib.Text;

/// <summary>
/// One face of a font file as a standalone TrueType file. Collections (.ttc) hold several faces sharing
/// tables; the rasteriser reads only single files, so the chosen face's tables are copied into a new one.
/// </summary>
internal static class FontFace
{
    /// <summary>The face's bytes: the file itself when it is not a collection; null when it cannot be read.</summary>
    public static byte[]? Extract(byte[] file, int faceIndex)
    {
        if (file.Length < 12) return null;
        if (file[0] != 't' || file[1] != 't' || file[2] != 'c' || file[3] != 'f') return file;
        try
        {
            var span = file.AsSpan();
            uint faces = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
            if (faceIndex < 0 || faceIndex >= faces) return null;
            int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]));
            int tables = BinaryPrimitives.ReadUInt16BigEndian(span[(face + 4)..]);
            int header = 12 + 16 * tables;
            long size = header;
            for (int i = 0; i < tables; i++)
                size += (BinaryPrimitives.ReadUInt32BigEndian(span[(face + 12 + 16 * i + 12)..]) + 3) & ~3u;
            if (size > int.MaxValue) return null;

            var result = new byte[size];
            span.Slice(face, 12).CopyTo(result);
            int at = header;
            for (int i = 0; i < tables; i++)
            {
                int rec = face + 12 + 16 * i;
                span.Slice(rec, 16).CopyTo(result.AsSpan(12 + 16 * i));
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]));
                int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 12)..]));
                span.Slice(offset, length).CopyTo(result.AsSpan(at));
                BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)at);
                at += (length + 3) & ~3;
            }
            return result;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException or IndexOutOfRangeException)
        {
            return null; // truncated or inconsistent collection
        }
    }
}

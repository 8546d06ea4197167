using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace Core
{
    /// <summary>
    /// LZMA files of this system's own form: 5 coder property bytes (lc 3, lp 0, pb 2, 4 MiB dictionary),
    /// the uncompressed length as 4 bytes little-endian, then the range-coded stream without end marker.
    /// Each call uses its own coder, so calls may overlap. A stream that is damaged or ends before its length
    /// fails with <see cref="InvalidDataException"/> as soon as the decoder reads past its end, and the file
    /// forms delete the output of a failed decode.
    /// </summary>
    public static class LZMAHelper
    {
        public const int propertiesSize = 5;
        public const int fileLengthSize = 4;
        public const int dictionarySize = 1 << 22;
        public const int numFastBytes = 32;

        /// <summary>The property bytes the encoder writes: (pb * 5 + lp) * 9 + lc = 0x5D, then the dictionary size.</summary>
        public static readonly byte[] properties = { 0x5D, 0x00, 0x00, 0x40, 0x00 };

        private const int ChunkSize = 1 << 16;

        public static void Compress(Stream inputFS, Stream outputFS, CodeProgress? progress)
        {
            long length = inputFS.Length;
            // The length field holds 32 bits and is read back signed: longer inputs would make unreadable files.
            if (length > int.MaxValue) throw new IOException("LZMA input is too long for the 4-byte length field");

            var encoderProps = new LzmaEncoderProperties(false, dictionarySize, numFastBytes);
            var header = new byte[propertiesSize + fileLengthSize];
            properties.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(propertiesSize), (int)length);
            outputFS.Write(header, 0, header.Length);

            long done = 0;
            using (var encoder = LzmaStream.Create(encoderProps, false, outputFS))
            {
                if (!encoder.Properties.AsSpan().SequenceEqual(properties))
                    throw new InvalidOperationException("LZMA encoder settings differ from the file form");
                var buf = new byte[ChunkSize];
                int n;
                while ((n = inputFS.Read(buf, 0, buf.Length)) > 0)
                {
                    encoder.Write(buf, 0, n);
                    done += n;
                    progress?.SetProgress(done, -1);
                }
            }
            if (done != length) throw new IOException("LZMA input ended before its length");
        }

        public static void DeCompress(Stream inputFS, Stream outputFS, CodeProgress? progress)
        {
            int length = ReadHeader(inputFS, out byte[] props);
            if (length == 0) return;
            // The coder reads a missing byte as a value and would go on making up output up to the claimed
            // length (a 13-byte file can claim 2 GiB); the input ends the decode instead.
            var input = new EndCheckedStream(inputFS);
            var buf = new byte[Math.Min(ChunkSize, length)];
            long done = 0;
            try
            {
                using var decoder = LzmaStream.Create(props, input, -1, length, true);
                while (done < length)
                {
                    int n = decoder.Read(buf, 0, (int)Math.Min(buf.Length, length - done));
                    if (n <= 0) throw new InvalidDataException("LZMA stream ended before its length");
                    outputFS.Write(buf, 0, n);
                    done += n;
                    progress?.SetProgress(-1, done);
                }
            }
            catch (Exception ex) when (input.Ended || DecodeErrors.IsUncheckedData(ex) || DecodeErrors.IsLibraryError(ex))
            {
                throw DecodeErrors.Damaged("LZMA stream (truncated or broken after " + done + " of " + length + " bytes)", ex);
            }
        }

        public static void Compress(string inpath, string outpath, CodeProgress? progress)
        {
            using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read);
            using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write);
            Compress(input, output, progress);
        }

        public static void DeCompress(string inpath, string outpath, CodeProgress? progress)
        {
            using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read);
            DecodeToFile(input, outpath, progress);
        }

        /// <summary>Compresses the file without progress; answers the input file's length.</summary>
        public static long Compress(string inpath, string outpath)
        {
            Compress(inpath, outpath, null);
            return new FileInfo(inpath).Length;
        }

        public static byte[] Compress(string inpath)
        {
            using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read);
            var output = new MemoryStream(1024);
            Compress(input, output, null);
            return output.ToArray();
        }

        public static byte[] Compress(byte[] inData)
        {
            var output = new MemoryStream(1024);
            Compress(new MemoryStream(inData, false), output, null);
            return output.ToArray();
        }

        /// <summary>
        /// Decodes into a new array of exactly <paramref name="sourcesSize"/> bytes; a larger size leaves a zero
        /// tail, a size smaller than the stored length fails.
        /// </summary>
        public static byte[] DeCompress(byte[] inData, int sourcesSize)
        {
            if (sourcesSize < 0) throw new ArgumentOutOfRangeException(nameof(sourcesSize));
            var input = new MemoryStream(inData, false);
            int length = PeekLength(input);
            if (length > sourcesSize) throw new InvalidDataException("LZMA data is longer than the target size");
            var result = new byte[sourcesSize];
            DeCompress(input, new MemoryStream(result, 0, sourcesSize, true), null);
            return result;
        }

        public static void DeCompress(byte[] inData, string outpath) =>
            DecodeToFile(new MemoryStream(inData, false), outpath, null);

        /// <summary>A failed decode leaves no output file behind (a partial one would pass for the content).</summary>
        private static void DecodeToFile(Stream input, string outpath, CodeProgress? progress)
        {
            var output = new FileStream(outpath, FileMode.Create, FileAccess.Write);
            try
            {
                DeCompress(input, output, progress);
                output.Dispose();
            }
            catch
            {
                try { output.Dispose(); } catch (IOException) { }
                try { File.Delete(outpath); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }

        private static int PeekLength(MemoryStream input)
        {
            long start = input.Position;
            int length = ReadHeader(input, out _);
            input.Position = start;
            return length;
        }

        /// <summary>Reads the 9-byte header; the properties come back with a dictionary no larger than needed.</summary>
        private static int ReadHeader(Stream input, out byte[] props)
        {
            var header = new byte[propertiesSize + fileLengthSize];
            if (input.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                throw new InvalidDataException("LZMA header is truncated");
            props = header.AsSpan(0, propertiesSize).ToArray();
            if (props[0] >= 9 * 5 * 5) throw new InvalidDataException("LZMA properties are invalid");
            int length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(propertiesSize));
            if (length < 0) throw new InvalidDataException("LZMA length is negative (not this file form)");
            // No match can reach further back than the output is long, so a dictionary beyond that decodes
            // the same; capping it keeps a forged header from forcing a huge window allocation.
            uint dict = BinaryPrimitives.ReadUInt32LittleEndian(props.AsSpan(1));
            uint needed = (uint)Math.Max(length, 1 << 12);
            if (dict > needed) BinaryPrimitives.WriteUInt32LittleEndian(props.AsSpan(1), needed);
            return length;
        }
    }
}

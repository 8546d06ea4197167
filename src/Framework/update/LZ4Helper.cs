using K4os.Compression.LZ4;

namespace Core
{
    /// <summary>
    /// LZ4 raw blocks (no frame, no stored size): the decompressed size travels beside the block or is
    /// found by size-less decoding. A block that does not decode to exactly the size asked for is an error.
    /// </summary>
    public static class LZ4Helper
    {
        /// <summary>
        /// The most a block of this length can decode to: LZ4 cannot expand by more than about 255 to 1, so a
        /// size beyond this is a damaged block or a wrong size, refused before anything is allocated for it.
        /// </summary>
        public static long MaxDecodedLength(int blockLength) => 256L * blockLength + 64;

        public static byte[] Compress(byte[] bs)
        {
            if (bs.Length == 0) return Array.Empty<byte>();
            var dst = new byte[LZ4Codec.MaximumOutputSize(bs.Length)];
            int n = LZ4Codec.Encode(bs, 0, bs.Length, dst, 0, dst.Length, LZ4Level.L00_FAST);
            if (n <= 0) throw new InvalidOperationException("LZ4 encoding failed");
            Array.Resize(ref dst, n);
            return dst;
        }

        /// <summary>Decodes a block to exactly <paramref name="decompressedSize"/> bytes; 0 decodes without a known size.</summary>
        public static byte[] DeCompress(byte[] bs, int decompressedSize)
        {
            if (decompressedSize < 0) throw new InvalidDataException("LZ4 block size is negative");
            if (decompressedSize == 0) return DecodeSizeless(bs);
            CheckBound(bs, decompressedSize);
            var dst = new byte[decompressedSize];
            DecodeExact(bs, dst, decompressedSize);
            return dst;
        }

        /// <summary>Decodes exactly <paramref name="decompressedSize"/> bytes into the start of the caller's buffer.</summary>
        public static void DeCompress(byte[] bs, int decompressedSize, byte[] decompressedBuffer)
        {
            if (decompressedSize < 0 || decompressedSize > decompressedBuffer.Length)
                throw new InvalidDataException("LZ4 target does not fit the buffer");
            if (decompressedSize == 0)
            {
                if (!IsEmptyBlock(bs)) throw new InvalidDataException("LZ4 block does not decode to the expected size");
                return;
            }
            CheckBound(bs, decompressedSize);
            DecodeExact(bs, decompressedBuffer, decompressedSize);
        }

        /// <summary>Writes the block of the whole file as <paramref name="outpath"/>; answers the original length.</summary>
        public static int Compress(string inpath, string outpath)
        {
            var data = File.ReadAllBytes(inpath);
            File.WriteAllBytes(outpath, Compress(data));
            return data.Length;
        }

        public static void DeCompress(string inpath, string outpath, int deSize)
        {
            var data = File.ReadAllBytes(inpath);
            File.WriteAllBytes(outpath, DeCompress(data, deSize));
        }

        private static void DecodeExact(byte[] bs, byte[] dst, int size)
        {
            // The target is exactly the size, so a block decoding longer fails and one decoding shorter is caught below.
            int n = LZ4Codec.Decode(bs, 0, bs.Length, dst, 0, size);
            if (n != size) throw new InvalidDataException("LZ4 block does not decode to the expected size");
        }

        private static byte[] DecodeSizeless(byte[] bs)
        {
            if (IsEmptyBlock(bs)) return Array.Empty<byte>();
            long limit = MaxDecodedLength(bs.Length);
            long size = 4L * bs.Length;
            while (true)
            {
                int len = (int)Math.Min(size, Math.Min(limit, Array.MaxLength));
                var buf = new byte[len];
                int n = LZ4Codec.Decode(bs, 0, bs.Length, buf, 0, len);
                if (n > 0) return n == len ? buf : buf.AsSpan(0, n).ToArray();
                if (len >= limit || len >= Array.MaxLength) throw new InvalidDataException("LZ4 block does not fit");
                size *= 4;
            }
        }

        private static void CheckBound(byte[] bs, int size)
        {
            if (size > MaxDecodedLength(bs.Length)) throw new InvalidDataException("LZ4 block is too short for the expected size");
        }

        // An empty input is stored as no bytes (this encoder) or as the single token 0 (other encoders).
        private static bool IsEmptyBlock(byte[] bs) => bs.Length == 0 || (bs.Length == 1 && bs[0] == 0);
    }
}

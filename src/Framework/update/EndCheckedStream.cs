namespace Core
{
    /// <summary>
    /// A read-only view of a stream that raises <see cref="EndOfStreamException"/> when a read finds its end,
    /// for decoders that would otherwise take the missing bytes as data.
    /// </summary>
    internal sealed class EndCheckedStream : Stream
    {
        private readonly Stream _inner;

        public EndCheckedStream(Stream inner) => _inner = inner;

        /// <summary>True once a read ran into the end.</summary>
        public bool Ended { get; private set; }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _inner.Length;

        public override long Position
        {
            get => _inner.Position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Checked(_inner.Read(buffer, offset, count), count);

        public override int Read(Span<byte> buffer) => Checked(_inner.Read(buffer), buffer.Length);

        public override int ReadByte()
        {
            int b = _inner.ReadByte();
            if (b < 0) Checked(0, 1);
            return b;
        }

        private int Checked(int n, int asked)
        {
            if (n == 0 && asked > 0)
            {
                Ended = true;
                throw new EndOfStreamException("input ended before the decoder was done");
            }
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;

namespace Common.Net
{
    /// <summary>
    /// Frame reader of one game connection: takes frames off the socket, filters them by stamp, unscrambles and
    /// inflates their bodies and hands each message to the delivery callback. Runs on the connection's thread only.
    /// Frame: length (9 + body), cmd and stamp as signed big-endian 32-bit integers, a compressed-flag byte,
    /// then the scrambled body.
    /// </summary>
    public class TcpBuffer
    {
        /// <summary>Receive buffer size the connection asks for its socket.</summary>
        public static int MAX_RECEIVE = 65536;

        private const int HeadSize = 13;

        private readonly Action<int, int, byte[]?> _deliver;
        private readonly Func<bool> _connected;
        public byte[] headData = new byte[HeadSize];

        /// <summary>Length field of the pending header; -1 when no header is pending.</summary>
        public int packSize = -1;
        public int cmd;
        public int stamp;
        public bool Compressed;
        public int body_size;

        /// <summary>Last accepted non-zero stamp per command.</summary>
        private readonly Dictionary<int, int> _msgList = new();

        // Bytes taken off the socket but not parsed yet. The reader always drains the socket into this
        // buffer, so an empty socket with a readable state can only mean that the server has closed it.
        private readonly byte[] _recv = new byte[MAX_RECEIVE];
        private int _recvPos;
        private int _recvEnd;
        private int _headFill;
        private byte[]? _body;
        private int _bodyFill;

        /// <param name="deliver">Receives each accepted message (cmd, stamp, body), on the connection's thread.</param>
        /// <param name="connected">Asked before each step: false stops the reading and leaves the socket's bytes unread.</param>
        public TcpBuffer(Action<int, int, byte[]?> deliver, Func<bool> connected)
        {
            _deliver = deliver;
            _connected = connected;
        }

        /// <summary>
        /// Reads every frame the socket holds, across calls: a header or body that has only partly arrived is
        /// kept and completed by later calls. Raises <see cref="NetBreakException"/> when the server has closed
        /// the socket or sends a length field out of bounds, socket errors as they come, and
        /// <see cref="InvalidDataException"/> for a body that cannot be inflated (that message is dropped and
        /// the next call goes on at the following frame).
        /// </summary>
        public void TryGetSocketData(Socket socket)
        {
            while (_connected())
            {
                if (_recvPos == _recvEnd)
                {
                    _recvPos = _recvEnd = 0;
                    if (socket.Available == 0)
                    {
                        ThrowIfClosed(socket);
                        return;
                    }
                    int n = socket.Receive(_recv, 0, _recv.Length, SocketFlags.None);
                    if (n <= 0) throw new NetBreakException("closed by server");
                    _recvEnd = n;
                }

                if (packSize < 0)
                {
                    int take = Math.Min(HeadSize - _headFill, _recvEnd - _recvPos);
                    Buffer.BlockCopy(_recv, _recvPos, headData, _headFill, take);
                    _recvPos += take;
                    _headFill += take;
                    if (_headFill < HeadSize) continue;
                    _headFill = 0;
                    ParseHead();
                }

                if (body_size > 0)
                {
                    int take = Math.Min(body_size - _bodyFill, _recvEnd - _recvPos);
                    Buffer.BlockCopy(_recv, _recvPos, _body!, _bodyFill, take);
                    _recvPos += take;
                    _bodyFill += take;
                    if (_bodyFill < body_size) continue;
                }

                Complete();
            }
        }

        private void ParseHead()
        {
            int length = ReadUInt32(headData, 0);
            // A length below the header's own 9 bytes or beyond the limit cannot be a frame of this protocol;
            // going on would make up a message or wait for ever.
            if (length < 9 || length > NetSettings.MaxFrameLength)
                throw new NetBreakException("bad frame length " + length);
            packSize = length;
            cmd = ReadUInt32(headData, 4);
            stamp = ReadUInt32(headData, 8);
            Compressed = headData[12] != 0;
            body_size = packSize - 9;
            _body = body_size > 0 ? new byte[body_size] : null;
            _bodyFill = 0;
        }

        private void Complete()
        {
            int c = cmd, s = stamp;
            bool compressed = Compressed;
            byte[]? body = _body;
            // The frame's bytes are consumed whatever happens below, so a failure never costs the frame boundary.
            packSize = -1;
            body_size = 0;
            _body = null;
            _bodyFill = 0;

            if (!Accept(c, s)) return;
            if (body != null)
            {
                Encrypt(c, s, body.Length, body);
                if (compressed)
                {
                    int wire = body.Length;
                    try
                    {
                        body = unCompressData(body);
                    }
                    catch (InvalidDataException ex)
                    {
                        throw new InvalidDataException(
                            $"TcpBuffer: dropped cmd={c} stamp={s} length={wire}: {ex.Message}", ex);
                    }
                }
            }
            _deliver(c, s, body);
        }

        /// <summary>Stamp 0 always passes unrecorded; a non-zero stamp passes unless below the recorded one (signed), and is recorded.</summary>
        private bool Accept(int c, int s)
        {
            if (s == 0) return true;
            if (_msgList.TryGetValue(c, out int last) && s < last) return false;
            _msgList[c] = s;
            return true;
        }

        private static void ThrowIfClosed(Socket socket)
        {
            // Readable with nothing to read: the server has sent FIN (peek gives 0) or RST (peek raises).
            if (!socket.Poll(0, SelectMode.SelectRead)) return;
            Span<byte> one = stackalloc byte[1];
            if (socket.Receive(one, SocketFlags.Peek) == 0) throw new NetBreakException("closed by server");
        }

        /// <summary>The four bytes at the offset as a big-endian signed 32-bit integer.</summary>
        public static int ReadUInt32(byte[] bytes, int offset) =>
            BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset, 4));

        /// <summary>
        /// The keystream of a body of <paramref name="needKeylen"/> bytes for a command and stamp. All arithmetic
        /// wraps in 32 bits and the remainder keeps the dividend's sign, as on the server.
        /// </summary>
        public static byte[] GetKey(int cmd, int stamp, int needKeylen)
        {
            if (needKeylen <= 0) return Array.Empty<byte>();
            var key = new byte[needKeylen];
            Scramble(cmd, stamp, needKeylen, key);
            return key;
        }

        /// <summary>XORs the first <paramref name="needKeylen"/> bytes of data with the keystream; the same call undoes itself.</summary>
        public static void Encrypt(int cmd, int stamp, int needKeylen, byte[] data)
        {
            if (data == null || needKeylen <= 0) return;
            Scramble(cmd, stamp, needKeylen, data.AsSpan(0, Math.Min(needKeylen, data.Length)));
        }

        /// <summary>XORs data in place with the keystream of length <paramref name="len"/> (data may be shorter).</summary>
        internal static void Scramble(int cmd, int stamp, int len, Span<byte> data)
        {
            int m = NetSettings.Modulus;
            unchecked
            {
                int a = ((cmd & len) + (cmd ^ stamp)) % m;
                int n = Math.Min(len, data.Length);
                for (int i = 0; i < n; i++)
                {
                    cmd -= ((a * len) ^ stamp) % m;
                    int b = cmd % m;
                    data[i] ^= (byte)b;
                    stamp -= a;
                    a = b;
                }
            }
        }

        /// <summary>
        /// Inflates a zlib stream (RFC 1950 header and Adler-32 trailer). A damaged or truncated stream, or one
        /// that inflates beyond <see cref="NetSettings.MaxInflatedSize"/>, raises <see cref="InvalidDataException"/>.
        /// </summary>
        public byte[] unCompressData(byte[] bytes) => Inflate(bytes, NetSettings.MaxInflatedSize);

        internal static byte[] Inflate(byte[] bytes, int limit)
        {
            if (bytes.Length < 6) throw new InvalidDataException("zlib stream too short");
            byte[] output;
            try
            {
                using var input = new MemoryStream(bytes, writable: false);
                using var z = new ZLibStream(input, CompressionMode.Decompress);
                using var result = new MemoryStream(Math.Min(bytes.Length * 4, limit) + 1);
                var chunk = new byte[16384];
                int n;
                while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
                {
                    if (result.Length + n > limit) throw new InvalidDataException("inflated size above " + limit);
                    result.Write(chunk, 0, n);
                }
                output = result.ToArray();
            }
            catch (InvalidDataException)
            {
                throw;
            }
            catch (Exception ex) when (ex is IOException or NotSupportedException)
            {
                throw new InvalidDataException(ex.Message, ex);
            }
            // The inflater stops quietly at the end of a truncated stream; the trailer tells.
            uint expected = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(bytes.Length - 4));
            if (Adler32(output) != expected) throw new InvalidDataException("zlib checksum mismatch");
            return output;
        }

        private static uint Adler32(byte[] data)
        {
            const uint Mod = 65521;
            uint a = 1, b = 0;
            int i = 0;
            while (i < data.Length)
            {
                int end = Math.Min(i + 5552, data.Length);
                for (; i < end; i++)
                {
                    a += data[i];
                    b += a;
                }
                a %= Mod;
                b %= Mod;
            }
            return (b << 16) | a;
        }

        /// <summary>No header pending, nothing buffered, and the stamp table emptied (a fresh connection).</summary>
        public void Clear()
        {
            packSize = -1;
            body_size = 0;
            _headFill = 0;
            _body = null;
            _bodyFill = 0;
            _recvPos = _recvEnd = 0;
            _msgList.Clear();
        }
    }
}

using System.Buffers.Binary;
using System.Net.Sockets;
using Core.Net;

namespace Core.Manager
{
    /// <summary>
    /// The scripts' second TCP client: messages framed by a 4-byte little-endian payload length, nothing else
    /// (no scrambling, stamps or heartbeat). Everything it sees reaches the scripts as events of the script
    /// event bus, with this instance as the context: "SOCKET_CONNECT", "SOCKET_DATA" (the payload as a reading
    /// <see cref="ByteBuffer"/>), "SOCKET_CLOSE" and "SOCKET_ERROR" (a reason text).
    /// </summary>
    /// <remarks>
    /// Connect, read and write completions run on pool threads and only ever hand events to the bus's locked
    /// queue. Each connection is one <see cref="Link"/>; completions of a link that is no longer the current one
    /// are dropped, so a replaced connection can never feed the new one. Received messages that wait for the
    /// bus's drain are counted per link; past <see cref="SocketSettings.MaxQueuedMessages"/> or
    /// <see cref="SocketSettings.MaxQueuedBytes"/> the reader stops reading until the drain catches up, and the
    /// peer's own sending stalls in TCP's window instead of this process buffering without end.
    /// </remarks>
    public class SocketManager
    {
        public const string SOCKET_CONNECT = "SOCKET_CONNECT";
        public const string SOCKET_DATA = "SOCKET_DATA";
        public const string SOCKET_CLOSE = "SOCKET_CLOSE";
        public const string SOCKET_ERROR = "SOCKET_ERROR";

        /// <summary>Bytes asked for by one read.</summary>
        public const int MAX_READ = 8192;

        private const int TimeoutMs = 1000;

        /// <summary>Frames queued for writing are joined into writes of up to this many bytes.</summary>
        private const int WriteChunk = 64 * 1024;

        private static int _made;

        public static readonly SocketManager instance = new();

        private readonly object _gate = new();
        private Link? _link;
        private string _ip = "";
        private int _port;

        /// <summary>A flag for the scripts; <see cref="Close"/> clears it.</summary>
        public bool isLogin;

        public SocketManager()
        {
            if (Interlocked.Increment(ref _made) > 1) Logger.LogError("Please use instance to get SocketManager");
        }

        /// <summary>The TCP client of the current connection, or none.</summary>
        public TcpClient? client
        {
            get { lock (_gate) return _link?.Client; }
        }

        /// <summary>Received messages of the current connection that the bus has not yet delivered.</summary>
        public int QueuedMessages
        {
            get { lock (_gate) return _link?.Queued ?? 0; }
        }

        /// <summary>True while the current connection's reader waits for the drain.</summary>
        public bool ReadingPaused
        {
            get { lock (_gate) return _link?.Paused ?? false; }
        }

        /// <summary>
        /// Called by the scripts once before connecting. Each connection makes its own receive accumulator, so
        /// data never meets a missing one and a replaced connection's bytes never reach the next; nothing is left to do.
        /// </summary>
        public void Init()
        {
        }

        public void Connect(string ip, int port)
        {
            _ip = ip;
            _port = port;
            ConnectServer();
        }

        public void Reconnect()
        {
            Close();
            ConnectServer();
        }

        /// <summary>Ends the current connection (dispatching "SOCKET_CLOSE" when there was one) and clears <see cref="isLogin"/>.</summary>
        public void Close()
        {
            Link? old;
            lock (_gate)
            {
                old = _link;
                _link = null;
            }
            if (old != null)
            {
                old.Shut();
                EventManager.Dispatch(this, SOCKET_CLOSE, null);
            }
            isLogin = false;
        }

        /// <summary>Closes the connection; its accumulator goes with it.</summary>
        public void Despose() => Close();

        /// <summary>Sends the buffer's bytes as one frame, then closes the buffer. Without a connection the frame is logged and dropped.</summary>
        public void SendMessage(ByteBuffer? buffer)
        {
            byte[] payload = buffer?.ToBytes() ?? [];
            buffer?.Close();
            var frame = new byte[4 + payload.Length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
            payload.CopyTo(frame, 4);
            Link? link;
            lock (_gate) link = _link;
            if (link == null || !link.Connected)
            {
                Logger.LogError("client.connected----->>false");
                return;
            }
            // The write loop starts on the pool, not here: a socket write with room completes at once, so run
            // inline it would cost the caller one system call per message; on the pool it takes every frame
            // queued meanwhile in one write.
            if (link.Enqueue(frame)) _ = Task.Run(() => WriteLoop(link));
        }

        /// <summary>Ends any connection and reads the limits again (tests).</summary>
        internal static void ResetForTests()
        {
            instance.Close();
            SocketSettings.Reload();
        }

        private void ConnectServer()
        {
            // The earlier connection is closed, not forgotten: its socket and pending read would live on.
            bool hadLink;
            lock (_gate) hadLink = _link != null;
            if (hadLink) Close();
            Link link;
            try
            {
                var c = new TcpClient { SendTimeout = TimeoutMs, ReceiveTimeout = TimeoutMs, NoDelay = true };
                link = new Link(c);
                lock (_gate) _link = link;
                _ = ConnectAndRead(link, _ip, _port);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
            {
                Close();
                Logger.LogError(e.Message);
            }
        }

        private bool IsCurrent(Link link)
        {
            lock (_gate) return ReferenceEquals(_link, link);
        }

        /// <summary>Ends <paramref name="link"/> with "SOCKET_CLOSE" then "SOCKET_ERROR" when it is still the current one.</summary>
        private void Fail(Link link, string reason, string logLine)
        {
            lock (_gate)
            {
                if (!ReferenceEquals(_link, link)) return;
                _link = null;
            }
            link.Shut();
            EventManager.Dispatch(this, SOCKET_CLOSE, null);
            isLogin = false;
            EventManager.Dispatch(this, SOCKET_ERROR, [reason]);
            Logger.LogError(logLine);
        }

        private async Task ConnectAndRead(Link link, string ip, int port)
        {
            // Pool thread from here on: only the bus's queue and the link's own state are touched.
            try
            {
                await link.Client.ConnectAsync(ip, port).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(link, e.Message, "Error: SocketManager connect failed -> " + e.Message);
                return;
            }
            if (!IsCurrent(link))
            {
                link.Shut();
                return;
            }
            try
            {
                link.Stream = link.Client.GetStream();
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or SocketException)
            {
                Fail(link, e.Message, "Error: SocketManager connect failed -> " + e.Message);
                return;
            }
            // Connect before the first data: the first read starts only after this event is queued.
            EventManager.Dispatch(this, SOCKET_CONNECT, null);
            await ReadLoop(link).ConfigureAwait(false);
        }

        private async Task ReadLoop(Link link)
        {
            var stream = link.Stream!;
            var buffer = new byte[MAX_READ];
            try
            {
                while (IsCurrent(link))
                {
                    await link.WaitForRoom().ConfigureAwait(false);
                    if (!IsCurrent(link)) return;
                    int n;
                    try
                    {
                        n = await stream.ReadAsync(buffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
                    {
                        string msg = e.InnerException?.Message ?? e.Message;
                        Fail(link, msg, "Error: Connection was closed by the server -> " + msg);
                        return;
                    }
                    if (n < 1)
                    {
                        Fail(link, "bytesRead < 1", "Error: Connection was closed by the server -> bytesRead < 1");
                        return;
                    }
                    if (!Receive(link, buffer, n)) return;
                }
            }
            catch (Exception e)
            {
                // Nothing may escape a pool thread: an unhandled exception there ends the process.
                Fail(link, e.Message, "Error: SocketManager read failed -> " + e);
            }
        }

        /// <summary>
        /// Appends the bytes to the link's accumulator and dispatches every complete frame. A frame needs more
        /// than the 4 length bytes to be looked at, so an empty payload at the very end waits for more bytes.
        /// False when a bad length ended the connection.
        /// </summary>
        private bool Receive(Link link, byte[] bytes, int n)
        {
            var acc = link.Accumulator;
            acc.Append(bytes.AsSpan(0, n));
            int pos = 0;
            var data = acc.Data;
            while (acc.Count - pos > 4)
            {
                int len = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
                if (len < 0 || len > SocketSettings.MaxPayload)
                {
                    Fail(link, "bad length " + len, "Error: SocketManager bad frame length " + len + " (limit " + SocketSettings.MaxPayload + ")");
                    return false;
                }
                if (acc.Count - pos - 4 < len) break;
                var payload = data.AsSpan(pos + 4, len).ToArray();
                pos += 4 + len;
                link.Counted(len);
                if (!EventManager.Dispatch(this, SOCKET_DATA, [new ByteBuffer(payload)], () => link.Delivered(len)))
                    link.Delivered(len); // nobody listens: nothing waits in the queue
            }
            acc.Consume(pos);
            return true;
        }

        private async Task WriteLoop(Link link)
        {
            // One write in flight per link: frames never interleave, and queued frames go out joined.
            try
            {
                while (true)
                {
                    var chunk = link.TakeChunk(WriteChunk);
                    if (chunk == null) return;
                    await link.Stream!.WriteAsync(chunk).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                string msg = e.InnerException?.Message ?? e.Message;
                link.StopWriting();
                Fail(link, msg, "Error: SocketManager._OnWrite -> " + msg);
            }
        }

        /// <summary>One connection: its client, stream, receive accumulator, write queue and flow-control counters.</summary>
        private sealed class Link
        {
            private readonly object _lock = new();
            private readonly Queue<byte[]> _out = new();
            private bool _writing;
            private int _queued;
            private long _queuedBytes;
            private TaskCompletionSource? _room;
            private bool _shut;

            public Link(TcpClient client) => Client = client;

            public TcpClient Client { get; }
            public NetworkStream? Stream { get; set; }
            public Accumulator Accumulator { get; } = new();

            public bool Connected => Stream != null && !_shut && Client.Connected;

            public int Queued
            {
                get { lock (_lock) return _queued; }
            }

            public bool Paused
            {
                get { lock (_lock) return _room != null; }
            }

            public void Counted(int bytes)
            {
                lock (_lock)
                {
                    _queued++;
                    _queuedBytes += bytes;
                }
            }

            /// <summary>Main thread, after the bus delivered one message: wakes a paused reader once under the bounds.</summary>
            public void Delivered(int bytes)
            {
                TaskCompletionSource? wake = null;
                lock (_lock)
                {
                    _queued--;
                    _queuedBytes -= bytes;
                    if (_room != null && !Full)
                    {
                        wake = _room;
                        _room = null;
                    }
                }
                wake?.TrySetResult();
            }

            private bool Full => _queued >= SocketSettings.MaxQueuedMessages || _queuedBytes >= SocketSettings.MaxQueuedBytes;

            public Task WaitForRoom()
            {
                lock (_lock)
                {
                    if (!Full || _shut) return Task.CompletedTask;
                    _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    return _room.Task;
                }
            }

            /// <summary>Queues a frame; true when the caller must start the write loop.</summary>
            public bool Enqueue(byte[] frame)
            {
                lock (_lock)
                {
                    if (_shut) return false;
                    _out.Enqueue(frame);
                    if (_writing) return false;
                    _writing = true;
                    return true;
                }
            }

            /// <summary>The queued frames joined (up to about <paramref name="max"/> bytes), or null when the queue is empty (the loop ends).</summary>
            public byte[]? TakeChunk(int max)
            {
                lock (_lock)
                {
                    if (_out.Count == 0 || _shut)
                    {
                        _writing = false;
                        return null;
                    }
                    if (_out.Count == 1 || _out.Peek().Length >= max) return _out.Dequeue();
                    int total = 0, count = 0;
                    foreach (var f in _out)
                    {
                        if (count > 0 && total + f.Length > max) break;
                        total += f.Length;
                        count++;
                    }
                    var chunk = new byte[total];
                    int at = 0;
                    for (int i = 0; i < count; i++)
                    {
                        var f = _out.Dequeue();
                        f.CopyTo(chunk, at);
                        at += f.Length;
                    }
                    return chunk;
                }
            }

            public void StopWriting()
            {
                lock (_lock)
                {
                    _writing = false;
                    _out.Clear();
                }
            }

            public void Shut()
            {
                TaskCompletionSource? wake;
                lock (_lock)
                {
                    _shut = true;
                    _out.Clear();
                    wake = _room;
                    _room = null;
                }
                wake?.TrySetResult();
                try { Client.Close(); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        }

        /// <summary>Received bytes not yet cut into frames; touched by the link's read loop alone.</summary>
        private sealed class Accumulator
        {
            public byte[] Data = new byte[MAX_READ * 2];
            public int Count;

            public void Append(ReadOnlySpan<byte> bytes)
            {
                if (Count + bytes.Length > Data.Length)
                {
                    var bigger = new byte[Math.Max(Data.Length * 2, Count + bytes.Length)];
                    Data.AsSpan(0, Count).CopyTo(bigger);
                    Data = bigger;
                }
                bytes.CopyTo(Data.AsSpan(Count));
                Count += bytes.Length;
            }

            /// <summary>Keeps only the bytes after <paramref name="used"/>.</summary>
            public void Consume(int used)
            {
                if (used == 0) return;
                Data.AsSpan(used, Count - used).CopyTo(Data);
                Count -= used;
            }
        }
    }
}

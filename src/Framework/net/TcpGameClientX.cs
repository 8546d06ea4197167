using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Common.Events;
using Common.Utils;
using Core;
using TickTimer = Common.Utils.Timer;

namespace Common.Net
{
    /// <summary>
    /// One TCP connection to the game server carrying scrambled frames. Connects asynchronously, then one
    /// background thread per connection reads frames, writes queued messages and sends the heartbeat; received
    /// messages and status changes cross to the main thread through a locked queue that a per-frame timer drains,
    /// at most <see cref="MaxEventsPerFrame"/> a frame. The queue is bounded by count and bytes
    /// (<see cref="NetSettings.MaxQueuedEvents"/>, <see cref="NetSettings.MaxQueuedBytes"/>): at the bound the
    /// reader stops taking frames until the main thread has drained some, so nothing is dropped; a queue kept at
    /// its bound for more frame time than the reply time-out ends the connection with <see cref="QueueFullReason"/>.
    /// It never reconnects by itself.
    /// </summary>
    public class TcpGameClientX : TcpClientBase
    {
        public new const int HEAD_SIZE = 13;

        /// <summary>Command id of the heartbeat.</summary>
        public const int HEARTBEAT_CMD = 266;

        public const int MaxEventsPerFrame = 100;

        /// <summary>The break reason of a server that kept the event queue at its bound past the reply time-out.</summary>
        public const string QueueFullReason = "receive queue full";

        // What one queued data event costs beside its body (record, queue slot), for the byte bound.
        private const int EventOverhead = 64;

        /// <summary>The heartbeat message (stamp 0, empty body); its frame is built once and reused.</summary>
        public static SendPackData headPack = new(HEARTBEAT_CMD, 0, null);

        private Socket? _socket;
        private string _ip = "";
        private int _port;
        private string _newIp = "";
        private Thread? _receiveThread;
        private readonly TickTimer _HandleMsgTimer;

        private volatile bool _isConnectSuccess;
        private int _stamp = 1;

        private readonly Queue<Event> _eventQueues = new();
        private readonly object _eventLock = new();
        // Bytes held by the queued data events; guarded by the event lock.
        private long _queuedBytes;
        // Stopwatch stamp of when the reader first found the queue at its bound; 0 while it has room again
        // (drained to half). Set by the connection's thread, tested and cleared by the main thread.
        private long _queueFullSince;
        // Main thread: frame time spent with the queue held at its bound, and the stamp of the last step.
        private long _queueStallMs;
        private long _lastStepStamp;
        // A single long frame (a loading hitch) counts this much at most: the main thread not draining is no
        // sign of a flooding server.
        private const int MaxStallStepMs = 250;
        private readonly Queue<SendPackData> sendPacketList = new();
        private readonly object _sendLock = new();

        private readonly TcpBuffer _dataInBuffer;
        private readonly NetStatusEvent _nse = new();

        // The reply clock as the stopwatch time stamp it was started at; 0 while stopped. One atomic value, so
        // the connection's thread and the main thread can start, stop and test it without a lock.
        private long _replyClockStart;

        // 0 idle, 1 connect pending, 2 connect completed (result in the connected flag). Transitions that
        // involve the pool thread of the connect completion take _connectLock.
        private int _connectStatus;
        private readonly object _connectLock = new();
        private float _connectTime;

        // Number of the current connect attempt: completions and threads of an older attempt are ignored.
        private int _generation;

        private volatile bool isNetBreaking;
        private int count;
        private readonly ManualResetEventSlim _wake = new(false);


        /// <summary>The heartbeat goes out on every pass whose count is a multiple of this.</summary>
        public int tickNum = 625;

        /// <summary>Events are queued under the event lock (the only mode).</summary>
        public bool useThread = true;

        /// <summary>When set, the reply time-out is not checked.</summary>
        public bool dotCutNet;

        /// <summary>Frame time (ms) a connect may take; the protocol's value unless a test shortens it.</summary>
        public int connectTimeoutMs = CONNECT_TIMEOUT;

        /// <summary>Silence (ms) after a write before the connection is dropped.</summary>
        public int replyTimeoutMs = HEARTBEAT_DELAY;

        /// <summary>Sleep of the background thread between passes.</summary>
        public int passSleepMs = 24;

        /// <summary>A write that the server does not take for this long breaks the connection.</summary>
        public int sendTimeoutMs = 5000;

        /// <summary>How long <see cref="Close"/> waits for the background thread.</summary>
        public int closeWaitMs = 2000;

        public TcpGameClientX(int id) : base(id)
        {
            // The reader stops, mid-frame if need be, while the queue is at its bound: a server writing faster than
            // the scripts take its messages then fills TCP's window, not the client's memory.
            _dataInBuffer = new TcpBuffer(EnqueueEvent, () => isConnected && HasQueueRoom());
            headPack = new SendPackData(HEARTBEAT_CMD, 0, null);
            headPack.ToByte();
            _HandleMsgTimer = new TickTimer(0f, 0);
            _HandleMsgTimer.timerHandler = OnTimerHandler;
        }

        public override bool isConnected => _isConnectSuccess;

        /// <summary>The stamp counter: 1 after every clear, so the first message after a connect carries 2.</summary>
        public int stampCounter => _stamp;

        /// <summary>Events waiting for the main thread.</summary>
        public int PendingEventCount
        {
            get { lock (_eventLock) return _eventQueues.Count; }
        }

        /// <summary>Body bytes (plus a fixed cost per event) of the events waiting for the main thread.</summary>
        public long PendingEventBytes
        {
            get { lock (_eventLock) return _queuedBytes; }
        }

        /// <summary>Connection's thread: whether the reader may go on taking bytes off the socket.</summary>
        private bool HasQueueRoom()
        {
            bool full;
            lock (_eventLock) full = _eventQueues.Count >= NetSettings.MaxQueuedEvents || _queuedBytes >= NetSettings.MaxQueuedBytes;
            if (!full) return true;
            long now = Stopwatch.GetTimestamp();
            Interlocked.CompareExchange(ref _queueFullSince, now == 0 ? 1 : now, 0);
            return false;
        }

        /// <summary>Messages queued and not yet written.</summary>
        public int PendingSendCount
        {
            get { lock (_sendLock) return sendPacketList.Count; }
        }

        /// <summary>Passes of the background loop so far (never reset).</summary>
        public int passCount => Volatile.Read(ref count);

        public override void Connect(string ip, int port)
        {
            Init();
            _ip = ip ?? "";
            _port = port;
            Connecting();
        }

        private void Connecting()
        {
            lock (_connectLock)
            {
                // A connect still pending completes (as failed: its socket was just closed) and is reported then.
                if (_connectStatus == 1) return;
                _connectStatus = 1;
                _connectTime = 0;
            }
            _StartContent();
        }

        private void _StartContent()
        {
            Clear();
            _newIp = "";
            AddressFamily family = AddressFamily.InterNetwork;
            IPv6SupportMidleware.GetIPType(_ip, _port.ToString(System.Globalization.CultureInfo.InvariantCulture), ref _newIp, ref family);
            Logger.LogWarning("TcpGameClientX:_StartContent() 1 _ip:{0} _port:{1}, _newIp:{2}", _ip, _port, _newIp);
            if (string.IsNullOrEmpty(_newIp)) _newIp = _ip;
            Logger.LogWarning("TcpGameClientX:_StartContent() 2 _newIp:{0} _port:{1}, useTcpClinet:{2}", _newIp, _port, false);
            int gen = Interlocked.Increment(ref _generation);
            try
            {
                var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
                _socket = socket;
                socket.ReceiveBufferSize = TcpBuffer.MAX_RECEIVE;
                socket.NoDelay = true;
                socket.SendTimeout = sendTimeoutMs;
                socket.BeginConnect(_newIp, _port, OnConnectCompleted, (socket, gen));
                StartReplyClock();
            }
            catch (Exception ex)
            {
                Logger.LogWarning("TcpGameClientX:_StartContent() connect failed: {0}", ex.Message);
                ConnectFail();
            }
        }

        // Pool thread: only the flag and the status change here.
        private void OnConnectCompleted(IAsyncResult ar)
        {
            var (socket, gen) = ((Socket, int))ar.AsyncState!;
            bool connected;
            try
            {
                socket.EndConnect(ar);
                connected = socket.Connected;
            }
            catch (Exception)
            {
                connected = false;
            }
            lock (_connectLock)
            {
                // A completion after its attempt ended (time limit, new attempt) would end a newer attempt too.
                if (gen != _generation || _connectStatus != 1) return;
                _isConnectSuccess = connected;
                _connectStatus = 2;
            }
        }

        /// <summary>The per-frame step on the main thread: connect progress, breaks, event delivery, reply time-out.</summary>
        private void OnTimerHandler(float dt)
        {
            int status;
            lock (_connectLock) status = _connectStatus;
            if (status == 1)
            {
                _connectTime += dt * 1000f;
                if (_connectTime > connectTimeoutMs) ConnectFail();
            }
            else if (status == 2)
            {
                if (_isConnectSuccess) ConnectSuccess();
                else ConnectFail();
            }

            if (!_isConnectSuccess && isNetBreaking)
            {
                isNetBreaking = false;
                _nse.type = NetStatusEvent.EVENT_DISCONNECT;
                EnqueueEvent(_nse);
                Close();
                return;
            }

            HandleEvent();
            CheckQueueStall();

            if (!dotCutNet)
            {
                long start = Interlocked.Read(ref _replyClockStart);
                if (start != 0 && ElapsedMs(start) > replyTimeoutMs &&
                    Interlocked.CompareExchange(ref _replyClockStart, 0, start) == start)
                {
                    Disconnect("timeOut", Volatile.Read(ref _generation));
                }
            }
        }

        /// <summary>
        /// Main thread: a queue that stayed at its bound (never drained to half) for more frame time than the
        /// reply time-out means a server sending faster than the scripts can ever take; the connection ends.
        /// </summary>
        private void CheckQueueStall()
        {
            long now = Stopwatch.GetTimestamp();
            long last = _lastStepStamp;
            _lastStepStamp = now;
            long since = Interlocked.Read(ref _queueFullSince);
            if (since == 0)
            {
                _queueStallMs = 0;
                return;
            }
            bool drained;
            lock (_eventLock)
                drained = _eventQueues.Count <= NetSettings.MaxQueuedEvents / 2 && _queuedBytes <= NetSettings.MaxQueuedBytes / 2;
            if (drained)
            {
                Interlocked.CompareExchange(ref _queueFullSince, 0, since);
                _queueStallMs = 0;
                return;
            }
            if (last != 0) _queueStallMs += Math.Min(ElapsedMs(last), MaxStallStepMs);
            if (_queueStallMs <= replyTimeoutMs) return;
            Interlocked.Exchange(ref _queueFullSince, 0);
            _queueStallMs = 0;
            Logger.LogWarning("TcpGameClientX tcpId={0}: events held at their bound for over {1} ms", tcpId, replyTimeoutMs);
            Disconnect(QueueFullReason, Volatile.Read(ref _generation));
        }

        private void HandleEvent()
        {
            for (int i = 0; i < MaxEventsPerFrame; i++)
            {
                Event evt;
                lock (_eventLock)
                {
                    if (_eventQueues.Count == 0) return;
                    evt = _eventQueues.Dequeue();
                    if (evt is NetDataEvent queued) _queuedBytes -= Cost(queued.body_str);
                }
                try
                {
                    DispatchEvent(evt);
                    if (evt is NetDataEvent data)
                        dataInCallBack?.Invoke(tcpId, data.cmd, data.body_str);
                    else if (evt is NetStatusEvent status && status.type != null)
                        netStatuCallBack?.Invoke(tcpId, status.type, "");
                }
                catch (Exception ex)
                {
                    // A failing handler costs only its own event; the rest of the queue is still delivered.
                    string what = evt is NetDataEvent d ? "cmd=" + d.cmd + " stamp=" + d.stamp : "status=" + evt.type;
                    Logger.LogError("TcpGameClientX:HandleEvent() tcpId={0} {1}: {2}\n{3}", tcpId, what, ex.Message, ex.StackTrace);
                }
                finally
                {
                    if (evt is NetDataEvent data)
                    {
                        lock (_eventLock) ObjectPool.ReturnInstance(data);
                    }
                }
            }
        }

        private void ConnectSuccess()
        {
            if (_socket == null)
            {
                // The attempt's socket was closed while its connect was completing.
                ConnectFail();
                return;
            }
            lock (_connectLock) _connectStatus = 0;
            isNetBreaking = false;
            if (_receiveThread == null && _socket != null)
            {
                var socket = _socket;
                int gen = Volatile.Read(ref _generation);
                _wake.Reset();
                _receiveThread = new Thread(() => ReceiveLoop(socket, gen))
                {
                    IsBackground = true,
                    Name = "TcpGameClientX " + tcpId,
                };
                _receiveThread.Start();
            }
            _nse.type = NetStatusEvent.EVENT_CONNECTION_SUCCEED;
            EnqueueEvent(_nse);
        }

        private void ConnectFail()
        {
            lock (_connectLock)
            {
                _connectStatus = 0;
                _isConnectSuccess = false;
            }
            disConnectMsg = "";
            Close();
            _nse.type = NetStatusEvent.EVENT_CONNECTION_FAIL;
            EnqueueEvent(_nse);
        }

        /// <summary>Marks a break (any thread); the main thread reports it and closes in its next step.</summary>
        private void Disconnect(string reason, int gen)
        {
            lock (_connectLock)
            {
                if (!_isConnectSuccess || gen != _generation) return;
                disConnectMsg = reason;
                isNetBreaking = true;
                _connectStatus = 0;
                _isConnectSuccess = false;
            }
        }

        private bool Live(int gen) => _isConnectSuccess && gen == Volatile.Read(ref _generation);

        private void ReceiveLoop(Socket socket, int gen)
        {
            // Write buffer of this thread: frames taken in one pass share a write.
            var outBuf = new byte[64 * 1024];
            int outFill = 0;
            while (Live(gen))
            {
                Interlocked.Increment(ref count);
                try
                {
                    _dataInBuffer.TryGetSocketData(socket);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or NetBreakException)
                {
                    if (Live(gen)) Logger.LogWarning("TcpGameClientX tcpId={0} break: {1}", tcpId, ex.Message);
                    Disconnect(ex.Message, gen);
                    break;
                }
                catch (Exception ex)
                {
                    Logger.LogError(ex.Message);
                }

                // Queued frames go out oldest first; small ones share a write.
                while (Live(gen))
                {
                    SendPackData? pack;
                    lock (_sendLock)
                    {
                        if (!sendPacketList.TryDequeue(out pack)) break;
                    }
                    byte[] frame = pack.ToByte();
                    if (outFill + frame.Length > outBuf.Length) FlushOut(socket, outBuf, ref outFill, gen);
                    if (frame.Length >= outBuf.Length)
                    {
                        Sending(socket, frame, frame.Length, gen);
                        continue;
                    }
                    Buffer.BlockCopy(frame, 0, outBuf, outFill, frame.Length);
                    outFill += frame.Length;
                }
                FlushOut(socket, outBuf, ref outFill, gen);

                if (count % tickNum == 0)
                {
                    byte[] beat = headPack.ToByte();
                    Sending(socket, beat, beat.Length, gen);
                }

                _wake.Wait(passSleepMs);
            }
        }

        private void FlushOut(Socket socket, byte[] buffer, ref int fill, int gen)
        {
            if (fill == 0) return;
            int n = fill;
            fill = 0;
            Sending(socket, buffer, n, gen);
        }

        /// <summary>Writes whole frames (the first <paramref name="length"/> bytes); runs on the connection's thread only.</summary>
        private void Sending(Socket socket, byte[] frames, int length, int gen)
        {
            if (!Live(gen)) return;
            StartReplyClock();
            try
            {
                int sent = 0;
                while (sent < length)
                    sent += socket.Send(frames, sent, length - sent, SocketFlags.None);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                if (Live(gen)) Logger.LogWarning("TcpGameClientX tcpId={0} write failed: {1}", tcpId, ex.Message);
                Disconnect(ex.Message, gen);
            }
        }

        public override int Send(int cmd, byte[]? bytes)
        {
            if (!_isConnectSuccess) return _stamp;
            _stamp++;
            var pack = new SendPackData(cmd, _stamp, bytes);
            // Built here, on the caller's thread: the frame holds its own scrambled copy, so the caller's array
            // is neither changed nor read after this call returns.
            pack.ToByte();
            lock (_sendLock) sendPacketList.Enqueue(pack);
            return _stamp;
        }

        public override int SendBytes(int cmd, byte[]? bytes) => Send(cmd, bytes);

        public override int SendString(int cmd, string? json) => Send(cmd, Encoding.UTF8.GetBytes(json ?? ""));

        public override int SendJson(int cmd, JsonNode? data) => SendString(cmd, data?.ToJsonString() ?? "{}");

        /// <summary>Background thread: stops the reply clock (recording the delay) and queues a data event.</summary>
        public override void EnqueueEvent(int cmd, int stamp, byte[]? body)
        {
            long start = Interlocked.Exchange(ref _replyClockStart, 0);
            if (start != 0) _netDelay = (int)Math.Min(int.MaxValue, ElapsedMs(start));
            lock (_eventLock)
            {
                var evt = ObjectPool.GetInstance<NetDataEvent>().Init(cmd, stamp, body);
                _eventQueues.Enqueue(evt);
                _queuedBytes += Cost(body);
            }
        }

        public override void EnqueueEvent(Event evt)
        {
            lock (_eventLock) _eventQueues.Enqueue(evt);
        }

        /// <summary>
        /// Ends the thread and closes the socket, without a status event. The socket is shut down first so that
        /// a thread blocked in a write returns at once, and the wait for the thread is bounded.
        /// </summary>
        public override void Close()
        {
            Logger.LogWarning("TcpGameClientX:Close() socket={0},connect={1}", _socket?.ToString() ?? "null", _isConnectSuccess);
            lock (_connectLock) _isConnectSuccess = false;
            Socket? socket = _socket;
            Thread? thread = _receiveThread;
            if (thread != null)
            {
                if (thread != Thread.CurrentThread)
                {
                    try { socket?.Shutdown(SocketShutdown.Both); } catch (Exception) { }
                    _wake.Set();
                    if (!thread.Join(closeWaitMs))
                        Logger.LogWarning("TcpGameClientX:Close() tcpId={0}: thread still running after {1} ms", tcpId, closeWaitMs);
                }
                _receiveThread = null;
            }
            if (socket != null)
            {
                try { socket.Close(); } catch (Exception) { }
                _socket = null;
            }
        }

        /// <summary>Closes, drops queued events and messages, empties the stamp table, stamp counter 1, reply clock stopped.</summary>
        public override void Clear()
        {
            isNetBreaking = false;
            Close();
            lock (_eventLock)
            {
                while (_eventQueues.TryDequeue(out var evt))
                    if (evt is NetDataEvent data) ObjectPool.ReturnInstance(data);
                _queuedBytes = 0;
            }
            Interlocked.Exchange(ref _queueFullSince, 0);
            _dataInBuffer.Clear();
            int dropped;
            lock (_sendLock)
            {
                dropped = sendPacketList.Count;
                sendPacketList.Clear();
            }
            if (dropped > 0) Logger.LogWarning("TcpGameClientX:Clear() tcpId={0}: {1} unsent messages dropped", tcpId, dropped);
            _stamp = 1;
            // A new attempt must not inherit the old attempt's clock (it would time out early).
            Interlocked.Exchange(ref _replyClockStart, 0);
        }

        public override void Init() => Clear();

        /// <summary>Stops the per-frame timer and clears the connection.</summary>
        public override void Destroy()
        {
            TickManager.GetIns().UnRegister(_HandleMsgTimer);
            Clear();
        }

        /// <summary>The four bytes of a signed 32-bit integer, big-endian.</summary>
        public static byte[] intC2S(int val)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, val);
            return b;
        }

        private void StartReplyClock()
        {
            long now = Stopwatch.GetTimestamp();
            if (now == 0) now = 1;
            Interlocked.CompareExchange(ref _replyClockStart, now, 0);
        }

        /// <summary>Whether the reply clock runs.</summary>
        internal bool replyClockRunning => Interlocked.Read(ref _replyClockStart) != 0;

        private static long Cost(byte[]? body) => EventOverhead + (body?.Length ?? 0);

        private static long ElapsedMs(long start) =>
            (long)((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);

        /// <summary>One message to send; its frame is built once and kept.</summary>
        public class SendPackData
        {
            // The MessagePack empty map; every bodiless frame scrambles its own copy, never this array.
            private static readonly byte[] EmptyMap = MsgPackSerializeHelp.Serialize(new Dictionary<string, object>());

            public int cmd;
            public int stamp;
            public byte[]? data;
            public byte[]? transData;

            public SendPackData(int cmd, int stamp, byte[]? data)
            {
                this.cmd = cmd;
                this.stamp = stamp;
                this.data = data;
            }

            public byte[] ToByte() => transData ??= TransBytes(cmd, data, stamp);

            /// <summary>
            /// The frame of one message: length (9 + body), cmd, stamp, flag 0, scrambled body. No body means the
            /// empty map. The body is copied into the frame and scrambled there; the array handed in is unchanged.
            /// </summary>
            public static byte[] TransBytes(int cmd, byte[]? bs, int res)
            {
                byte[] body = bs ?? EmptyMap;
                int n = body.Length;
                var frame = new byte[n + HEAD_SIZE];
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(0, 4), n + 9);
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4, 4), cmd);
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8, 4), res);
                frame[12] = 0;
                Buffer.BlockCopy(body, 0, frame, HEAD_SIZE, n);
                TcpBuffer.Scramble(cmd, res, n, frame.AsSpan(HEAD_SIZE, n));
                return frame;
            }
        }
    }
}

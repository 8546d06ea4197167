using System.Text.Json.Nodes;
using Common.Events;

namespace Common.Net
{
    /// <summary>
    /// Base of every game connection: its id, the reason of its last break, the measured reply delay and the
    /// two callbacks it hands data and status to. The defaults do nothing; <see cref="TcpGameClientX"/> is the
    /// working connection.
    /// </summary>
    public class TcpClientBase : EventDispatcher
    {
        public const int CONNECT_TIMEOUT = 5000;
        public const int HEARTBEAT_DELAY = 15000;
        public const int HEAD_SIZE = 13;

        public int tcpId;

        // Written by the connection's thread on a break, read by the main thread.
        private volatile string _disConnectMsg = "";

        /// <summary>Reason of the last break: "timeOut" or a socket error's message; emptied by a failed connect.</summary>
        public string disConnectMsg
        {
            get => _disConnectMsg;
            set => _disConnectMsg = value ?? "";
        }

        protected volatile int _netDelay;

        public luaDataInCallBack? dataInCallBack;
        public luaNetStatusCallBack? netStatuCallBack;

        public TcpClientBase(int id)
        {
            tcpId = id;
        }

        /// <summary>Last measured reply delay in ms (0 before the first measurement).</summary>
        public int netDelay => _netDelay;

        public void SetMsgCallBack(luaDataInCallBack? dataCallback, luaNetStatusCallBack? statusCallback)
        {
            dataInCallBack = dataCallback;
            netStatuCallBack = statusCallback;
        }

        public virtual bool isConnected => false;

        public virtual void Close()
        {
        }

        public virtual void Init() => Clear();

        public virtual void Clear() => Close();

        public virtual void Connect(string ip, int port)
        {
        }

        public virtual void EnqueueEvent(int cmd, int stamp, byte[]? body)
        {
        }

        public virtual void EnqueueEvent(Event evt)
        {
        }

        public virtual int SendString(int cmd, string? json) => 1;

        public virtual int SendJson(int cmd, JsonNode? data) => 1;

        public virtual int SendBytes(int cmd, byte[]? bytes) => 1;

        public virtual int Send(int cmd, byte[]? bytes) => 1;

        /// <summary>Adds a native listener for one command id (keyed "X4": 266 gives "010A").</summary>
        public virtual void AddDataPacketListener(int cmd, OnEventHandler handler) =>
            AddEventListener(NetDataEvent.TypeOf(cmd), handler);

        public virtual void RemoveDataPacketListener(int cmd, OnEventHandler handler) =>
            RemoveEventListener(NetDataEvent.TypeOf(cmd), handler);

        /// <summary>Ends the connection for good: its per-frame work stops and it is cleared. The registry calls it when it drops a connection.</summary>
        public virtual void Destroy() => Clear();
    }
}

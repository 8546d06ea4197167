using Core;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// The scripts' connection registry. The script callback is one function of (id, status, cmd, body): data as
    /// (id, 0, cmd, body string or nil), status as (id, status text, 0, ""). Bodies cross as Lua strings.
    /// </summary>
    public sealed class TcpGameClientForLuaBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<TcpGameClientForLua>("TcpGameClientForLua")
                .StaticProperty("MAIN_TCP_ID", () => TcpGameClientForLua.MAIN_TCP_ID, v => TcpGameClientForLua.MAIN_TCP_ID = v)
                .Static("Init", () => TcpGameClientForLua.Init())
                .Static("CreateTcp", (int id) => TcpGameClientForLua.CreateTcp(id))
                .Static("DisposeTcp", (int id) => TcpGameClientForLua.DisposeTcp(id))
                .Static("IsConnected", (int id) => TcpGameClientForLua.IsConnected(id))
                .Static("HasTcp", (int id) => TcpGameClientForLua.HasTcp(id))
                .Static("Close", () => TcpGameClientForLua.Close())
                .Static("Close", (int id) => TcpGameClientForLua.Close(id))
                .Static("Clear", () => TcpGameClientForLua.Clear())
                .Static("Clear", (int id) => TcpGameClientForLua.Clear(id))
                .Static("Connect", (int id, string ip, int port) => TcpGameClientForLua.Connect(id, ip, port))
                .Static("AddListener", (TcpGameClientForLua.MsgCallback? cb) => TcpGameClientForLua.AddListener(cb))
                .Static("RemoveListener", () => TcpGameClientForLua.RemoveListener())
                .Static("SendMessage", (int id, int cmd, byte[]? data) => TcpGameClientForLua.SendMessage(id, cmd, data))
                .Static("GetNetDelay", (int id) => TcpGameClientForLua.GetNetDelay(id))
                .Static("GetDisConnectMsg", (int id) => TcpGameClientForLua.GetDisConnectMsg(id));
        }
    }
}

using Core.Manager;
using Core.Net;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the length-prefixed socket <c>Core.Manager.SocketManager</c>; its events come through the event bus.</summary>
    internal sealed class SocketManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SocketManager>("Core.Manager.SocketManager")
                .StaticProperty("instance", () => SocketManager.instance)
                .Const("SOCKET_CONNECT", SocketManager.SOCKET_CONNECT)
                .Const("SOCKET_DATA", SocketManager.SOCKET_DATA)
                .Const("SOCKET_CLOSE", SocketManager.SOCKET_CLOSE)
                .Const("SOCKET_ERROR", SocketManager.SOCKET_ERROR)
                .Property("client", m => m.client)
                .Property("isLogin", m => m.isLogin, (m, v) => m.isLogin = v)
                .Method("Init", m => m.Init())
                .Method("Connect", (SocketManager m, string ip, int port) => m.Connect(ip, port))
                .Method("Reconnect", m => m.Reconnect())
                .Method("Close", m => m.Close())
                .Method("Despose", m => m.Despose())
                .Method("SendMessage", (SocketManager m, ByteBuffer? buffer) => m.SendMessage(buffer));
        }
    }
}

using Common.Net;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of one game connection's limits as <c>Common.Net.TcpGameClientX</c>: scripts (and probes) reach a
    /// registered connection with <c>Of(id)</c> and tune its connect and reply time-outs; sending and the
    /// callback stay with the registry.
    /// </summary>
    internal sealed class TcpGameClientXBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<TcpGameClientX>("Common.Net.TcpGameClientX")
                .Static("Of", (int tcpId) => TcpGameClientForLua.GetTcp(tcpId) as TcpGameClientX)
                .Property("isConnected", c => c.isConnected)
                .Property("netDelay", c => c.netDelay)
                .Property("disConnectMsg", c => c.disConnectMsg)
                // Limits in milliseconds; a value below 1 keeps the current one.
                .Property("connectTimeoutMs", c => c.connectTimeoutMs, (c, v) => { if (v > 0) c.connectTimeoutMs = v; })
                .Property("replyTimeoutMs", c => c.replyTimeoutMs, (c, v) => { if (v > 0) c.replyTimeoutMs = v; })
                .Property("dotCutNet", c => c.dotCutNet, (c, v) => c.dotCutNet = v);
        }
    }
}

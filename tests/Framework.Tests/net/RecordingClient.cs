using Common.Net;

namespace Framework.Tests.net;

/// <summary>An owner for the frame reader that records what it is handed.</summary>
public sealed class RecordingClient : TcpClientBase
{
    public readonly List<(int Cmd, int Stamp, byte[]? Body)> Received = new();
    public bool Connected = true;

    public RecordingClient() : base(7)
    {
    }

    public override bool isConnected => Connected;

    public override void EnqueueEvent(int cmd, int stamp, byte[]? body) => Received.Add((cmd, stamp, body));
}

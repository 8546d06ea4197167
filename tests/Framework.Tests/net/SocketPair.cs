using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.net;

/// <summary>Two connected loopback sockets: the test writes on <see cref="Server"/>, the code under test reads <see cref="Client"/>.</summary>
public sealed class SocketPair : IDisposable
{
    public Socket Client { get; }
    public Socket Server { get; }

    public SocketPair()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            Client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            Client.Connect((IPEndPoint)listener.LocalEndpoint);
            Server = listener.AcceptSocket();
            Server.NoDelay = true;
        }
        finally
        {
            listener.Stop();
        }
    }

    public void Write(byte[] bytes)
    {
        int sent = 0;
        while (sent < bytes.Length) sent += Server.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    /// <summary>Waits (bounded) until the client socket holds at least n bytes.</summary>
    public void WaitAvailable(int n)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (Client.Available < n)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"only {Client.Available} of {n} bytes arrived");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
    }
}

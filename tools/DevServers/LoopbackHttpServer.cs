using System.Net;
using System.Net.Sockets;

namespace DevServers;

/// <summary>
/// The accept loop of the small HTTP dev servers on 127.0.0.1 (port 0 picks a free one): one thread per
/// connection, every open connection closed when the server stops. Dispose stops it.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _accept;
    private readonly List<Socket> _open = new();

    /// <summary>Set when the server stops; a request that should never be answered waits on it.</summary>
    protected ManualResetEventSlim Stopped { get; } = new();

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    protected LoopbackHttpServer(int port, string name)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = name };
    }

    protected void StartAccepting() => _accept.Start();

    /// <summary>Answers one connection; the socket is closed afterwards.</summary>
    protected abstract void Serve(Socket s);

    public void Dispose()
    {
        Stopped.Set();
        try { _listener.Stop(); } catch (SocketException) { }
        lock (_open)
            foreach (var s in _open)
                try { s.Close(); } catch (ObjectDisposedException) { }
        _accept.Join(2000);
    }

    private void AcceptLoop()
    {
        while (!Stopped.IsSet)
        {
            Socket s;
            try { s = _listener.AcceptSocket(); }
            catch (SocketException) { if (Stopped.IsSet) return; continue; }
            catch (ObjectDisposedException) { return; }
            lock (_open) _open.Add(s);
            new Thread(() => ServeAndClose(s)) { IsBackground = true, Name = _accept.Name + " request" }.Start();
        }
    }

    private void ServeAndClose(Socket s)
    {
        try { Serve(s); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or FormatException) { }
        finally
        {
            lock (_open) _open.Remove(s);
            s.Close();
        }
    }
}

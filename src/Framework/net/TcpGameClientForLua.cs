using Common.Events;
using Common.Net;

/// <summary>
/// The registry of game connections by integer id, for the scripts and the few native callers. One script
/// callback receives data and status of every connection, told apart by the id: data as
/// (id, 0, cmd, body bytes or null), status as (id, status text, 0, ""). Main thread only.
/// </summary>
public sealed class TcpGameClientForLua
{
    // Only static members; a class rather than a static class so the script binding can name the type.
    private TcpGameClientForLua()
    {
    }

    /// <summary>
    /// The script callback seam: (connection id, 0 for data or the status text, command id or 0, body bytes or
    /// null for data, "" for a status). The script binding wraps a script function into it.
    /// </summary>
    public delegate void MsgCallback(int tcpId, object statu, int cmd, object? body);

    /// <summary>Id of the main connection.</summary>
    public static int MAIN_TCP_ID = 1;

    private static readonly Dictionary<int, TcpClientBase> tcpMap = new();
    private static MsgCallback? _msgCallback;

    public static void Init() => CreateTcp(MAIN_TCP_ID);

    public static void CreateTcp(int tcpId)
    {
        if (tcpMap.ContainsKey(tcpId)) return;
        var tcp = new TcpGameClientX(tcpId);
        tcp.SetMsgCallBack(_DataIn, _NetStatuHandler);
        tcpMap[tcpId] = tcp;
    }

    public static bool HasTcp(int tcpId) => tcpMap.ContainsKey(tcpId);

    /// <summary>The id's connection, or null (native only).</summary>
    public static TcpClientBase? GetTcp(int tcpId) => tcpMap.TryGetValue(tcpId, out var tcp) ? tcp : null;

    /// <summary>Clears the id's connection, stops its per-frame work and forgets it.</summary>
    public static void DisposeTcp(int tcpId)
    {
        if (!tcpMap.Remove(tcpId, out var tcp)) return;
        tcp.Destroy();
    }

    public static bool IsConnected(int tcpId) => GetTcp(tcpId)?.isConnected ?? false;

    /// <summary>Closes the id's connection (no status event); it stays registered for a later connect.</summary>
    public static void Close(int tcpId) => GetTcp(tcpId)?.Close();

    /// <summary>Closes every connection, then empties the registry.</summary>
    public static void Close()
    {
        foreach (var tcp in tcpMap.Values.ToArray())
        {
            tcp.Close();
            // Dropped from the registry: its timer must not keep running (and keep the connection alive).
            tcp.Destroy();
        }
        tcpMap.Clear();
    }

    /// <summary>Clears the id's connection; it stays registered.</summary>
    public static void Clear(int tcpId) => GetTcp(tcpId)?.Clear();

    /// <summary>Clears every connection, then empties the registry.</summary>
    public static void Clear()
    {
        foreach (var tcp in tcpMap.Values.ToArray()) tcp.Destroy();
        tcpMap.Clear();
    }

    public static void Connect(int tcpId, string ip, int port) => GetTcp(tcpId)?.Connect(ip, port);

    /// <summary>Sets the one script callback, replacing any earlier one.</summary>
    public static void AddListener(MsgCallback? callback) => _msgCallback = callback;

    public static void RemoveListener() => _msgCallback = null;

    /// <summary>Queues the message with the next stamp while connected; dropped otherwise. No body means the empty map.</summary>
    public static void SendMessage(int tcpId, int cmd, byte[]? data) => GetTcp(tcpId)?.SendBytes(cmd, data);

    /// <summary>Last measured reply delay in ms; -1 for an unknown id.</summary>
    public static int GetNetDelay(int tcpId) => GetTcp(tcpId)?.netDelay ?? -1;

    /// <summary>"timeOut", a socket error's message, or "" (after a failed connect, before any break, unknown id).</summary>
    public static string GetDisConnectMsg(int tcpId) => GetTcp(tcpId)?.disConnectMsg ?? "";

    internal static void _DataIn(int tcpId, int cmd, byte[]? data)
    {
        _msgCallback?.Invoke(tcpId, 0, cmd, data);
    }

    internal static void _NetStatuHandler(int tcpId, string statu, string err)
    {
        _msgCallback?.Invoke(tcpId, statu, 0, err ?? "");
    }
}

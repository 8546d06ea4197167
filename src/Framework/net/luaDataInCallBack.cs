namespace Common.Net
{
    /// <summary>Where a connection hands each received message: (connection id, command id, body or null).</summary>
    public delegate void luaDataInCallBack(int tcpId, int cmd, byte[]? context);
}

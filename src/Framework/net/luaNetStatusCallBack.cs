namespace Common.Net
{
    /// <summary>Where a connection reports a change of state: (connection id, status text, error text).</summary>
    public delegate void luaNetStatusCallBack(int tcpId, string statu, string err);
}

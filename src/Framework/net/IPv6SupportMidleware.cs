using System.Net.Sockets;
using System.Text.RegularExpressions;

/// <summary>
/// Picks the address family of a game server. The resolver answers "host&amp;&amp;ipv4" for every host, so the
/// result is IPv4 with the host unchanged; an answer "addr&amp;&amp;ipv6" would switch to IPv6 and that address.
/// </summary>
public static class IPv6SupportMidleware
{
    private static readonly Regex Separator = new("&&", RegexOptions.CultureInvariant);

    public static string GetIPv6(string? mHost, string? mPort) => (mHost ?? "") + "&&ipv4";

    public static void GetIPType(string serverIp, string serverPorts, ref string newServerIp, ref AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            string answer = GetIPv6(serverIp, serverPorts);
            if (string.IsNullOrEmpty(answer)) return;
            string[] parts = Separator.Split(answer);
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            Logger.LogError("GetIPv6 error:" + e.Message);
        }
    }
}

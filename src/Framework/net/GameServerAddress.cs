using System.Globalization;
using System.Net;

namespace Core
{
    /// <summary>
    /// Where the sample game's server listens: the client settings "game.host" (default 127.0.0.1) and
    /// "game.port" (default <see cref="DefaultPort"/>), unless the command line gave an address. Scripts read it;
    /// they cannot set it, so downloaded scripts cannot point the login (and its token) elsewhere.
    /// </summary>
    public static class GameServerAddress
    {
        public const string DefaultHost = "127.0.0.1";
        public const int DefaultPort = 4100;

        private static (string Host, int Port)? _override;

        public static string Host => _override?.Host ?? ClientSettings.Get("game.host", DefaultHost);

        public static int Port => _override?.Port ?? ClientSettings.GetInt("game.port", DefaultPort);

        /// <summary>The address given on the command line (wins over the settings).</summary>
        public static void Override(string host, int port) => _override = (host, port);

        /// <summary>Reads "HOST:PORT" (an IPv4 or IPv6 literal or a name, a port from 1 to 65535); null when it is not one.</summary>
        public static (string Host, int Port)? Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            int colon = text.LastIndexOf(':');
            if (colon <= 0 || colon == text.Length - 1) return null;
            string host = text[..colon].Trim('[', ']');
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
            if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return null;
            if (!IPAddress.TryParse(host, out _) && Uri.CheckHostName(host) != UriHostNameType.Dns) return null;
            return (host, port);
        }

        public static void ResetForTests() => _override = null;
    }
}

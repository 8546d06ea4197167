using System.Net;

namespace Core
{
    /// <summary>
    /// The one HTTP client of the downloaders: no proxy, no automatic decompression (byte ranges address the
    /// stored bytes), normal certificate validation and a process-wide limit of connections per host. The limit
    /// of a handler is fixed once it has been used, so a new limit makes a new client; transfers already running
    /// keep the old one.
    /// </summary>
    internal static class UpdateHttp
    {
        private static readonly object Gate = new();
        private static HttpClient? _client;
        private static int _limit = 5;

        public static int ConnectionLimit
        {
            get { lock (Gate) return _limit; }
        }

        public static HttpClient Client
        {
            get
            {
                lock (Gate) return _client ??= Make(_limit);
            }
        }

        public static void SetConnectionLimit(int limit)
        {
            limit = Math.Max(1, limit);
            lock (Gate)
            {
                if (limit == _limit && _client != null) return;
                _limit = limit;
                _client = Make(limit);
            }
        }

        /// <summary>A GET that asks the server to close the connection after the answer (no keep-alive).</summary>
        public static HttpRequestMessage Get(Uri uri, long from)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, uri) { Version = HttpVersion.Version11 };
            req.Headers.ConnectionClose = true;
            if (from > 0) req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, null);
            return req;
        }

        /// <summary>The client's name of a failure kind ("ConnectionError", "NameResolutionError", "Timeout", ...).</summary>
        public static string KindOf(Exception e) => e switch
        {
            OperationCanceledException => "Timeout",
            HttpRequestException h => h.HttpRequestError.ToString(),
            _ => e.GetType().Name,
        };

        private static HttpClient Make(int limit) => new(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = limit,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        }) { Timeout = Timeout.InfiniteTimeSpan };
    }
}

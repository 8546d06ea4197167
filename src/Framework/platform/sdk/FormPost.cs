using System.Net.Http;
using Runtime;

namespace Core
{
    /// <summary>
    /// HTTP form posts for the reports and the funnel: sent on a pool thread with a time-out, so a frame never
    /// waits for one; the outcome comes back to the main thread as an error text (null on success). A post is
    /// never repeated.
    /// </summary>
    public static class FormPost
    {
        /// <summary>Seconds a post may take before it counts as failed (setting "report.postTimeoutSeconds").</summary>
        public static TimeSpan Timeout => TimeSpan.FromSeconds(Math.Clamp(ClientSettings.GetInt("report.postTimeoutSeconds", 10), 1, 300));

        private static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            UseProxy = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
            MaxConnectionsPerServer = 4,
        })
        { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

        /// <summary>Starts a post of the fields in their order; <paramref name="done"/> runs on the main thread with the error text or null.</summary>
        public static Task Send(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<string?>? done)
        {
            var timeout = Timeout;
            return Task.Run(async () =>
            {
                string? error = null;
                try
                {
                    using var cts = new CancellationTokenSource(timeout);
                    using var content = new FormUrlEncodedContent(fields);
                    using var response = await Client.PostAsync(url, content, cts.Token).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode) error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                }
                catch (OperationCanceledException) { error = "Request timeout"; }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or IOException)
                {
                    error = e.Message;
                }
                if (done != null) MainThread.Post(() => done(error));
            });
        }
    }
}

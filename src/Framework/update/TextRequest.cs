using System.Diagnostics;
using Runtime;

namespace Core
{
    /// <summary>
    /// A small text fetched through the engine's web fetch, with a time-out of its own: a request still running
    /// after it is aborted and fails with "timed out". An HTTP error status is a failure.
    /// </summary>
    internal sealed class TextRequest : IDisposable
    {
        private readonly WebFetch _fetch;
        private readonly TimeSpan _timeout;
        private readonly long _started = Stopwatch.GetTimestamp();
        private string? _timedOut;

        private TextRequest(WebFetch fetch, TimeSpan timeout)
        {
            _fetch = fetch;
            _timeout = timeout;
        }

        public static TextRequest Get(string url, TimeSpan timeout) => new(WebFetch.Get(url), timeout);

        public string Url => _fetch.Url;

        public bool IsDone
        {
            get
            {
                if (_fetch.IsDone || _timedOut != null) return true;
                if (Stopwatch.GetElapsedTime(_started) < _timeout) return false;
                _timedOut = "timed out after " + _timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
                _fetch.Dispose();
                return true;
            }
        }

        public string? Error => _timedOut ?? _fetch.Error;

        public string Text => _fetch.Text;

        public void Dispose() => _fetch.Dispose();
    }
}

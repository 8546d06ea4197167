using Runtime;

namespace Common.Utils
{
    /// <summary>
    /// What both word filters share: a list fetched with the engine's web fetch and polled by this tick. A request
    /// while a download is pending keeps that one; a finished download loads its text (an error keeps the old
    /// list) and stops the polling until the next request.
    /// </summary>
    public abstract class WordListFilter : Tick
    {
        /// <summary>The pending download, or none.</summary>
        public WebFetch? _www;

        protected void Request(string url)
        {
            _www ??= WebFetch.Get(url);
            // Back into the scheduler: polling stopped after the last download.
            isValid = true;
            if (!TickManager.GetIns().IsRegister(this)) Register();
        }

        public override void Update(float delay)
        {
            if (_www == null || !_www.IsDone) return;
            string? error = _www.Error;
            string text = error == null ? _www.Text : "";
            _www.Dispose();
            _www = null;
            if (error == null) Load(text);
            TickManager.GetIns().UnRegister(this);
        }

        /// <summary>Replaces the list with the one in <paramref name="text"/>.</summary>
        protected abstract void Load(string text);
    }
}

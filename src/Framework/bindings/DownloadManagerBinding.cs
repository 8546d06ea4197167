using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' view of the older queued downloader and its progress records.</summary>
    public sealed class DownloadManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<DownloadManager>("Core.DownloadManager")
                .Ctor(() => new DownloadManager())
                .StaticProperty("instance", () => DownloadManager.instance)
                .Method("Init", m => m.Init())
                .Method("Download", (DownloadManager m, string url, Action<bool>? cb) => m.Download(url, cb))
                .Method("GetDownloadData", (DownloadManager m, string url) => m.GetDownloadData(url))
                .Method("Dispose", m => m.Dispose());
        }
    }
}

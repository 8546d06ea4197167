using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts read one URL's transfer progress.</summary>
    public sealed class DownloadDataBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<DownloadManager.DownloadData>("Core.DownloadManager.DownloadData")
                .Ctor(() => new DownloadManager.DownloadData())
                .Property("bytesReceived", d => d.bytesReceived)
                .Property("totalBytesToReceive", d => d.totalBytesToReceive)
                .Property("progressPercentage", d => d.progressPercentage);
        }
    }
}

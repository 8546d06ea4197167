using Core;
using Scripting;

namespace Core.Bindings
{
    /// <summary>Scripts' download and extract service: its operations and its read-write status fields.</summary>
    public sealed class DownLoadFileBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<DownLoadFile>("Core.DownLoadFile")
                .Ctor(() => new DownLoadFile())
                .Static("DownLoad", (string url, string path, int sleep) => DownLoadFile.DownLoad(url, path, sleep))
                .Static("DownLoadEx", (string url, string path, int sleep) => DownLoadFile.DownLoadEx(url, path, sleep))
                .Static("StopDownThreader", () => DownLoadFile.StopDownThreader())
                .Static("StartDownThreader", () => DownLoadFile.StartDownThreader())
                .Static("Stop", () => DownLoadFile.Stop())
                .Static("Pause", (bool flag) => DownLoadFile.Pause(flag))
                .Static("CurDownUrl", () => DownLoadFile.CurDownUrl())
                .Static("CurSavePath", () => DownLoadFile.CurSavePath())
                .Static("StartDecompress", (string path, string toPath) => DownLoadFile.StartDecompress(path, toPath))
                .Static("StartDecompress", (string path, string toPath, int sleep) => DownLoadFile.StartDecompress(path, toPath, sleep))
                .Static("StartDecompress", (string path, string toPath, int sleep, int minLength) => DownLoadFile.StartDecompress(path, toPath, sleep, minLength))
                .Static("StartDecompress", (string path, string toPath, int sleep, int minLength, bool over) => DownLoadFile.StartDecompress(path, toPath, sleep, minLength, over))
                .Static("StartDecompressEx", (string path, string toPath) => DownLoadFile.StartDecompressEx(path, toPath))
                .Static("StartDecompressEx", (string path, string toPath, int sleep) => DownLoadFile.StartDecompressEx(path, toPath, sleep))
                .Static("StartDecompressEx", (string path, string toPath, int sleep, int minLength) => DownLoadFile.StartDecompressEx(path, toPath, sleep, minLength))
                .Static("StartDecompressEx", (string path, string toPath, int sleep, int minLength, bool over) => DownLoadFile.StartDecompressEx(path, toPath, sleep, minLength, over))
                .Static("StopDecompressThreader", () => DownLoadFile.StopDecompressThreader())
                .Static("StartDecompressThreader", () => DownLoadFile.StartDecompressThreader())
                .Static("StopDecompress", () => DownLoadFile.StopDecompress())
                .Static("GetLocalAssetPath", () => DownLoadFile.GetLocalAssetPath())
                .StaticProperty("totalSize", () => DownLoadFile.totalSize, v => DownLoadFile.totalSize = v)
                .StaticProperty("curDownSize", () => DownLoadFile.curDownSize, v => DownLoadFile.curDownSize = v)
                .StaticProperty("downStatus", () => DownLoadFile.downStatus, v => DownLoadFile.downStatus = v)
                .StaticProperty("downError", () => DownLoadFile.downError, v => DownLoadFile.downError = v ?? "")
                .StaticProperty("decompressSize", () => DownLoadFile.decompressSize, v => DownLoadFile.decompressSize = v)
                .StaticProperty("compressFileSize", () => DownLoadFile.compressFileSize, v => DownLoadFile.compressFileSize = v)
                .StaticProperty("curCompressFilePath", () => DownLoadFile.curCompressFilePath, v => DownLoadFile.curCompressFilePath = v ?? "")
                .StaticProperty("decompressError", () => DownLoadFile.decompressError, v => DownLoadFile.decompressError = v ?? "");
        }
    }
}

using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' view of the update engine: the run, its callbacks, the version queries, the addresses and the packaged-file tables.</summary>
    public sealed class VersionMgrBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<VersionMgr>("Core.VersionMgr")
                .Ctor(() => new VersionMgr())
                .StaticProperty("instance", () => VersionMgr.instance)
                .StaticProperty("sourcesUpdateURL", () => VersionMgr.sourcesUpdateURL, v => VersionMgr.sourcesUpdateURL = v ?? "")
                .StaticProperty("versionFileURL", () => VersionMgr.versionFileURL, v => VersionMgr.versionFileURL = v ?? "")
                .StaticProperty("sourcesUpdateURLReserve", () => VersionMgr.sourcesUpdateURLReserve, v => VersionMgr.sourcesUpdateURLReserve = v ?? "")
                .StaticProperty("versionFileURLReserve", () => VersionMgr.versionFileURLReserve, v => VersionMgr.versionFileURLReserve = v ?? "")
                .Property("onState", m => m.onState, (m, v) => m.onState = v)
                .Property("onProcess", m => m.onProcess, (m, v) => m.onProcess = v)
                .Property("onComplete", m => m.onComplete, (m, v) => m.onComplete = v)
                .Property("onError", m => m.onError, (m, v) => m.onError = v)
                .Property("onCheckedUpdate", m => m.onCheckedUpdate, (m, v) => m.onCheckedUpdate = v)
                .Property("onAppUpdate", m => m.onAppUpdate, (m, v) => m.onAppUpdate = v)
                .Property("isIosCheckBag", m => m.isIosCheckBag, (m, v) => m.isIosCheckBag = v)
                .Property("isAudit", m => m.isAudit, (m, v) => m.isAudit = v)
                .Property("localUpdateVer", m => m.localUpdateVer, (m, v) => m.localUpdateVer = v)
                .Property("state", m => m.state, (m, v) => m.state = v)
                .Property("localVersionPath", m => m.localVersionPath)
                .Property("appUpdateURL", m => m.appUpdateURL)
                .Property("appCheckLuaMd5URL", m => m.appCheckLuaMd5URL)
                .Property("localErrorLogPath", m => m.localErrorLogPath)
                .Property("localLuaStrPath", m => m.localLuaStrPath)
                .Method("InAppSource", (VersionMgr m, string path) => m.InAppSource(path))
                .Method("AddDownLoadFile", (VersionMgr m, string res) => m.AddDownLoadFile(res))
                .Method("RemoveDownLoadFile", (VersionMgr m, string res) => m.RemoveDownLoadFile(res))
                .Method("CheckAppDecode", m => m.CheckAppDecode())
                .Method("StartDecodeApp", m => m.StartDecodeApp())
                .Method("CompleteDecodeApp", m => m.CompleteDecodeApp())
                .Method("StopDeCodeApp", m => m.StopDeCodeApp())
                .Method("GetStreamingFizeSizeEx", (VersionMgr m, string name) => m.GetStreamingFizeSizeEx(name))
                .Method("InitAppSplitLoaded", m => m.InitAppSplitLoaded())
                .Method("AppSplitLoaded", m => m.AppSplitLoaded())
                .Method("SetAppSplitLoaded", (VersionMgr m, bool loaded) => m.SetAppSplitLoaded(loaded))
                .Method("AppSplitLoad", (VersionMgr m, Action? complete, Action<int, int>? process, Action<VersionMgr.UpdateState>? state,
                    Action<VersionMgr.ErrorType, string>? error, int readSleep) => m.AppSplitLoad(complete, process, state, error, readSleep))
                .Method("AppSplitLoadPuase", (VersionMgr m, bool val) => m.AppSplitLoadPuase(val))
                .Property("remoteAppSplitURL", m => m.remoteAppSplitURL)
                .Property("localAppSplitURL", m => m.localAppSplitURL)
                .Method("GetAppVersion", m => m.GetAppVersion())
                .Method("StartUpdate", (VersionMgr m, Action? complete, Action<int, int>? process, Action<VersionMgr.UpdateState>? state,
                    Action<VersionMgr.ErrorType, string>? error, bool useUpdate, Action<bool>? checkedUpdate, Action? appUpdate, bool isRecheck) =>
                    m.StartUpdate(complete, process, state, error, useUpdate, checkedUpdate, appUpdate, isRecheck))
                .Method("CheckUpdate", m => m.CheckUpdate())
                .Method("UpdateNextVersion", m => m.UpdateNextVersion())
                .Method("GetUpdateVersionSize", (VersionMgr m, int ver) => m.GetUpdateVersionSize(ver))
                .Method("GetNextVer", m => m.GetNextVer())
                .Method("GetCurDownSize", m => m.GetCurDownSize())
                .Method("GetCurUnpackUpkSize", m => m.GetCurUnpackUpkSize())
                .Method("GetUpdateTotal", m => m.GetUpdateTotal())
                .Method("GetShowVersion", m => m.GetShowVersion())
                .Method("SaveShowVersion", m => m.SaveShowVersion())
                .Method("GetShowNewVersion", m => m.GetShowNewVersion())
                .Method("GetPreloadFileList", m => m.GetPreloadFileList())
                .Method("LoadPreload", m => m.LoadPreload())
                .Method("StartLoadPreload", m => m.StartLoadPreload())
                .Method("HasUpdate", (VersionMgr m, string path) => m.HasUpdate(path))
                .Method("CreateFromCache", (VersionMgr m, string path) => m.CreateFromCache(path))
                .Method("GetUpdateAssetsPath", (VersionMgr m, string path) => m.GetUpdateAssetsPath(path))
                .Method("LoadAppLuaMd5", m => m.LoadAppLuaMd5())
                .Method("Clear", m => m.Clear())
                .Method("Init", m => m.Init())
                .Method("Step", m => m.Step());
            b.Enum<VersionMgr.UpdateState>("Core.VersionMgr.UpdateState");
            b.Enum<VersionMgr.ErrorType>("Core.VersionMgr.ErrorType");
        }
    }
}

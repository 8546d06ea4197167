using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' view of the launcher: start and step, the re-check, the dialogs, version queries and the split-pack calls.</summary>
    public sealed class AssetsBehaviourBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<AssetsBehaviour>("AssetsBehaviour")
                .Ctor(() => new AssetsBehaviour())
                .StaticProperty("instance", () => AssetsBehaviour.instance)
                .StaticProperty("channelId", () => AssetsBehaviour.channelId, v => AssetsBehaviour.channelId = v ?? "")
                .StaticProperty("alertDepth", () => AssetsBehaviour.alertDepth, v => AssetsBehaviour.alertDepth = v)
                .StaticProperty("alertDepth2", () => AssetsBehaviour.alertDepth2, v => AssetsBehaviour.alertDepth2 = v)
                .Method("Init", (AssetsBehaviour a, bool useUpdate) => a.Init(useUpdate))
                .Method("GetVersionMgr", a => a.GetVersionMgr())
                .Method("GetLocalUpdateVer", a => a.GetLocalUpdateVer())
                .Method("IsCheckeServer", (AssetsBehaviour a, bool flag) => a.IsCheckeServer(flag))
                .Method("RecheckUpdate", (AssetsBehaviour a, Action? cb) => a.RecheckUpdate(cb))
                .Method("GetClientVersion", a => a.GetClientVersion())
                .Method("DestroyLoadPanel", (AssetsBehaviour a) => a.DestroyLoadPanel())
                .Static("Alert", (string title, string msg, Action? onOk, bool isupdate) => AssetsBehaviour.Alert(title, msg, onOk, isupdate))
                .Static("Confirm", (string title, string msg, string msg2, Action? onOk, Action? onCancel, bool isupdate, string? okText, string? cancelText) =>
                    AssetsBehaviour.Confirm(title, msg, msg2, onOk, onCancel, isupdate, okText, cancelText))
                .Static("CloseConfirm", () => AssetsBehaviour.CloseConfirm())
                .Method("AppSplitLoaded", a => a.AppSplitLoaded())
                .Method("AppSplitLoad", (AssetsBehaviour a, Action? complete, Action<int, int>? process, Action<int>? state, Action<int, string>? error, int readSleep) =>
                    a.AppSplitLoad(complete, process, state, error, readSleep))
                .Method("AppSplitLoadPuase", (AssetsBehaviour a, bool val) => a.AppSplitLoadPuase(val))
                .Method("InAppSource", (AssetsBehaviour a, string path) => a.InAppSource(path))
                .Method("Step", (AssetsBehaviour a) => a.Step());
        }
    }
}

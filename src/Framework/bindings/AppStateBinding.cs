using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="AppState"/> as <c>Runtime.AppState</c>: platform, folders, reachability, URLs and quitting.</summary>
    internal sealed class AppStateBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<RuntimePlatform>("Runtime.RuntimePlatform");
            b.Enum<Reachability>("Runtime.Reachability");
            b.Class<AppStateBinding>("Runtime.AppState")
                .StaticProperty("Platform", () => AppState.Platform)
                .StaticProperty("IsMobile", () => AppState.IsMobile)
                .StaticProperty("IsDebugBuild", () => AppState.IsDebugBuild)
                .StaticProperty("PersistentDataPath", () => AppState.PersistentDataPath)
                .StaticProperty("TemporaryCachePath", () => AppState.TemporaryCachePath)
                .StaticProperty("PackagedAssetsPath", () => AppState.PackagedAssetsPath)
                .StaticProperty("InstallPath", () => AppState.InstallPath)
                .StaticProperty("ResourcesPath", () => AppState.ResourcesPath)
                .StaticProperty("InternetReachability", () => AppState.InternetReachability)
                .StaticProperty("TargetFrameRate", () => AppState.TargetFrameRate, v => AppState.TargetFrameRate = v)
                .StaticProperty("SleepTimeout", () => AppState.SleepTimeout, v => AppState.SleepTimeout = v)
                .StaticProperty("RunInBackground", () => AppState.RunInBackground, v => AppState.RunInBackground = v)
                .StaticProperty("IsFocused", () => AppState.IsFocused)
                .StaticProperty("QuitRequested", () => AppState.QuitRequested)
                .Const("SleepNever", AppState.SleepNever)
                .Const("SleepSystemSetting", AppState.SleepSystemSetting)
                .Static("OpenUrl", (string url) => AppState.OpenUrl(url))
                .Static("Quit", () => AppState.Quit());
        }
    }
}

using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the SDK facade and funnel analytics, which land later. Unset, each answers nothing, so the core
    /// runs without an SDK. When the facade lands it deletes these and is called directly.
    /// </summary>
    public static class SdkSeams
    {
        /// <summary>Adds the SDK facade component to the engine's object.</summary>
        public static Action<SceneObject>? AddSdkFacade;

        /// <summary>The SDK facade's generic native call (class, method, JSON argument) and its answer.</summary>
        public static Func<string, string, string, string?>? NativeCall;

        /// <summary>Funnel analytics: hands an event name and its JSON data to the SDK.</summary>
        public static Action<string, string>? SendGameDataToSDK;

        /// <summary>The SDK facade's game type (<c>SDKHelper.GetGameType</c>). Unset: 0, the ordinary start.</summary>
        public static Func<int>? GetGameType;

        /// <summary>The SDK facade's generic host call (<c>SDKHelper.callStringMethod</c>: class, method, argument).</summary>
        public static Action<string, string, string>? CallStringMethod;

        /// <summary>The SDK facade's developer update-address panel (<c>SDKHelper.AdjustDownloadURLPanel</c>).</summary>
        public static Action<bool>? AdjustDownloadURLPanel;

        /// <summary>The SDK facade's exit (<c>SDKHelper.DoExit</c>), handed to the channel adapter.</summary>
        public static Action? DoExit;

        /// <summary>The SDK facade's quit-panel flag (<c>SDKHelper.showExitPanel</c>); the exit panel clears it when it goes.</summary>
        public static Action<bool>? SetShowExitPanel;

        /// <summary>The report component is present (<c>LogHelp.instance</c>). Unset: there is none, so no report is sent.</summary>
        public static Func<bool>? LogHelpPresent;

        /// <summary>Reports: device information read (<c>LogHelp.InitDeviceInfo</c>).</summary>
        public static Action? InitDeviceInfo;

        /// <summary>Reports: the shown application version (<c>LogHelp.SetAppVer</c>).</summary>
        public static Action<string>? SetAppVer;

        /// <summary>Reports: the activation report (<c>LogHelp.ActiveGameHttpRequest</c>).</summary>
        public static Action? ActiveGameHttpRequest;

        /// <summary>Reports: the update report (<c>LogHelp.UpdateVersionHttpRequest</c>: start time, status, time used).</summary>
        public static Action<long, int, long>? UpdateVersionHttpRequest;

        /// <summary>Device service: asks the native copier to copy a packaged folder into a target folder.</summary>
        public static Action<string, string> StartCopy = DefaultStartCopy;

        /// <summary>Device service: asks the native side to unpack an archive into a target folder.</summary>
        public static Action<string, string> StartUnzip = DefaultStartUnzip;

        /// <summary>Device service: the native copier's status ("" running, "ok" done, else the failure text).</summary>
        public static Func<string> GetCopyStatus = DefaultGetCopyStatus;

        /// <summary>Device service: the number of files the native copier has written.</summary>
        public static Func<int> GetCopyNum = DefaultGetCopyNum;

        // Until the device service lands, the copier calls go straight to the host activity.
        private static void DefaultStartCopy(string from, string to) => HostActivity.Call("StartCopy", from, to);
        private static void DefaultStartUnzip(string from, string to) => HostActivity.Call("StartUnzip", from, to);
        private static string DefaultGetCopyStatus() => HostActivity.CallString("GetCopyStatus") ?? "";
        private static int DefaultGetCopyNum() => HostActivity.CallInt("GetCopyNum");

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests()
        {
            GetGameType = null;
            CallStringMethod = null;
            AdjustDownloadURLPanel = null;
            DoExit = null;
            SetShowExitPanel = null;
            LogHelpPresent = null;
            InitDeviceInfo = null;
            SetAppVer = null;
            ActiveGameHttpRequest = null;
            UpdateVersionHttpRequest = null;
            AddSdkFacade = null;
            NativeCall = null;
            SendGameDataToSDK = null;
            StartCopy = DefaultStartCopy;
            StartUnzip = DefaultStartUnzip;
            GetCopyStatus = DefaultGetCopyStatus;
            GetCopyNum = DefaultGetCopyNum;
        }
    }
}

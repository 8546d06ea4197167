using Common.Utils;
using Core.Manager;
using Core.Platform;
using Core.Utilities;
using Runtime;

namespace Core
{
    /// <summary>
    /// The framework's process-wide state in one place. The framework's classes are singletons and
    /// static tables (as scripts expect); a test that ran one leaves them filled, so test hosts call
    /// <see cref="ResetForTests"/> before and after each test. A class with new static state adds its reset here.
    /// </summary>
    public static class FrameworkStatics
    {
        /// <summary>Every singleton, table and seam of the framework back to its state at process start (tests).</summary>
        public static void ResetForTests()
        {
            Engine.ResetForTests();
            Widgets.DevGui.ResetForTests();
            GameConfig.ResetForTests();
            Scene.ResetForTests();
            Logger.ResetForTests();
            OTManager.ResetForTests();
            CoreEnvironment.ResetForTests();
            ScriptFileAccess.ResetForTests();
            TickManager.GetIns().RemoveAll();
            Util.ResetWordFiltersForTests();
            UserConfig.ResetForTests();
            ParticlesSize.ResetForTests();
            ScreenEffect.ResetForTests();
            CaptrueCamera.ResetForTests();

            AssetMgr.ResetForTests();
            BundleCreater.ResetForTests();
            DecodeApp.ResetForTests();
            DecodeIOSApp.ResetForTests();
            VersionManager.instance.ResetForTests();
            BundleManager.instance.ResetForTests();
            DownloadManager.instance.ResetForTests();
            BundleLoader.LoadStep = null;
            VersionMgr.instance.ResetForTests();
            AssetsBehaviour.instance.ResetForTests();
            StartTimings.ResetForTests();
            VersionMgr.SetUpdateUrls("", "", "", "");
            KeySettings.ResetForTests();
            ObjectPool.Clear();
            Resourcer.Clear();

            SceneLoader.ResetForTests();
            Avtar.ResetForTests();
            CameraZoom.ResetForTests();
            HeroAnimationCamera.ResetForTests();
            AspectUtility.ResetForTests();
            global::Common.Scene.SceneManager.ResetForTests();
            global::Common.Asset.SoundManager.ResetForTests();
            CameraActiveMgr.ResetForTests();
            global::CameraPostRender.ResetForTests();
            global::RenderTextureMgr.ResetForTests();
            global::GuideMaskEffect.ResetForTests();
            global::GuideSceneMaskEffect.ResetForTests();

            TcpGameClientForLua.Clear();
            SocketManager.ResetForTests();
            VoiceInterface.ResetForTests();
            GetObjectC_UI.ResetForTests();
            DesktopHostActivity.Uninstall();
            HostPlayer.Lookup = HostPlayer.DefaultLookup;
            HostActivity.Current = null;

            ResourcerSeams.ResetForTests();
            UpdateSeams.ResetForTests();
            SDKHelper.ResetForTests();
            DataAnalysisToSDK.ResetForTests();
            DataAnalysisToLogServer.ResetForTests();
            LogHelp.ResetForTests();
            WorldSeams.ResetForTests();
            UiSeams.ResetForTests();
        }
    }
}

using System.Collections;
using System.Numerics;
using Runtime;
using Widgets;

namespace Core
{
    /// <summary>
    /// Starts the launcher and keeps it running. When first enabled it posts the install event, sets the update
    /// switch from the configuration and initialises the launcher; in every frame after that it runs the
    /// launcher step. It sits on an object kept across scene loads, so the asset manager and the resource store
    /// advance for the whole process. It also carries the handlers of the older bundle-list start, which only
    /// register one another: nothing in the live start-up enters them.
    /// </summary>
    public sealed class SplashPanel : Component
    {
        public const float BUNDLE_PROGRESS_DELAY = 1.0f;

        public float fadeInOutTime = 1;
        public float waitTime = 2;
        public string GUI_ALERT = "GUI_ALERT_OK";
        public string SPLASH_LOCALIZE = "splash_localize";
        public Material? _material;
        public SceneObject? _alertPanel;
        public SplashLocalize? _localize;

        private bool _started;

        public string[]? _tips => _localize?.tips;
        public string? _loadingConfigError => _localize?.loadingConfigError;
        public string? _loadingBundleError => _localize?.loadingBundleError;

        /// <summary>The update switch the start sequence chose: the negation of the configuration's local-assets flag.</summary>
        public static bool UpdateSwitch() => GameConfig.instance is not { useLocalAssets: true };

        protected override void OnEnable()
        {
            if (_started) return;
            _started = true;
            DataAnalysisToSDK.Instantce.SendGameDataToSDK(DataAnalysisToSDK.Instantce.DataType_InstallApp, "{}");
            bool update = UpdateSwitch();
            AssetMgr.useUpdate = update;
            AssetsBehaviour.instance.Init(update);
        }

        protected override void OnUpdate()
        {
            if (_started) AssetsBehaviour.instance.Step();
        }

        // ---- without callers in the live start-up ----

        public IEnumerator _Fade()
        {
            yield return null;
            AssetsBehaviour.instance.Init(UpdateSwitch());
        }

        /// <summary>Every loader of the older bundle registry reports its load complete (true for an empty registry).</summary>
        public bool _IsAllLoaded() => BundleManager.instance.GetAllBundleLoader().Values.All(l => l.isLoadComplete);

        /// <summary>The size-weighted progress of the older bundle registry's loaders; 0 when the sizes sum to 0.</summary>
        public float _GetProcess()
        {
            double weighted = 0;
            long total = 0; // 64-bit: the sizes of many bundles overflow 32 bits
            foreach (var l in BundleManager.instance.GetAllBundleLoader().Values)
            {
                uint size = l.versionBundle.size;
                weighted += l.GetProgress() * (double)size;
                total += size;
            }
            return total == 0 ? 0f : (float)(weighted / total);
        }

        /// <summary>Scales the widget uniformly so that it covers the configuration's UI reference size; a widget without area is left alone.</summary>
        public void _ScaleForScreen(TextureWidget? texture)
        {
            if (!Alive.Is(texture) || texture!.Width == 0 || texture.Height == 0) return;
            var reference = GameConfig.instance?.uiSize ?? new Vector2(1280, 720);
            float sw = Runtime.Screen.Width, sh = Runtime.Screen.Height;
            float factor = sh * texture.Width > sw * texture.Height ? reference.Y / texture.Height : reference.X / texture.Width;
            texture.Owner.LocalScale = new Vector3(factor, factor, 1);
        }

        public void _OnConfigError() => ShowOldAlert(_loadingConfigError, _OnClickConfigErrorBtnOK);

        public void _OnClickConfigErrorBtnOK(SceneObject go)
        {
            CloseOldAlert(go, _OnClickConfigErrorBtnOK);
            VersionManager.instance.LoadVersion(_OnConfigComplete, _OnConfigError);
        }

        public void _OnConfigComplete()
        {
            var first = (VersionManager.instance.shouldLoadBundles ?? new List<VersionBundle>()).Where(b => b.level <= 0).ToList();
            if (first.Count == 0)
            {
                _OnBundleComplete();
                return;
            }
            BundleManager.instance.Loads(first.Cast<VersionBundle?>().ToList(), _OnBundleComplete, _OnBundleError);
        }

        public void _OnBundleComplete() => Logger.Log("Bundle Load Complete!");

        public void _OnBundleError() => ShowOldAlert(_loadingBundleError, _OnClickBundleErrorBtnOK);

        public void _OnClickBundleErrorBtnOK(SceneObject go)
        {
            CloseOldAlert(go, _OnClickBundleErrorBtnOK);
            _OnConfigComplete();
        }

        private void ShowOldAlert(string? text, VoidDelegate onOk)
        {
            _alertPanel = SplashPanelHelper.GetUI(GUI_ALERT);
            if (_alertPanel == null) return;
            var panel = _alertPanel.GetComponent<ClipPanel>();
            if (panel != null) panel.Depth = 10;
            var label = SplashPanelHelper.GetChildByName<Label>(_alertPanel, "txtContent");
            if (label != null) label.Text = text ?? "";
            var ok = _alertPanel.FindChild("btnOK");
            var listener = WidgetEventListener.Get(ok);
            if (listener != null) listener.onClick += onOk;
        }

        private void CloseOldAlert(SceneObject go, VoidDelegate handler)
        {
            var listener = WidgetEventListener.Get(go);
            if (listener != null) listener.onClick -= handler;
            SplashPanelHelper.DestroyUI(_alertPanel);
            _alertPanel = null;
        }
    }
}

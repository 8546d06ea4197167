using System.Collections;
using System.Numerics;
using Runtime;
using Widgets;

namespace Core
{
    /// <summary>
    /// The loading screen shown while the content update runs ("MAIN/UI_LoadPanel"): status text, the shown
    /// content versions of device and server, and the progress bar with a marker that moves along it. The
    /// launcher writes into it and closes it. Writing what is already shown changes no widget, so an unchanged
    /// progress costs nothing; a new value refills only the bar, the marker and the status label. Twenty taps on
    /// "trsContent/openAdjustUI" open the update-address panel when the configuration's developer switch is on.
    /// </summary>
    public sealed class LoadingPanel : Component
    {
        public const string AdjustButtonPath = "trsContent/openAdjustUI";
        public const int TapsForAddressPanel = 20;

        public SceneObject? _slider;
        public TextureWidget? _bar;
        public TextureWidget? _head;
        public Label? version;
        public Label? newVersion;
        public Label? stateDes;
        public TextureWidget? bg1;
        public TextureWidget? bg2;
        public SceneObject? showInfo;
        public SceneObject? ageWarnObj;
        public SceneObject? waitAnimObj;

        public float barWidth = 1280;
        public Vector3 headPos;
        public int clickCount;
        public bool isDestroy;
        public int imgTotal;
        public int curImgIdx;
        public float currTime;
        public double timeSpan;
        public bool isStart;

        private bool _enabledOnce;

        protected override void OnWake()
        {
            SetBGDepth(0);
            SetBGAdapt();
        }

        protected override void OnEnable()
        {
            if (_enabledOnce) return;
            _enabledOnce = true;
            ageWarnObj?.SetActive(false);
            waitAnimObj?.SetActive(false);
            bool shown = !VersionMgr.instance.isAudit;
            Show(newVersion, shown);
            Show(version, shown);
            var adjust = Owner.Find(AdjustButtonPath);
            if (adjust != null && adjust.GetComponent<HitBox>() != null)
            {
                var listener = WidgetEventListener.Get(adjust);
                if (listener != null) listener.onClick += _ => CountTap();
            }
        }

        protected override void OnDestroy()
        {
            _slider = null;
            newVersion = null;
            stateDes = null;
            version = null;
            StopAllRoutines();
        }

        /// <summary>False shows the version and status labels, true hides them (the launcher sets false).</summary>
        public bool isNormalLoader
        {
            set
            {
                Show(version, !value);
                Show(newVersion, !value);
                Show(stateDes, !value);
            }
        }

        public void SetVersion(string ver, string newVer)
        {
            if (Alive.Is(version)) version!.Text = ver ?? "";
            if (Alive.Is(newVersion)) newVersion!.Text = newVer ?? "";
            bool shown = !VersionMgr.instance.isAudit;
            Show(newVersion, shown);
            Show(version, shown);
            if (Alive.Is(ageWarnObj)) ageWarnObj!.SetActive(shown);
            if (Alive.Is(waitAnimObj)) waitAnimObj!.SetActive(shown);
        }

        public void SetLoading(string text)
        {
            if (string.IsNullOrEmpty(text) || !Alive.Is(stateDes)) return;
            stateDes!.Text = text;
        }

        /// <summary>Bar fill and marker position; the value is kept within 0 to 1.</summary>
        public void SetSliderValue(float value)
        {
            value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (Alive.Is(_bar)) _bar!.FillAmount = value;
            var pos = new Vector3(barWidth * value - 40, headPos.Y, headPos.Z);
            if (pos == headPos && _headPlaced) return;
            headPos = pos;
            _headPlaced = true;
            if (Alive.Is(_head)) _head!.Owner.LocalPosition = pos;
        }

        private bool _headPlaced;

        public void SetBGDepth(int depth)
        {
            if (Alive.Is(bg1))
            {
                bg1!.Depth = depth;
                bg1.Color = Vector4.One;
            }
            if (Alive.Is(bg2)) bg2!.Depth = depth - 1;
            if (Alive.Is(showInfo)) showInfo!.SetActive(depth == 0);
        }

        /// <summary>Both backgrounds cover the screen: at least twice as wide as high, and at least the screen's width.</summary>
        public void SetBGAdapt()
        {
            var size = Util.UISize();
            int height = (int)size.Y + 2;
            int width = (int)Math.Max(height / 1000.0 * 2000, size.X) + 2;
            foreach (var bg in new[] { bg1, bg2 })
            {
                if (!Alive.Is(bg)) continue;
                bg!.Width = width;
                bg.Height = height;
            }
        }

        public bool isTurnOver() => curImgIdx >= imgTotal;

        public void SetIOSCheckedApp(bool yes) => SetBGDepth(0);

        public void SetDestroy(bool flag) => isDestroy = flag;

        public void StartChange()
        {
            currTime = 0;
            timeSpan = GetTimeStamp();
            curImgIdx = 0;
            isStart = false;
        }

        /// <summary>Seconds, with fraction, from 1970-01-01 00:00 to the current local time.</summary>
        public double GetTimeStamp() => (DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;

        /// <summary>Fades the widget's alpha in steps of 0.2 every 0.1 s: in from 0 (0.2 .. 0.8), out otherwise (0.8 .. 0.2).</summary>
        public IEnumerator ChangeTextureTransparency(TextureWidget texture, float value)
        {
            float step = value == 0 ? 0.2f : -0.2f;
            value += step;
            while (value > 0.0001f && value < 0.9999f)
            {
                if (Alive.Is(texture)) texture.Color = new Vector4(1, 1, 1, value);
                value += step;
                yield return new WaitSeconds(0.1f);
            }
        }

        private void CountTap()
        {
            if (GameConfig.instance is not { debugFlg: true }) return;
            if (++clickCount < TapsForAddressPanel) return;
            clickCount = 0;
            SDKHelper.instance?.AdjustDownloadURLPanel(true);
        }

        private static void Show(Widget? w, bool shown)
        {
            if (Alive.Is(w)) w!.Owner.SetActive(shown);
        }
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Runtime;
using Scripting;
using Widgets;

namespace Core
{
    /// <summary>
    /// Developer panel on the developer GUI for pointing the client at other update servers: it edits the two
    /// address override files of the cache root (read by the launcher at the next start), sets the local content
    /// version back, switches the start-up trace and saves the server's script text. Offered only while the
    /// configuration's developer switch is on. Addresses are written only when they are absolute http(s)
    /// addresses ending in "/", because the update engine appends its paths to them.
    /// </summary>
    public sealed class AdjustDownloadURL : Component
    {
        public static readonly Vector4 TextColor = new(1f, 0.92156863f, 0.015686275f, 1f);

        /// <summary>Scheme, host and port of an address, replaced by the script global "Test_Host" on "to local".</summary>
        public static readonly Regex HostPattern = new(
            @"((http|ftp|https)://)(([a-zA-Z0-9\._-]+\.[a-zA-Z]{2,6})|([0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}))(:[0-9]{1,5})*",
            RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

        public bool showAdjustPanel;
        public string versionURL = "version URL";
        public string downloadURL = "download URL";
        public int localVersionNum = -1;
        public string orgKeyword = "/ver/";
        public string afterKeyword = "/ver_test/";
        public string orgKeyword_1 = "/kb_1Percent/";
        public string afterKeyword_1 = "/kb_1Percent_test/";
        public Vector2 scrollPosition;
        public Vector2 txtScrollPosition;
        public string operationMsg = "";

        private bool _enabledOnce;

        public static string versionFilePath => AssetConst.localCacheURI + "versionFileURL.txt";

        public static string downloadURLFilePath => AssetConst.localCacheURI + "sourcesUpdateURL.txt";

        /// <summary>
        /// Adds the panel to the engine's object or enables it (true), or disables it (false). The panel is
        /// offered only while the configuration's developer switch is on.
        /// </summary>
        public static void SetPanel(bool open)
        {
            var host = Engine.instance?.Owner;
            if (!Alive.Is(host)) return;
            var panel = host!.GetComponent<AdjustDownloadURL>();
            if (!open)
            {
                if (panel != null) panel.Enabled = false;
                return;
            }
            if (!DeveloperSwitchOn())
            {
                Logger.LogWarning("AdjustDownloadURL: the developer switch is off; the panel is not offered");
                return;
            }
            if (SDKHelper.instance is { } sdk && panel == null) sdk.AdjustDownloadURLPanel(true);
            else if (panel == null) host.AddComponent<AdjustDownloadURL>();
            else panel.Enabled = true;
        }

        private static bool DeveloperSwitchOn() => GameConfig.instance is { debugFlg: true };

        protected override void OnEnable()
        {
            if (_enabledOnce) return;
            _enabledOnce = true;
            localVersionNum = VersionMgr.instance.localUpdateVer;
        }

        protected override void OnDevGui()
        {
            if (!DeveloperSwitchOn()) return;
            if (!showAdjustPanel)
            {
                if (DevGui.Button(new DevGui.Rect(10, 100, 100, 100), "adjust URL"))
                {
                    DevGui.Font = AssetConst.GetOnGUIFont as DevGuiFont ?? new DevGuiFont("GUIT1", 26);
                    showAdjustPanel = true;
                }
                return;
            }
            DrawPanel();
        }

        private void DrawPanel()
        {
            float w = Screen.Width, h = Screen.Height;
            scrollPosition = DevGui.BeginScrollView(new DevGui.Rect(20, 60, w - 30, h - 30), scrollPosition, new DevGui.Rect(20, 60, w * 2, h * 2));
            // After the first control of the pass, which starts the pass with the default colour.
            DevGui.ContentColor = TextColor;

            DevGui.Box(R(20, 60, 600, 40), "Takes effect when game is restarted !");
            if (DevGui.Button(R(640, 60, 300, 40), "Hide this window")) Hide();

            txtScrollPosition = DevGui.BeginScrollView(R(20, 110, 1200, 160), txtScrollPosition, R(20, 110, 1200, 400));
            DevGui.Box(R(20, 115, 1200, 400), operationMsg);
            DevGui.EndScrollView();

            if (DevGui.Button(R(20, 325, 300, 40), "切换成测试环境")) ChangeURLToTest(true);
            if (DevGui.Button(R(370, 325, 300, 40), "切换成正式环境")) ChangeURLToTest(false);

            DevGui.Box(R(20, 370, 600, 40), "adjust versionData URL:");
            versionURL = DevGui.TextField(R(20, 410, 600, 40), versionURL);
            if (DevGui.Button(R(620, 410, 200, 40), "to test url")) VersionToTest();
            if (DevGui.Button(R(20, 450, 100, 40), "Reset")) ResetVersionURL();
            if (DevGui.Button(R(125, 450, 100, 40), "Read")) versionURL = Read(versionFilePath, VersionMgr.versionFileURL);
            if (DevGui.Button(R(230, 450, 100, 40), "Save")) SaveVersionURL();
            if (DevGui.Button(R(335, 450, 100, 40), "test link")) TestLink();
            if (DevGui.Button(R(440, 450, 100, 40), "to local")) ToLocal();
            if (DevGui.Button(R(545, 450, 100, 40), "original")) OriginalVersionURL();

            DevGui.Box(R(20, 530, 600, 40), "adjust download URL : ");
            downloadURL = DevGui.TextField(R(20, 580, 600, 40), downloadURL);
            if (DevGui.Button(R(620, 580, 200, 40), "to test url")) DownloadToTest();
            if (DevGui.Button(R(20, 630, 100, 40), "Reset")) ResetDownloadURL();
            if (DevGui.Button(R(125, 630, 100, 40), "Read")) downloadURL = Read(downloadURLFilePath, VersionMgr.sourcesUpdateURL);
            if (DevGui.Button(R(230, 630, 100, 40), "Save")) SaveDownloadURL();

            DevGui.Box(R(20, 710, 600, 40), "adjust local version info: ");
            DevGui.Box(R(20, 760, 600, 40), localVersionNum.ToString(CultureInfo.InvariantCulture));
            if (DevGui.Button(R(20, 810, 200, 40), "Reduce Num")) ReduceNum();
            if (DevGui.Button(R(225, 810, 100, 40), "Reset")) ResetLocalVersion();
            if (DevGui.Button(R(325, 810, 100, 40), "Save")) SaveLocalVersion();

            bool debug = Engine.NeedDebugGameFlow;
            bool toggled = DevGui.Toggle(R(20, 890, 400, 40), debug, "Open Debug");
            if (toggled != debug) Engine.NeedDebugGameFlow = toggled;
            if (DevGui.Button(R(440, 890, 200, 40), "Write Lua")) WriteLua();

            DevGui.EndScrollView();
        }

        private static DevGui.Rect R(float x, float y, float width, float height) => new(x, y, width, height);

        // ---- actions (public for scripts and tests; each is one button) ----

        public void Hide()
        {
            SDKHelper.instance?.AdjustDownloadURLPanel(false);
            Enabled = false; // also when the SDK facade did not make this panel
        }

        public void VersionToTest()
        {
            versionURL = VersionMgr.versionFileURL.Replace(orgKeyword, afterKeyword, StringComparison.Ordinal);
            operationMsg = "modify to test url , need save";
        }

        public void DownloadToTest()
        {
            downloadURL = VersionMgr.sourcesUpdateURL.Replace(orgKeyword, afterKeyword, StringComparison.Ordinal);
            operationMsg = "modify to test url , need save";
        }

        public void ResetVersionURL()
        {
            versionURL = VersionMgr.versionFileURL;
            if (Write(versionFilePath, versionURL)) operationMsg = "Reset Success and Save Success";
        }

        public void ResetDownloadURL()
        {
            downloadURL = VersionMgr.sourcesUpdateURL;
            if (Write(downloadURLFilePath, downloadURL)) operationMsg = "Reset Success and Save Success";
        }

        public void SaveVersionURL()
        {
            if (string.IsNullOrEmpty(versionURL)) { operationMsg = "versionURL is null !"; return; }
            if (Write(versionFilePath, versionURL)) operationMsg = "Save Success";
        }

        public void SaveDownloadURL()
        {
            if (string.IsNullOrEmpty(downloadURL)) return;
            if (Write(downloadURLFilePath, downloadURL)) operationMsg = "Save Success";
        }

        public void TestLink()
        {
            if (string.IsNullOrEmpty(versionURL)) { operationMsg = "versionURL is null !"; return; }
            if (!Write(versionFilePath, versionURL)) return;
            // On the engine component, so the test goes on while the panel is hidden; on the panel itself when
            // the engine component is not running.
            Component host = Engine.instance is { IsActiveAndEnabled: true } engine ? engine : this;
            host.StartRoutine(CheckUpdate(versionURL));
            operationMsg = "link test start 2";
        }

        public void ToLocal()
        {
            var state = ScriptHostBase.Instance?.State;
            if (state == null || !state.IsAlive) { operationMsg = "to local: no running script host"; return; }
            if (state.GetValue("Test_Host") is not string host || host.Length == 0)
            {
                operationMsg = "to local: the script global Test_Host is not set";
                return;
            }
            string local = HostPattern.Replace(VersionMgr.versionFileURL, host.Replace("$", "$$", StringComparison.Ordinal));
            if (WhyNotAnAddress(local) is string why) { operationMsg = "to local: " + why + ": " + local; return; }
            versionURL = local;
            operationMsg = "modify to local url , need save";
        }

        public void OriginalVersionURL()
        {
            string? preset = GameConfig.instance?.platformData?.versionUrl;
            if (preset == null) { operationMsg = "original: no edition preset"; return; }
            versionURL = preset;
            if (Write(versionFilePath, versionURL)) operationMsg = "Reset Original Success and Save Success";
        }

        public void ReduceNum()
        {
            if (localVersionNum > 1) { localVersionNum--; operationMsg = "reduce version number success"; }
            else operationMsg = "local version is wrong";
        }

        public void ResetLocalVersion()
        {
            if (localVersionNum >= 1) { localVersionNum = VersionMgr.instance.localUpdateVer; operationMsg = "reset local version to lastest"; }
            else operationMsg = "reset local version fail";
        }

        public void SaveLocalVersion()
        {
            if (localVersionNum >= 1) { VersionMgr.instance.localUpdateVer = localVersionNum; operationMsg = "save local version success"; }
            else operationMsg = "save local version fail";
        }

        public void WriteLua()
        {
            string text = Engine.instance?.luaStr ?? "";
            operationMsg = text;
            FileTool.WriteAllText(VersionMgr.instance.localLuaStrPath, text);
        }

        /// <summary>Both addresses in use with the environment segment swapped, saved to both override files.</summary>
        public void ChangeURLToTest(bool isTest)
        {
            string from = isTest ? orgKeyword_1 : afterKeyword_1;
            string to = isTest ? afterKeyword_1 : orgKeyword_1;
            versionURL = VersionMgr.versionFileURL.Replace(from, to, StringComparison.Ordinal);
            downloadURL = VersionMgr.sourcesUpdateURL.Replace(from, to, StringComparison.Ordinal);
            WriteAllURL();
        }

        public void WriteAllURL()
        {
            foreach (var (value, path) in new[] { (downloadURL, downloadURLFilePath), (versionURL, versionFilePath) })
            {
                if (string.IsNullOrEmpty(value)) operationMsg = value + " is null !";
                else Write(path, value);
            }
        }

        /// <summary>The link test: fetches the address as given and shows the answer or the error.</summary>
        public IEnumerator CheckUpdate(string url)
        {
            if (!IsHttp(url))
            {
                operationMsg = "link test error : not an http(s) address";
                yield break;
            }
            var www = TextRequest.Get(url, VersionMgr.RequestTimeout);
            while (!www.IsDone) yield return null;
            operationMsg = www.Error != null ? "link test error : " + www.Error : www.Text;
            www.Dispose();
        }

        /// <summary>The override file's text when the file exists, else the address in use; the file is never created.</summary>
        public string Read(string path, string inUse)
        {
            string result = FileTool.IsExistFile(path) ? FileTool.ReadAllText(path) ?? inUse : inUse;
            operationMsg = "Read Success";
            return result;
        }

        // Writes an address to its override file (UTF-8, no byte-order mark, no line end); a value that is not
        // an address the engine can use is refused and the message says why.
        private bool Write(string path, string value)
        {
            if (WhyNotAnAddress(value) is string why)
            {
                operationMsg = why + ": " + value;
                return false;
            }
            if (FileTool.WriteAllText(path, value)) return true;
            operationMsg = "cannot write " + path;
            return false;
        }

        /// <summary>Null for an absolute http(s) address ending in "/", else the reason it is refused.</summary>
        public static string? WhyNotAnAddress(string? value)
        {
            if (string.IsNullOrEmpty(value)) return "the address is empty";
            if (!IsHttp(value)) return "not an absolute http(s) address";
            if (!value.EndsWith('/')) return "the address must end with \"/\"";
            return null;
        }

        private static bool IsHttp(string? value) =>
            Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            && !value!.Any(char.IsWhiteSpace);
    }
}

using System.Text.Json;
using Core;
using Core.Utilities;
using Runtime;

/// <summary>
/// The one facade between the game and the channel SDK behind the host activity. It lives on the engine's
/// object for the whole run, owns the edition's adapter (<see cref="SDKParent"/>, chosen by
/// <see cref="SDKFactory"/>), forwards the scripts' requests to it, and turns the host's callback texts
/// ("command" or "command::argument", through <see cref="OnMessage"/>) into calls of the handlers the scripts stored.
/// </summary>
public class SDKHelper : Component
{
    public const string MSG_SWITCH_ACCOUNT = "onSwitchAccount";
    public const string MSG_LOGIN_SUCCESS = "loginSuccess";
    public const string MSG_LOGIN_FAIL = "loginFail";
    public const string MSG_LOGIN_OUT = "loginOut";
    public const string MSG_PAY_SUCCESS = "paySuccess";
    public const string MSG_PAY_FAIL = "payFail";
    public const string MSG_Exit = "doExit";
    public const string MSG_ANDROID_KEYBACK = "androidKeyBack";
    public const string MSG_PHOTO_RESULT = "photoResult";
    public const string MSG_queryAgeSuccess = "queryAgeSuccess";
    public const string MSG_queryAgeFail = "queryAgeFail";
    public const string MSG_queryRealNameSuccess = "queryRealNameSuccess";
    public const string MSG_queryRealNameFail = "queryRealNameFail";
    public const string MSG_bindSuccess = "bindSuccess";
    public const string MSG_roleHasBinded = "roleHasBinded";
    public const string MSG_bindValid = "bindValid";
    public const string MSG_bindInvalid = "bindInvalid";
    public const string MSG_IS_CHECKESERVER = "isCheckServer";
    public const string MSG_NOT_CHECKESERVER = "notCheckServer";
    public const string MSG_UPDATE_LOCATION = "updateLocation";
    public const string MSG_Change_wifiStrength = "wifiChangeStrength";
    public const string MSG_Change_electricityStrength = "electricityChangeStrength";

    public const int TYPE_SELECT_SERVER = 1;
    public const int TYPE_CREATE_ROLE = 2;
    public const int TYPE_ENTER_GAME = 3;
    public const int TYPE_LEVEL_UP = 4;
    public const int TYPE_EXIT_GAME = 5;

    /// <summary>Account-switch command sent on the main connection when the host reports a switch the scripts did not start.</summary>
    public const int SwitchAccountCmd = 263;

    /// <summary>Native class answering the two log switches at start.</summary>
    public const string LogStatusClass = "com.hollen.fxtw.MainActivity";

    private static SDKHelper? _instance;
    private SDKParent? _sdkParent;
    private Common.Utils.Timer? _timer;
    private Component? _adjustURL;

    /// <summary>The quit panel is shown (set by the base adapter, cleared by the panel when it closes).</summary>
    public static bool showExitPanel;

    /// <summary>Makes the developer update-address panel on an object (it draws only with the developer switch on).</summary>
    public static Func<SceneObject, Component>? MakeAdjustDownloadURL = o => o.GetComponent<Core.AdjustDownloadURL>() ?? o.AddComponent<Core.AdjustDownloadURL>();

    public string player_age = "";

    private Action? _msgLoginSuccess, _msgLoginFail, _paySuccess, _payFail, _switchAccount;
    private Action<string>? _msgPhotoResult, _msgQueryAgeSuccess;
    private Action? _msgUpdateLocation, _changeElectricityStrength, _changeWifiStrength;
    private Action? _bindRoleSuc, _bindRoleHas, _checkBindRoleValid, _checkBindRoleInvalid;
    private Action? _msgAndroidKeyBack, _msgQueryAgeFail, _msgQueryRealNameSuccess, _msgQueryRealNameFail;

    public static SDKHelper? instance => Alive.OrNull(_instance);

    /// <summary>The adapter, made on first use when the start has not made it yet.</summary>
    public SDKParent sdkParent
    {
        get
        {
            if (_sdkParent == null)
            {
                Engine.DebugGameFlow("sdkParent get");
                MakeAdapter();
            }
            return _sdkParent!;
        }
    }

    // ---- lifecycle ----

    protected override void OnWake()
    {
        EngineLog.Info("SDKHelper:Awake()");
        if (instance != null && instance != this)
        {
            DestroyNow(this);
            return;
        }
        _instance = this;
        Owner.KeepAcrossLoads();
    }

    private bool _started;

    protected override void OnEnable()
    {
        if (_started || _instance != this) return;
        _started = true;
        EngineLog.Info("SDKHelper:OnEnable()");
        if (_sdkParent == null)
        {
            EngineLog.Info("SDKHelper: edition " + PlatformTag());
            MakeAdapter();
        }
        if (CoreEnvironment.IsAndroid || DesktopHost())
        {
            // A tick registers itself when it is made (registering again would run it twice a frame).
            _timer = new Common.Utils.Timer(0, 0) { timerHandler = _ => WatchBackKey() };
        }
        DataAnalysisToSDK.Instantce.SendGameDataToSDK(DataAnalysisToSDK.Instantce.DataType_InstallApp, "{}");
        SetNativeLogSwitches();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        if (_timer != null) Common.Utils.TickManager.GetIns().UnRegister(_timer);
        _timer = null;
        _instance = null;
    }

    private static bool DesktopHost() => Core.Platform.DesktopHostActivity.HasScenario;

    private static PlatformDataEnum PlatformTag() => GameConfig.instance?.platformTag ?? PlatformDataEnum.brelTest;

    private void MakeAdapter() => _sdkParent = SDKFactory.CreateSDKHelp((int)PlatformTag(), Owner);

    private void SetNativeLogSwitches()
    {
        var config = GameConfig.instance;
        if (config == null || config.useLog) return;
        string lua = GetCallStringMethodResult(LogStatusClass, "GetLuaLogStatus", "");
        string engine = GetCallStringMethodResult(LogStatusClass, "GetEngineLogStatus", "");
        config.SetLuaLog(lua == "true");
        config.SetEngineLog(engine == "true");
    }

    private void WatchBackKey()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        try
        {
            if (sdkParent.IsGamePopExitPanel()) GetExitPanel();
            else instance?.DoExit();
        }
        catch (Exception e)
        {
            EngineLog.Error("SDKHelper: the back key's host call failed: " + e.Message);
        }
    }

    // ---- host callbacks ----

    /// <summary>The host's callback: a command, optionally followed by "::" and one argument.</summary>
    public void OnMessage(string? message)
    {
        // Only the command goes to the log: arguments may carry tokens or order data.
        var parts = string.IsNullOrEmpty(message) ? [] : System.Text.RegularExpressions.Regex.Split(message, "::");
        EngineLog.Info("SDKHelper:OnMessage() message:" + (parts.Length == 0 ? "" : parts[0]) + (parts.Length > 1 ? "::<" + parts[1].Length + " chars>" : ""));
        if (parts.Length == 0) return;
        string command = parts[0];
        string? argument = parts.Length > 1 ? parts[1] : null;
        switch (command)
        {
            case MSG_SWITCH_ACCOUNT: _SwitchAccount(); break;
            case MSG_LOGIN_SUCCESS: _LoginSuccess(); break;
            case MSG_LOGIN_FAIL: _LoginFail(); break;
            case MSG_LOGIN_OUT: break;
            case MSG_PAY_SUCCESS: _PaySuccess(); break;
            case MSG_PAY_FAIL: break;
            case MSG_Exit: _ExitNow(); break;
            case MSG_ANDROID_KEYBACK: _msgAndroidKeyBack?.Invoke(); break;
            case MSG_bindSuccess: _bindRoleSuc?.Invoke(); break;
            case MSG_roleHasBinded: _bindRoleHas?.Invoke(); break;
            case MSG_bindValid: _checkBindRoleValid?.Invoke(); break;
            case MSG_bindInvalid: _checkBindRoleInvalid?.Invoke(); break;
            case MSG_IS_CHECKESERVER: AssetsBehaviour.instance.IsCheckeServer(true); break;
            case MSG_NOT_CHECKESERVER: AssetsBehaviour.instance.IsCheckeServer(false); break;
            case MSG_UPDATE_LOCATION: _msgUpdateLocation?.Invoke(); break;
            case MSG_Change_wifiStrength: _changeWifiStrength?.Invoke(); break;
            case MSG_Change_electricityStrength: _changeElectricityStrength?.Invoke(); break;
            case MSG_PHOTO_RESULT:
                if (argument == null) EngineLog.Warning("SDKHelper: photoResult without a file name; ignored");
                else _PhotoResult(argument);
                break;
            default: EngineLog.Info(command); break;
        }
    }

    // ---- handler set-up ----

    public void SetLoginHandler(Action? success, Action? fail)
    {
        EngineLog.Info("SDKHelper:SetLoginHandler()");
        _msgLoginSuccess = success;
        _msgLoginFail = fail;
    }

    public void SetBindRoleHandler(Action? act1, Action? act2) { _bindRoleSuc = act1; _bindRoleHas = act2; }

    public void SetCheckBindRoleHandler(Action? act1, Action? act2) { _checkBindRoleValid = act1; _checkBindRoleInvalid = act2; }

    public void SetMoblieHandler(Action? electricity, Action? wifi) { _changeElectricityStrength = electricity; _changeWifiStrength = wifi; }

    public void SetPhotoResult(Action<string>? handler) => _msgPhotoResult = handler;

    public void SetUpdateLocationHandler(Action? handler) => _msgUpdateLocation = handler;

    public void SetKeyBackHandle(Action? handler) => _msgAndroidKeyBack = handler;

    public void SetQueryAgeHandler(Action<string>? success, Action? fail) { _msgQueryAgeSuccess = success; _msgQueryAgeFail = fail; }

    public void SetQueryRealNameHandler(Action? success, Action? fail) { _msgQueryRealNameSuccess = success; _msgQueryRealNameFail = fail; }

    // ---- requests ----

    public void Pay(string payData, Action? success, Action? fail)
    {
        _paySuccess = success;
        _payFail = fail;
        sdkParent.Pay(payData);
    }

    public void SwitchLogin(Action? handler)
    {
        _switchAccount = handler;
        sdkParent.SwitchAccount();
    }

    public void AutoLogin() { EngineLog.Info("SDKHelper:AutoLogin()"); sdkParent.AutoLogin(); }

    public void ShowLoginView() { EngineLog.Info("SDKHelper:ShowLoginView()"); sdkParent.ShowLoginView(); }

    public void DoExit() { EngineLog.Info("SDKHelper:DoExit()"); sdkParent.DoExit(); }

    public void GetExitPanel() { EngineLog.Info("SDKHelper:GetExitPanel()"); sdkParent.GetExitPanel(); }

    public void LogOut() { EngineLog.Info("SDKHelper:LogOut()"); sdkParent.LoginOut(); }

    public void LoginOut() { EngineLog.Info("SDKHelper:LoginOut()"); sdkParent.LoginOut(); }

    public void LoginFail() { EngineLog.Info("SDKHelper:LoginFail()"); _LoginFail(); }

    public void UpdateApp(string? url)
    {
        if (!string.IsNullOrEmpty(url)) sdkParent.UpdateApp(url);
    }

    public int GetGameType() => _sdkParent?.GetGameType() ?? 2;

    public int GetTpUid() => _sdkParent?.GetTpUid() ?? 0;

    public string GetDeviceId() => sdkParent.GetDeviceId();

    public bool CheckOpenUIQA() => sdkParent.CheckOpenUIQA();

    // Forwarders: the adapter exists from the facade's start on.
    public string GetSDKVersionCode() => sdkParent.GetSDKVersionCode();
    public string GetSDKToken() => sdkParent.GetSDKToken();
    public string GetOpenId() => sdkParent.GetOpenId();
    public string GetSdkSign() => sdkParent.GetSdkSign();
    public int GetUserId() => sdkParent.GetUserId();
    public string GetUserName() => sdkParent.GetUserName();
    public string GetAreaId() => sdkParent.GetAreaId();
    public int GetLoadingImgTime() => sdkParent.GetLoadingImgTime();
    public string GetLoadingImgList() => sdkParent.GetLoadingImgList();
    public string GetNetworkState() => sdkParent.GetNetworkState();
    public int GetElectricityStrength() => sdkParent.GetElectricityStrength();
    public bool PhoneElectricityIsCharged() => sdkParent.PhoneElectricityIsCharged();
    public int GetWifiStrength() => sdkParent.GetWifiStrength();
    public string GetLoginPos() => sdkParent.GetLoginPos();
    public string GetBtnView() => sdkParent.GetBtnView();
    public int IsSupportSwitchLogin() => sdkParent.IsSupportSwitchLogin();
    public void SubmitExtraData(string data, int type) => sdkParent.SubmitExtraData(data, type);
    public void openUrl(string url) => sdkParent.openUrl(url);
    public void OnSignalStrengthsChanged(string text) => sdkParent.OnSignalStrengthsChanged(text);
    public float GetBatteryLevel() => sdkParent.GetBatteryLevel();
    public float GetSignalStrength() => sdkParent.GetSignalStrength();
    public bool hasSystemFeature(string name) => sdkParent.hasSystemFeature(name);
    public bool isNotchScreen() => sdkParent.isNotchScreen();
    public string callStringMethod(string className, string methodName, string json) => sdkParent.callStringMethod(className, methodName, json);
    public void bingRole(string rolename, string roleLevel, string serverid, string custominfo) => sdkParent.bingRole(rolename, roleLevel, serverid, custominfo);
    public void CheckBingRole(string rolename, string roleLevel, string serverid, string custominfo) => sdkParent.CheckBingRole(rolename, roleLevel, serverid, custominfo);
    public bool StartLocation() => sdkParent.StartLocation();
    public string GetLatitude() => sdkParent.GetLatitude();
    public string GetLongitude() => sdkParent.GetLongitude();
    public string GetLocationTime() => sdkParent.GetLocationTime();
    public void TakePhoto() => sdkParent.TakePhoto();
    public void OpenGallery() => sdkParent.OpenGallery();
    public void TakePhotoAndSave() => sdkParent.TakePhotoAndSave();
    public void SendGameDataToSDK(int type, string text) => sdkParent.SendGameDataToSDK(type, text);
    public string GetPackageVersion() => sdkParent.GetPackageVersion();
    public int QueryAntiAddiction() => sdkParent.QueryAntiAddiction();

    /// <summary>The generic native call read as a result: "result" when the reply has "exits" = "true", otherwise "".</summary>
    public string GetCallStringMethodResult(string className, string methodName, string json)
    {
        string reply = callStringMethod(className, methodName, json) ?? "";
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("exits", out var exits) && exits.ValueKind == JsonValueKind.String && exits.GetString() == "true"
                && root.TryGetProperty("result", out var result))
                return result.ValueKind == JsonValueKind.String ? result.GetString() ?? "" : result.GetRawText();
        }
        catch (JsonException)
        {
            EngineLog.Warning("SDKHelper: " + methodName + " answered no JSON object");
        }
        return "";
    }

    /// <summary>An image the host makes from a text, as a texture; none when the host gives no bytes.</summary>
    public Texture? GetTextureByStr(string str)
    {
        // The role-binding handlers run first: the host's image answer stands for a finished binding query.
        _bindRoleSuc?.Invoke();
        _bindRoleHas?.Invoke();
        _checkBindRoleValid?.Invoke();
        _checkBindRoleInvalid?.Invoke();
        if (_sdkParent == null)
        {
            EngineLog.Info("SDKHelper:GetTextureByStr() _sdkParent:" + PlatformTag());
            MakeAdapter();
        }
        byte[] bytes = _sdkParent!.GetTextureByStr(str) ?? [];
        EngineLog.Info("SDKHelper:GetTextureByStr() bytes.Length:" + bytes.Length);
        EngineLog.Info("SDKHelper:GetTextureByStr()  str:" + str);
        if (bytes.Length == 0) return null;
        return Texture.Decode(bytes, "sdk:" + str);
    }

    public void AdjustDownloadURLPanel(bool needShow)
    {
        EngineLog.Info("SDKHelper:AdjustDownloadURLPanel() needShow=" + needShow);
        try
        {
            if (needShow)
            {
                if (_adjustURL == null || !_adjustURL.IsAlive)
                {
                    if (MakeAdjustDownloadURL == null) { EngineLog.Warning("SDKHelper: no update-address panel in this client"); return; }
                    _adjustURL = MakeAdjustDownloadURL(Owner);
                }
                if (!_adjustURL.Enabled) _adjustURL.Enabled = true;
            }
            else if (_adjustURL != null && _adjustURL.IsAlive && _adjustURL.Enabled)
            {
                _adjustURL.Enabled = false;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "AdjustDownloadURLPanel ERROR!!! needShow={0} ; msg = {1}", needShow, e.Message));
        }
    }

    public string GetPlayerAge() => player_age;

    public string GetAppName() => GetObjectC_UI.GetDisplayName();
    public string GetBundleVersion() => GetObjectC_UI.GetBundleVersion();
    public int GetPayBGColorIndex() => GetObjectC_UI.GetPayBGColorIndex();
    public Texture GetTexture2D_OCUIImage(string name) => GetObjectC_UI.GetTexture2D(name);
    public Color GetAdditionColor() => GetObjectC_UI.GetAdditionColor();
    public string GetAppStorePayItemStr() => GetObjectC_UI.GetAppStorePayItemStr();

    // ---- handler entry points ----

    public void _LoginSuccess()
    {
        EngineLog.Info("SDKHelper:_LoginSuccess()");
        DataAnalysisToSDK.Instantce.SendGameDataToSDK(DataAnalysisToSDK.Instantce.DataType_SDKLoginSuccess, "{}");
        _msgLoginSuccess?.Invoke();
    }

    public void _LoginFail()
    {
        EngineLog.Info("SDKHelper:_LoginFail()");
        _msgLoginFail?.Invoke();
    }

    /// <summary>A payment that no SDK took (the SDK-less adapter): the pay failure handler of the last <see cref="Pay"/>.</summary>
    internal void _PayFail()
    {
        EngineLog.Info("SDKHelper:_PayFail()");
        _payFail?.Invoke();
    }

    public void _PaySuccess()
    {
        EngineLog.Info("SDKHelper:_PaySuccess()");
        _paySuccess?.Invoke();
    }

    public void _PhotoResult(string fileName)
    {
        EngineLog.Info("_PhotoResult _msgPhotoResult=" + (_msgPhotoResult?.ToString() ?? "null"));
        if (_msgPhotoResult == null) return;
        EngineLog.Info("_PhotoResult fileName=" + fileName);
        _msgPhotoResult(fileName);
    }

    /// <summary>The account switch: the scripts' one-shot handler, else command 263 on the main connection, else close all and restart.</summary>
    public void _SwitchAccount()
    {
        if (_switchAccount != null)
        {
            var handler = _switchAccount;
            _switchAccount = null;
            handler();
            return;
        }
        int main = TcpGameClientForLua.MAIN_TCP_ID;
        if (TcpGameClientForLua.IsConnected(main))
        {
            TcpGameClientForLua.SendMessage(main, SwitchAccountCmd, MsgPackSerializeHelp.Serialize(new Dictionary<string, object> { ["t"] = 0 }));
            return;
        }
        TcpGameClientForLua.Close();
        Engine.instance?.ReStartGame(false);
    }

    public void _ExitNow()
    {
        EngineLog.Info("SDKHelper:_ExitNow()");
        Engine.instance?.DestroyLua();
    }

    public void _KeyBackEvent() => _msgAndroidKeyBack?.Invoke();
    public void KeyBackEvent() => _msgAndroidKeyBack?.Invoke();
    public void _ChangeWifiStrength() => _changeWifiStrength?.Invoke();
    public void _ChangeElectricityStrength() => _changeElectricityStrength?.Invoke();
    public void _UpdateLocation() => _msgUpdateLocation?.Invoke();
    public void _BingRoleSucEvent() => _bindRoleSuc?.Invoke();
    public void _BingRoleHasEvent() => _bindRoleHas?.Invoke();
    public void _CheckBingRoleValidEvent() => _checkBindRoleValid?.Invoke();
    public void _CheckBingRoleInValidEvent() => _checkBindRoleInvalid?.Invoke();

    public void _LogOutCallback()
    {
        EngineLog.Info("SDKHelper:_LogOutCallback()");
        sdkParent.LogOutCallback();
    }

    public void OnQueryAgeSuccess(string age)
    {
        player_age = age ?? "";
        var handler = _msgQueryAgeSuccess;
        if (handler == null) return;
        handler(player_age);
        _msgQueryAgeSuccess = null;
    }

    public void OnQueryAgeFail() => _msgQueryAgeFail?.Invoke();
    public void OnQueryRealNameSuccess() => _msgQueryRealNameSuccess?.Invoke();
    public void OnQueryRealNameFail() => _msgQueryRealNameFail?.Invoke();

    /// <summary>Forgets the one facade (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        showExitPanel = false;
    }
}

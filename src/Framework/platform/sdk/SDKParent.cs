using Core;
using Core.Utilities;
using Runtime;

/// <summary>
/// The SDK adapter base, and the adapter used where no SDK is present (the desktop; the iOS adapters derive
/// from it): every operation gives the answer of a client without an SDK. It lives on the engine's object next
/// to the facade and stays across scene loads.
/// </summary>
public class SDKParent : Component
{
    public const string MSG_LOGIN_SUCCESS = "loginSuccess";
    public const string MSG_LOGIN_FAIL = "loginFail";
    public const string MSG_PAY_SUCCESS = "paySuccess";
    public const string MSG_PAY_FAIL = "payFail";
    public const string MSG_BIND_SUCCESS = "bindSuccess";
    public const string MSG_GET_DEVEICES_INFO_FINISH = "MSG_GET_DEVEICES_INFO_FINISH";
    public const string NETWORN_NONE = "notConnect";
    public const string NETWORN_UNKNOW = "unknow";
    public const string NETWORN_WIFI = "wifi";
    public const string NETWORN_2G = "2g";
    public const string NETWORN_3G = "3g";
    public const string NETWORN_4G = "4g";
    public const string NETWORN_MOBILE = "mobile";

    /// <summary>Resource folder and name of the quit panel.</summary>
    public const string ExitPanelFolder = "MAIN", ExitPanelName = "UI_ExitPanel";

    /// <summary>
    /// Developer setting: the SDK-less <see cref="Pay"/> answers "paySuccess" at once. Off by default, so no
    /// payment is ever reported as made without one.
    /// </summary>
    public const string InstantPaySetting = "sdk.instantPaySuccess";

    /// <summary>The quit panel while the base adapter shows it.</summary>
    public SceneObject? exitPanel;

    private bool _initDone;

    protected override void OnWake() => Owner.KeepAcrossLoads();

    protected override void OnEnable()
    {
        if (_initDone) return;
        _initDone = true;
        try
        {
            _InitPlatform();
        }
        catch (Exception e)
        {
            // A host that refuses the registration must not leave the client on its splash screen: the
            // update still runs, and the SDK's calls fail where they are made.
            EngineLog.Error("SDK adapter " + GetType().Name + ": the host registration failed: " + e.Message);
            AssetsBehaviour.instance.SdkReady();
        }
    }

    protected void _InitPlatform() => Init(Owner.Name);

    /// <summary>Passes a text to the facade's callback entry.</summary>
    public void _OnMessage(string message) => SDKHelper.instance?.OnMessage(message);

    /// <summary>
    /// Without an SDK nothing registers with a host, so the ready notice goes to the launcher here; it is
    /// handed over once the launcher has initialised, whichever of the two starts first. The iOS adapters
    /// override this and stay silent.
    /// </summary>
    public virtual void Init(string callBackObjectName)
    {
        AssetsBehaviour.instance.SdkReady();
    }

    public virtual void ShowLoginView() { }

    public virtual void AutoLogin() => SDKHelper.instance?.LoginFail();

    public virtual void DoExit() => AppState.Quit();

    public virtual void LoginOut() { }

    public virtual void LogOutCallback() { }

    public virtual string GetSDKVersionCode() => "";
    public virtual string GetSDKToken() => "";
    public virtual int GetUserId() => 0;
    public virtual string GetUserName() => "";
    public virtual string GetOpenId() => "";
    public virtual string GetSdkSign() => "";
    public virtual int GetElectricityStrength() => 100;
    public virtual bool PhoneElectricityIsCharged() => false;
    public virtual int QueryAntiAddiction() => 0;
    public virtual int GetWifiStrength() => 4;
    public virtual string GetNetworkState() => NETWORN_WIFI;
    public virtual int IsSupportSwitchLogin() => 1;
    public virtual void SubmitExtraData(string data, int type) { }
    public virtual bool IsGamePopExitPanel() => true;

    /// <summary>Toggles the quit panel: shown under the 2D UI layer, or removed when it is shown.</summary>
    public virtual void GetExitPanel()
    {
        if (SDKHelper.showExitPanel)
        {
            SDKHelper.showExitPanel = false;
            if (exitPanel != null && exitPanel.IsAlive) Destroy(exitPanel);
            exitPanel = null;
            return;
        }
        SDKHelper.showExitPanel = true;
        if (exitPanel != null && exitPanel.IsAlive) Destroy(exitPanel);
        exitPanel = Resourcer.Get(ExitPanelFolder, ExitPanelName, Scene.instance?.uiLayer2D);
        if (exitPanel == null) EngineLog.Error("SDKParent: no quit panel " + ExitPanelFolder + "/" + ExitPanelName);
    }

    /// <summary>No SDK takes the payment: a failure, unless the developer setting answers success at once.</summary>
    public virtual void Pay(string payData)
    {
        if (ClientSettings.GetBool(InstantPaySetting, false))
        {
            EngineLog.Warning("SDKParent.Pay: instant success (developer setting " + InstantPaySetting + ")");
            SDKHelper.instance?.OnMessage(MSG_PAY_SUCCESS);
            return;
        }
        EngineLog.Warning("SDKParent.Pay: no SDK takes payments here; reported as failed");
        SDKHelper.instance?._PayFail();
    }

    public virtual void openUrl(string url) { }

    public virtual void SwitchAccount() => SDKHelper.instance?.OnMessage(SDKHelper.MSG_SWITCH_ACCOUNT);

    public virtual void UpdateApp(string url) => AppState.OpenUrl(url);

    public virtual float GetBatteryLevel() => -1f;
    public virtual float GetSignalStrength() => -1f;
    public virtual void OnSignalStrengthsChanged(string s) { }
    public virtual bool hasSystemFeature(string str) => false;
    public virtual bool isNotchScreen() => false;

    public virtual string callStringMethod(string className, string methodName, string json)
    {
        EngineLog.Info("OnMessage:" + className + methodName + json);
        return "{\"exist\":\"false\"}";
    }

    public virtual byte[] GetTextureByStr(string str)
    {
        EngineLog.Info("SDKParent:GetTextureByStr() str:" + str);
        return [];
    }

    public virtual string GetLoginPos() => "1";
    public virtual string GetBtnView() => "1";
    public virtual string GetAreaId() => "";
    public virtual int GetTpUid() => 0;
    public virtual void bingRole(string rolename, string roleLevel, string serverid, string custominfo) { }
    public virtual void CheckBingRole(string rolename, string roleLevel, string serverid, string custominfo) { }
    public virtual bool StartLocation() => false;
    public virtual string GetLatitude() => "";
    public virtual string GetLongitude() => "";
    public virtual string GetLocationTime() => "";
    public virtual void TakePhoto() { }
    public virtual void OpenGallery() { }
    public virtual void TakePhotoAndSave() { }
    public virtual bool CheckOpenUIQA() => false;
    public virtual string GetPackageVersion() => "0";
    public virtual void SendGameDataToSDK(int t, string str) { }
    public virtual string GetDeviceId() => DeviceIdentity.UniqueIdentifier;
    public virtual string GetLoadingImgList() => "";
    public virtual int GetLoadingImgTime() => 2;
    public virtual int GetGameType() => 2;
}

using Core;
using Scripting;

/// <summary>
/// The publisher's Android adapter: as the Android adapter, with login, payment, account, role and device
/// queries routed to the publisher SDK behind the same host activity.
/// </summary>
public class TovarSDKHelper : AndriodSDKParent
{
    public override void ShowLoginView() { }
    public override void AutoLogin() => HostCall("login");
    public override void DoExit() => HostCall("exit");
    public override void LoginOut() => HostCall("logout");
    public override void LogOutCallback() { }
    public override string GetSDKVersionCode() => HostString("GetSDKVersionCode");
    public override string GetSDKToken() => HostString("GetSDKToken");
    public override int GetUserId() => HostInt("GetUserId");
    public override string GetUserName() => HostString("GetUserName");
    public override string GetOpenId() => HostString("GetOpenId");
    public override string GetSdkSign() => HostString("GetSdkSign");
    public override int GetElectricityStrength() => HostInt("GetElectricityStrength");
    public override bool PhoneElectricityIsCharged() => HostBool("PhoneElectricityIsCharged");

    public override int QueryAntiAddiction()
    {
        ScriptLog.Write("TovarSDKHelper:QueryAntiAddiction()");
        return HostInt("queryAntiAddiction");
    }

    public override int GetWifiStrength() => HostInt("GetWifiStrength");
    public override string GetNetworkState() => HostString("GetNetworkState");
    public override int IsSupportSwitchLogin() => HostInt("IsSupportSwitchLogin");
    public override void SubmitExtraData(string data, int type) => HostCall("SubmitExtraData", data, type);
    public override void GetExitPanel() => HostCall("exit");
    public override void Pay(string payData) => HostCall("Pay", payData);
    public override void openUrl(string url) => HostCall("openUrl", url);
    public override void SwitchAccount() => HostCall("switchLogin");

    public override string callStringMethod(string className, string methodName, string json)
    {
        string reply = HostString("callStringMethod", className, methodName, json);
        // Names and sizes only: the argument and the reply may carry account data.
        ScriptLog.Write("TovarSDKHelper:GetTextureByStr() className:" + className + ",methodName:" + methodName
                        + ",json:<" + json.Length + " chars>retJson:<" + reply.Length + " chars>");
        return reply;
    }

    public override byte[] GetTextureByStr(string str)
    {
        ScriptLog.Write("TovarSDKHelper:GetTextureByStr() str:" + str);
        return base.GetTextureByStr(str);
    }

    public override string GetAreaId() => HostString("GetAreaId");
    public override int GetTpUid() => HostInt("GetTpUid");
    public override void bingRole(string rolename, string roleLevel, string serverid, string custominfo) => HostCall("bingRole", rolename, roleLevel, serverid, custominfo);
    public override void CheckBingRole(string rolename, string roleLevel, string serverid, string custominfo) => HostCall("CheckBingRole", rolename, roleLevel, serverid, custominfo);
    public override void SendGameDataToSDK(int t, string str) => HostCall("SendGameDataToSDK", t, str);

    public override string GetDeviceId()
    {
        string id = HostString("GetDeviceId");
        return string.IsNullOrEmpty(id) ? DeviceIdentity.UniqueIdentifier : id;
    }

    public override string GetLoadingImgList() => HostString("GetLoadingImgList");
    public override int GetLoadingImgTime() => HostInt("GetLoadingImgTime");
    public override int GetGameType() => HostInt("GetGameType");
}

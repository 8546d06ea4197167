using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="LogHelp"/>, a global: device fields, the three reports and the device service.</summary>
    internal sealed class LogHelpBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<LogHelp>("LogHelp")
                .StaticProperty("instance", () => LogHelp.instance)
                .Property("udid", l => l.udid, (l, v) => l.udid = v ?? "")
                .Property("device_model", l => l.device_model, (l, v) => l.device_model = v ?? "")
                .Property("os_name", l => l.os_name, (l, v) => l.os_name = v ?? "")
                .Property("os_ver", l => l.os_ver, (l, v) => l.os_ver = v ?? "")
                .Property("mac_addr", l => l.mac_addr, (l, v) => l.mac_addr = v ?? "")
                .Property("platform_tag", l => l.platform_tag, (l, v) => l.platform_tag = v ?? "")
                .Property("network", l => l.network, (l, v) => l.network = v ?? "")
                .Property("app_channel", l => l.app_channel, (l, v) => l.app_channel = v ?? "")
                .Property("logSign", l => l.logSign, (l, v) => l.logSign = v ?? "")
                .Property("ip", l => l.ip, (l, v) => l.ip = v ?? "")
                .Property("app_ver", l => l.app_ver, (l, v) => l.app_ver = v ?? "")
                .Property("group_id", l => l.group_id, (l, v) => l.group_id = v)
                .Property("channel_id", l => l.channel_id, (l, v) => l.channel_id = v)
                .Property("content", l => l.content, (l, v) => l.content = v)
                .Method("SetChannelID", (LogHelp l, int cid) => l.SetChannelID(cid))
                .Method("InitDeviceInfo", l => l.InitDeviceInfo())
                .Method("ActiveGameHttpRequest", l => l.ActiveGameHttpRequest())
                .Method("LoadVersionHttpRequest", l => l.LoadVersionHttpRequest())
                .Method("UpdateVersionHttpRequest", (LogHelp l, long reach, int status, int used) => l.UpdateVersionHttpRequest(reach, status, used))
                .Method("GetIP", (LogHelp l, int family) => l.GetIP(family))
                .Method("Md5Sum", (LogHelp l, string s) => l.Md5Sum(s))
                .Method("SetAppVer", (LogHelp l, string v) => l.SetAppVer(v))
                .Method("SetPlatformTag", (LogHelp l, string t) => l.SetPlatformTag(t))
                .Method("GetCrtV", l => l.GetCrtV())
                .Method("GetNetworkState", l => l.GetNetworkState())
                .Method("GetLocalAppShowVer", l => l.GetLocalAppShowVer())
                .Method("GetLocalUpdataShowVer", l => l.GetLocalUpdataShowVer())
                .Method("GetDeviceInfo", l => l.GetDeviceInfo())
                .Method("SetSceneBrightness", (LogHelp l, int br) => l.SetSceneBrightness(br))
                .Method("StartCopy", (LogHelp l, string a, string c) => l.StartCopy(a, c))
                .Method("StartUnzip", (LogHelp l, string a, string c) => l.StartUnzip(a, c))
                .Method("GetCopyStatus", l => l.GetCopyStatus())
                .Method("GetCopyNum", l => l.GetCopyNum())
                .Method("SendMessageToPlatform", (LogHelp l, string e, string c, string u) => l.SendMessageToPlatform(e, c, u));
        }
    }
}

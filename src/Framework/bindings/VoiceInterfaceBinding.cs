using Core.Platform;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="VoiceInterface"/>, a global; <c>RecordStop</c> answers two texts.</summary>
    internal sealed class VoiceInterfaceBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<IVoiceEngine>(null);
            b.Class<VoiceInterface>("VoiceInterface")
                .Ctor(() => new VoiceInterface())
                .Static("GetIns", () => VoiceInterface.GetIns())
                .Property("VoiceEngine", v => v.VoiceEngine, (v, e) => v.VoiceEngine = e)
                .Property("isAdd", v => v.isAdd, (v, x) => v.isAdd = x)
                .Property("s_strLog", v => v.s_strLog, (v, x) => v.s_strLog = x ?? "")
                .Property("userId", v => v.userId, (v, x) => v.userId = x ?? "")
                .Method("Init", (VoiceInterface v, string appid, string appKey, string url) => v.Init(appid, appKey, url))
                .Method("SetLuaCallback", (VoiceInterface v, ScriptFunction? unloadEnd, ScriptFunction? translateEnd, ScriptFunction? playEnd, ScriptFunction? downloadEnd) =>
                    v.SetLuaCallback(unloadEnd, translateEnd, playEnd, downloadEnd))
                .Method("Login", (VoiceInterface v, string uid, int mode, int maxTime) => v.Login(uid, mode, maxTime))
                .Method("Logout", v => v.Logout())
                .Method("RecordStart", v => v.RecordStart())
                .Method("RecordStop", v => v.RecordStop())
                .Method("UnloadVoice", (VoiceInterface v, string path) => v.UnloadVoice(path))
                .Method("TranslateVoice", (VoiceInterface v, string id) => v.TranslateVoice(id))
                .Method("PlayVoice", (VoiceInterface v, string id) => v.PlayVoice(id))
                .Method("DownloadRecordedFile", (VoiceInterface v, string id) => v.DownloadRecordedFile(id))
                .Method("PlayVoiceFile", (VoiceInterface v, string path) => v.PlayVoiceFile(path))
                .Method("StopPlayVoice", v => v.StopPlayVoice())
                .Method("Update", (VoiceInterface v, float delay) => v.Update(delay));
        }
    }
}

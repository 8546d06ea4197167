using System.Globalization;
using System.Text.RegularExpressions;
using Common.Utils;
using Core;
using Core.Platform;
using Runtime;
using Scripting;

/// <summary>
/// The scripts' voice messages: record, upload ("unload"), download, play and speech to text through the voice
/// service, each completion handed to one of four script callbacks. A tick: the service is polled every frame,
/// and its completions arrive during that poll on the main thread.
/// </summary>
/// <remarks>
/// File ids arrive from other players through the server, so an id must be a plain name
/// (letters, digits, "_" and "-") before it becomes a file of the voice cache, and only recordings inside the
/// cache are uploaded; refused requests end in their failure callbacks like any other failure.
/// </remarks>
public class VoiceInterface : Tick
{
    private const int UploadTimeoutMs = 15000, TranslateTimeoutMs = 6000, DownloadTimeoutMs = 10000, MessageKeyTimeoutMs = 15000;

    private static readonly Regex FileIdForm = new("^[A-Za-z0-9_-]{1,128}$", RegexOptions.CultureInvariant);

    private static VoiceInterface? _ins;

    public static VoiceInterface ins => _ins ??= new VoiceInterface();

    public static VoiceInterface GetIns() => ins;

    /// <summary>The temporary cache folder followed by "/": recordings and downloads live there.</summary>
    public static string cachePath => AppState.TemporaryCachePath.TrimEnd('/') + "/";

    public IVoiceEngine? VoiceEngine { get; set; }

    public string appid = "", appKey = "", serverURL = "";
    public string userId = "";
    public string s_strLog = "";
    public bool isAdd;

    /// <summary>The last recording started; the id of the last successful upload; the id being downloaded to play.</summary>
    public string filePath = "", m_fileid = "";
    public string? curPlayVoiceId;

    private ScriptFunction? unloadEnd, translateEnd, playEnd, downloadRecordFileEnd;
    private bool _engineHooked;

    public VoiceInterface()
    {
        HookEngine();
    }

    public int Init(string appid, string appKey, string serverURL)
    {
        this.appid = appid ?? "";
        this.appKey = appKey ?? "";
        this.serverURL = serverURL ?? "";
        return 0;
    }

    public void SetLuaCallback(ScriptFunction? unloadEnd, ScriptFunction? translateEnd, ScriptFunction? playEnd, ScriptFunction? downloadRecordFileEnd)
    {
        this.unloadEnd = unloadEnd;
        this.translateEnd = translateEnd;
        this.playEnd = playEnd;
        this.downloadRecordFileEnd = downloadRecordFileEnd;
    }

    public int Login(string uid, int mode, int maxTime)
    {
        if (VoiceEngine != null) return 0;
        var engine = VoiceBackEnd.Create();
        if (engine == null)
        {
            VoiceEngine = null;
            return VoiceCode.NoEngine;
        }
        VoiceEngine = engine;
        engine.SetServerInfo(serverURL, "");
        int code = engine.SetAppInfo(appid, appKey, uid ?? "");
        engine.Init();
        if (mode is 0 or 1 or 2) engine.Mode = mode;
        engine.ApplyMessageKey(MessageKeyTimeoutMs);
        if (!isAdd)
        {
            engine.ApplyMessageKeyComplete += OnApplyMessageKey;
            engine.UploadComplete += OnUpload;
            engine.DownloadComplete += OnDownload;
            engine.PlayComplete += OnPlay;
            engine.SpeechToTextComplete += OnSpeechToText;
            isAdd = true;
        }
        HookEngine();
        if (!Directory.Exists(cachePath)) FileTool.CreateDirectory(cachePath);
        Logger.Log("VoiceInterface.Login result=" + code);
        return code;
    }

    public void Logout()
    {
    }

    public string? RecordStart()
    {
        if (VoiceEngine == null)
        {
            Logger.LogError("RecordStart error :  voiceEngine is null");
            return null;
        }
        long fileTime = DateTime.Now.Ticks - new DateTime(1601, 1, 1).Ticks;
        string path = cachePath + fileTime.ToString(CultureInfo.InvariantCulture) + ".amr";
        filePath = path;
        int code = VoiceEngine.StartRecording(path);
        return code == 0 ? path : code.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The last recording's path and its length in seconds, as two texts.</summary>
    public (string? Path, string? Seconds) RecordStop()
    {
        if (VoiceEngine == null)
        {
            Logger.LogError("RecordStop error :  voiceEngine is null");
            return (null, null);
        }
        VoiceEngine.StopRecording();
        double seconds = VoiceEngine.FileSeconds(filePath);
        return (filePath, seconds.ToString("0.##", CultureInfo.InvariantCulture));
    }

    public void UnloadVoice(string filePath)
    {
        if (VoiceEngine == null) return;
        if (string.IsNullOrEmpty(filePath) || !SafePath.IsUnder(cachePath, filePath) || !File.Exists(filePath))
        {
            Logger.LogWarning("UnloadVoice: refused {0}: only recordings of the voice cache are uploaded", filePath);
            VoiceEngine.RefuseUpload(filePath ?? "");
            return;
        }
        VoiceEngine.UploadFile(filePath, UploadTimeoutMs);
    }

    public void TranslateVoice(string fileID)
    {
        VoiceEngine?.SpeechToText(fileID ?? "", 0, TranslateTimeoutMs);
    }

    public bool PlayVoice(string fileID)
    {
        if (VoiceEngine == null)
        {
            Logger.LogError("PlayVoice error :  voiceEngine is null");
            return false;
        }
        curPlayVoiceId = null;
        string? path = CachedFile(fileID);
        if (path == null)
        {
            VoiceEngine.RefuseDownload(fileID ?? "");
            return true;
        }
        if (File.Exists(path))
        {
            VoiceEngine.StopPlayFile();
            VoiceEngine.PlayFile(path);
        }
        else
        {
            curPlayVoiceId = fileID;
            VoiceEngine.DownloadFile(fileID, path, DownloadTimeoutMs);
        }
        return true;
    }

    public void DownloadRecordedFile(string fileID)
    {
        if (VoiceEngine == null) return;
        string? path = CachedFile(fileID);
        if (path == null) VoiceEngine.RefuseDownload(fileID ?? "");
        else VoiceEngine.DownloadFile(fileID, path, DownloadTimeoutMs);
    }

    public bool PlayVoiceFile(string filePath)
    {
        if (VoiceEngine == null)
        {
            Logger.LogError("PlayVoiceFile error :  voiceEngine is null");
            return false;
        }
        curPlayVoiceId = null;
        VoiceEngine.StopPlayFile();
        VoiceEngine.PlayFile(filePath);
        return true;
    }

    public bool StopPlayVoice()
    {
        if (VoiceEngine == null)
        {
            Logger.LogError("StopPlayVoice error :  voiceEngine is null");
            return false;
        }
        VoiceEngine.StopPlayFile();
        return true;
    }

    public override void Update(float delay) => VoiceEngine?.Poll();

    /// <summary>The cache file of a file id, or null (logged) when the id is not a plain name.</summary>
    private static string? CachedFile(string? fileID)
    {
        if (fileID != null && FileIdForm.IsMatch(fileID)) return cachePath + fileID;
        Logger.LogWarning("VoiceInterface: refused file id '{0}'", fileID?.Length > 64 ? fileID[..64] + "..." : fileID);
        return null;
    }

    private void HookEngine()
    {
        if (_engineHooked || Engine.instance is not { } engine) return;
        engine.AddPauseDelegate(() => VoiceEngine?.Pause());
        engine.AddResumeDelegate(() => VoiceEngine?.Resume());
        _engineHooked = true;
    }

    // ---- completions (main thread, during the poll) ----

    private void OnApplyMessageKey(int code)
    {
        if (code == VoiceCode.MessageKeyApplied) Logger.Log("VoiceInterface: message key applied");
        else Logger.LogError("VoiceInterface: message key failed, code " + code);
    }

    private void OnUpload(int code, string path, string fileId)
    {
        if (code == VoiceCode.UploadDone)
        {
            m_fileid = fileId;
            Call(unloadEnd, path, fileId);
            Logger.Log("VoiceInterface: uploaded " + path + " as " + fileId + " (" + fileId.Length + ")");
        }
        else
        {
            Call(unloadEnd, path, null, code);
            Logger.LogError("VoiceInterface: upload of " + path + " failed, id " + fileId + ", code " + code);
        }
    }

    private void OnDownload(int code, string path, string fileId)
    {
        if (code == VoiceCode.DownloadDone)
        {
            if (curPlayVoiceId != null && curPlayVoiceId == fileId)
            {
                VoiceEngine?.StopPlayFile();
                VoiceEngine?.PlayFile(path);
            }
            else Call(playEnd, false);
            Call(downloadRecordFileEnd, true, path, fileId);
        }
        else
        {
            Call(playEnd, false);
            Call(downloadRecordFileEnd, false, code);
        }
    }

    private void OnPlay(int code, string path) => Call(playEnd, code == VoiceCode.PlayDone);

    private void OnSpeechToText(int code, string fileId, string result)
    {
        if (code == VoiceCode.SpeechToTextDone) Call(translateEnd, true, fileId, result);
        else Call(translateEnd, false, fileId, code);
    }

    private static void Call(ScriptFunction? fn, params object?[] args)
    {
        if (fn == null || !fn.IsAlive) return;
        fn.PCall(args);
    }

    /// <summary>Forgets the instance (tests); the next use makes a new one.</summary>
    internal static void ResetForTests()
    {
        if (_ins != null) TickManager.GetIns().UnRegister(_ins);
        _ins = null;
        VoiceBackEnd.Create = VoiceBackEnd.Desktop;
        DesktopVoiceEngine.TimeoutCapMs = null;
    }
}

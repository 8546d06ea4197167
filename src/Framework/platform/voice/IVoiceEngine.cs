namespace Core.Platform
{
    /// <summary>Completion of an upload or a download: code, local file path, file id.</summary>
    public delegate void VoiceFileComplete(int code, string filePath, string fileId);

    /// <summary>Completion of a playback: code, file path.</summary>
    public delegate void VoicePlayComplete(int code, string filePath);

    /// <summary>Completion of speech to text: code, file id, text.</summary>
    public delegate void VoiceTextComplete(int code, string fileId, string result);

    /// <summary>
    /// The voice-message service: set-up with server and application information, recording to a file, upload,
    /// download, playback and speech to text. Every completion is raised from <see cref="Poll"/>, on the caller's
    /// (main) thread, never inside the call that started the work.
    /// </summary>
    public interface IVoiceEngine
    {
        event Action<int>? ApplyMessageKeyComplete;
        event VoiceFileComplete? UploadComplete;
        event VoiceFileComplete? DownloadComplete;
        event VoicePlayComplete? PlayComplete;
        event VoiceTextComplete? SpeechToTextComplete;

        void SetServerInfo(string serverUrl, string extra);
        int SetAppInfo(string appId, string appKey, string userId);
        int Init();

        /// <summary>0 real time, 1 messages, 2 translation.</summary>
        int Mode { get; set; }

        void ApplyMessageKey(int timeoutMs);
        int StartRecording(string filePath);
        int StopRecording();

        /// <summary>Length in seconds of a recorded file (0 when it cannot be read).</summary>
        double FileSeconds(string filePath);

        void UploadFile(string filePath, int timeoutMs);
        void DownloadFile(string fileId, string filePath, int timeoutMs);
        void SpeechToText(string fileId, int language, int timeoutMs);
        int PlayFile(string filePath);
        int StopPlayFile();

        /// <summary>Reports an upload refused before it started as a failed upload at the next poll.</summary>
        void RefuseUpload(string filePath);

        /// <summary>Reports a download refused before it started as a failed download at the next poll.</summary>
        void RefuseDownload(string fileId);

        void Poll();
        void Pause();
        void Resume();
    }
}

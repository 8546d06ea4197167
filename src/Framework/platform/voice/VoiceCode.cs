namespace Core.Platform
{
    /// <summary>
    /// Completion codes of the voice service. The success codes are the ones the scripts test for; the failure
    /// codes are this desktop service's own (scripts receive them as they are).
    /// </summary>
    public static class VoiceCode
    {
        public const int Ok = 0;
        public const int MessageKeyApplied = 12289;
        public const int UploadDone = 12293;
        public const int UploadFailed = 12294;
        public const int DownloadDone = 12295;
        public const int DownloadFailed = 12296;
        public const int PlayDone = 12297;
        public const int PlayFailed = 12298;
        public const int SpeechToTextDone = 16385;
        public const int SpeechToTextFailed = 16386;

        /// <summary>A request that did not finish within its time-out.</summary>
        public const int TimedOut = 12300;

        /// <summary>A file id or path refused before anything was sent (outside the voice cache, or not an id).</summary>
        public const int Refused = 12301;

        /// <summary>Recording could not start (one is running already, or the file cannot be written).</summary>
        public const int RecordRefused = 12545;

        /// <summary><see cref="VoiceInterface.Login"/> found no voice service.</summary>
        public const int NoEngine = -1000;
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Runtime;

namespace Core.Platform
{
    /// <summary>
    /// The desktop voice-message service. It records from the engine's microphone when there is one and
    /// otherwise writes a short silent recording of the time that passed; uploads to and downloads from a voice
    /// store over HTTP ("POST /voice" answers an id, "GET /voice/ID", "GET /text/ID" for speech to text); plays
    /// through an audio source of its own. Requests run on pool threads and queue their completions, which
    /// <see cref="Poll"/> raises on the main thread; a request that outlives its time-out completes with
    /// <see cref="VoiceCode.TimedOut"/>.
    /// </summary>
    public sealed class DesktopVoiceEngine : IVoiceEngine
    {
        private const int SilentRate = 8000;
        private const double MinSilentSeconds = 0.2, MaxSilentSeconds = 60;

        private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan };

        /// <summary>Caps every time-out (tests that play a stalled store; null keeps the callers' values).</summary>
        internal static int? TimeoutCapMs;

        private readonly ConcurrentQueue<Action> _completions = new();
        private string _server = "";
        private string? _recording;
        private readonly Stopwatch _recordClock = new();
        private bool _micRecording;
        private SceneObject? _playerObject;
        private AudioSource? _player;
        private string? _playing;
        private bool _paused;

        public event Action<int>? ApplyMessageKeyComplete;
        public event VoiceFileComplete? UploadComplete;
        public event VoiceFileComplete? DownloadComplete;
        public event VoicePlayComplete? PlayComplete;
        public event VoiceTextComplete? SpeechToTextComplete;

        public int Mode { get; set; } = 1;

        public void SetServerInfo(string serverUrl, string extra) => _server = (serverUrl ?? "").TrimEnd('/');

        // The application key belongs to a hosted service; this store needs none, and it is never logged.
        public int SetAppInfo(string appId, string appKey, string userId) => VoiceCode.Ok;

        public int Init() => VoiceCode.Ok;

        public void ApplyMessageKey(int timeoutMs) =>
            _completions.Enqueue(() => ApplyMessageKeyComplete?.Invoke(VoiceCode.MessageKeyApplied));

        public int StartRecording(string filePath)
        {
            if (_recording != null) return VoiceCode.RecordRefused;
            try
            {
                File.WriteAllBytes(filePath, VoiceWav.Build([], SilentRate)); // claims the file; a bad folder fails here
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Logger.LogError("voice: cannot record to {0}: {1}", filePath, e.Message);
                return VoiceCode.RecordRefused;
            }
            _recording = filePath;
            _micRecording = AudioInput.Microphone?.Start() == true;
            _recordClock.Restart();
            return VoiceCode.Ok;
        }

        public int StopRecording()
        {
            if (_recording == null) return VoiceCode.RecordRefused;
            string path = _recording;
            _recording = null;
            _recordClock.Stop();
            byte[] wav;
            if (_micRecording && AudioInput.Microphone is { } mic)
                wav = VoiceWav.Build(mic.Stop(), mic.SampleRate);
            else
            {
                // No microphone: silence as long as the recording lasted, within sensible bounds.
                double seconds = Math.Clamp(_recordClock.Elapsed.TotalSeconds, MinSilentSeconds, MaxSilentSeconds);
                wav = VoiceWav.Build(new short[(int)(seconds * SilentRate)], SilentRate);
            }
            _micRecording = false;
            try
            {
                File.WriteAllBytes(path, wav);
                return VoiceCode.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("voice: cannot write the recording {0}: {1}", path, e.Message);
                return VoiceCode.RecordRefused;
            }
        }

        public double FileSeconds(string filePath)
        {
            try
            {
                return AudioClip.FromFile(Path.GetFileName(filePath), File.ReadAllBytes(filePath))?.Length ?? 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
        }

        public void UploadFile(string filePath, int timeoutMs)
        {
            Run(timeoutMs, async token =>
            {
                byte[] body = await File.ReadAllBytesAsync(filePath, token).ConfigureAwait(false);
                using var resp = await Http.PostAsync(_server + "/voice", new ByteArrayContent(body), token).ConfigureAwait(false);
                string id = await resp.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                return resp.IsSuccessStatusCode && id.Length > 0 ? (VoiceCode.UploadDone, id.Trim()) : (VoiceCode.UploadFailed, "");
            },
            (code, id) => UploadComplete?.Invoke(code, filePath, id), VoiceCode.UploadFailed);
        }

        public void DownloadFile(string fileId, string filePath, int timeoutMs)
        {
            Run(timeoutMs, async token =>
            {
                using var resp = await Http.GetAsync(_server + "/voice/" + Uri.EscapeDataString(fileId), token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) return (VoiceCode.DownloadFailed, "");
                byte[] body = await resp.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                // Written beside and renamed, so a cached id is always a whole file.
                string temp = filePath + ".part";
                await File.WriteAllBytesAsync(temp, body, token).ConfigureAwait(false);
                File.Move(temp, filePath, overwrite: true);
                return (VoiceCode.DownloadDone, "");
            },
            (code, _) => DownloadComplete?.Invoke(code, filePath, fileId), VoiceCode.DownloadFailed);
        }

        public void SpeechToText(string fileId, int language, int timeoutMs)
        {
            Run(timeoutMs, async token =>
            {
                using var resp = await Http.GetAsync(_server + "/text/" + Uri.EscapeDataString(fileId), token).ConfigureAwait(false);
                string text = await resp.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                return resp.IsSuccessStatusCode ? (VoiceCode.SpeechToTextDone, text) : (VoiceCode.SpeechToTextFailed, "");
            },
            (code, text) => SpeechToTextComplete?.Invoke(code, fileId, text), VoiceCode.SpeechToTextFailed);
        }

        public void RefuseUpload(string filePath) =>
            _completions.Enqueue(() => UploadComplete?.Invoke(VoiceCode.Refused, filePath, ""));

        public void RefuseDownload(string fileId) =>
            _completions.Enqueue(() => DownloadComplete?.Invoke(VoiceCode.Refused, "", fileId));

        public int PlayFile(string filePath)
        {
            AudioClip? clip = null;
            try
            {
                clip = AudioClip.FromFile(Path.GetFileName(filePath), File.ReadAllBytes(filePath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Logger.LogError("voice: cannot play {0}: {1}", filePath, e.Message);
            }
            if (clip == null)
            {
                _completions.Enqueue(() => PlayComplete?.Invoke(VoiceCode.PlayFailed, filePath));
                return VoiceCode.PlayFailed;
            }
            var player = Player();
            player.Stop();
            player.Clip = clip;
            player.Play();
            _playing = filePath;
            return VoiceCode.Ok;
        }

        /// <summary>Stops playback without a completion: the caller knows it asked.</summary>
        public int StopPlayFile()
        {
            _playing = null;
            if (Alive.Is(_player)) _player!.Stop();
            return VoiceCode.Ok;
        }

        public void Poll()
        {
            while (_completions.TryDequeue(out var done)) done();
            if (_playing != null && !_paused && (!Alive.Is(_player) || !_player!.IsPlaying && !_player.IsPaused))
            {
                string path = _playing;
                _playing = null;
                PlayComplete?.Invoke(VoiceCode.PlayDone, path);
            }
        }

        public void Pause()
        {
            _paused = true;
            if (Alive.Is(_player)) _player!.Pause();
        }

        public void Resume()
        {
            _paused = false;
            if (Alive.Is(_player)) _player!.UnPause();
        }

        private AudioSource Player()
        {
            if (Alive.Is(_player)) return _player!;
            _playerObject = new SceneObject("VoicePlayer");
            _playerObject.KeepAcrossLoads();
            _player = _playerObject.AddComponent<AudioSource>();
            return _player;
        }

        /// <summary>Runs a request on the pool with its time-out and queues its completion for the next poll.</summary>
        private void Run(int timeoutMs, Func<CancellationToken, Task<(int Code, string Text)>> work, Action<int, string> complete, int failure)
        {
            int limit = TimeoutCapMs is int cap ? Math.Min(cap, timeoutMs) : timeoutMs;
            _ = Task.Run(async () =>
            {
                using var timeout = new CancellationTokenSource(limit);
                (int Code, string Text) result;
                try
                {
                    result = await work(timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    result = (VoiceCode.TimedOut, "");
                }
                catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or WebException or ArgumentException or InvalidOperationException)
                {
                    Logger.LogWarning("voice: request failed: {0}", e.Message);
                    result = (failure, "");
                }
                _completions.Enqueue(() => complete(result.Code, result.Text));
            });
        }
    }
}

using Core;
using Core.Utilities;
using Runtime;

namespace Common.Asset
{
    /// <summary>
    /// The native side of the game's sound: three muted channels under the main camera, one-shot 3D sounds that
    /// follow an object (emitters reused once they stop), a cache of the clips those loaded, and UI sounds handed
    /// to the scripts' own sound manager. Most playback decisions live in the scripts. Main thread only.
    /// </summary>
    public class SoundManager
    {
        /// <summary>Setting: the most emitters made; when all play, the one closest to its end is taken over.</summary>
        public const string MaxEmittersKey = "sound.maxEmitters";
        public const int DefaultMaxEmitters = 32;
        public const string EmitterType = "Prefabs/Others";
        public const string EmitterName = "FollowAudio";

        private static SoundManager? _instance;

        private readonly int _maxAudioCount = 3;
        private readonly List<AudioSource> _sources = new();
        private AudioSource? _musicSource, _voiceSource, _uiSource;
        private readonly Dictionary<string, AudioClip> _map = new(StringComparer.Ordinal);
        private readonly List<FollowAudioSource> _followAudios = new();
        private float _musicVolume = 0.5f, _soundVolume = 0.5f;
        private const bool _isAudioOpen = false, _isMusicOpen = false;

        public static SoundManager instance
        {
            get => _instance ??= new SoundManager();
            set => _instance = value;
        }

        public static void ResetForTests() => _instance = null;

        /// <summary>Stored only: a write changes no source that plays already.</summary>
        public float soundVolume { get => _soundVolume; set => _soundVolume = value; }
        public float musicVolume { get => _musicVolume; set => _musicVolume = value; }

        // The switches stay off: the scripts decide what plays, so writes are kept for their interface only.
        public bool isAudioOpen { get => _isAudioOpen; set { } }
        public bool isMusicOpen { get => _isMusicOpen; set { } }

        public AudioSource? musicSource => Alive.OrNull(_musicSource);
        public AudioSource? voiceSource => Alive.OrNull(_voiceSource);
        public AudioSource? uiSource => Alive.OrNull(_uiSource);
        public IReadOnlyList<FollowAudioSource> followAudios => _followAudios;
        public int cachedClipCount => _map.Count;

        /// <summary>Makes the channels "Audio_0".."Audio_2" under the object tagged "MainCamera".</summary>
        public void Init()
        {
            var parent = MainCameraObject();
            _sources.Clear();
            for (int i = 0; i < _maxAudioCount; i++)
            {
                var child = new SceneObject("Audio_" + i);
                UIUtil.AddChild(parent, child);
                if (parent != null) child.Layer = parent.Layer;
                var source = child.AddComponent<AudioSource>();
                source.PlayOnWake = false;
                source.Volume = _soundVolume;
                source.RolloffMode = AudioRolloffMode.Linear;
                _sources.Add(source);
            }
            _musicSource = _sources[0];
            _voiceSource = _sources[1];
            _uiSource = _sources[2];
            _musicSource.Volume = _musicVolume;
            _voiceSource.Volume = _soundVolume;
            _uiSource.Volume = _soundVolume;
            _voiceSource.Mute = !isAudioOpen;
            _uiSource.Mute = !isAudioOpen;
            _musicSource.Mute = !isMusicOpen;
        }

        /// <summary>UI sounds are the scripts' own business.</summary>
        public void PlayAudio(string? name) => LuaClientQRV.CallLuaFunction("GameSoundMgr.PlayUISound", name);

        /// <summary>Plays prefix + name once at an object, following it.</summary>
        public void PlayAudioByGameObject(SceneObject? go, string? name, string? prefix)
        {
            if (!Alive.Is(go)) return;
            string key = (prefix ?? "") + (name ?? "");
            if (key.Length == 0) return;
            // Taken before the clip is known: a key that fails still leaves a (free) emitter in the list.
            var emitter = FreeEmitter();
            if (!_map.TryGetValue(key, out var clip) || !Alive.Is(clip))
            {
                clip = Resourcer.GetAudioClip(key);
                if (clip == null) return;
                _map[key] = clip;
            }
            emitter?.Play(go, clip);
        }

        /// <summary>Releases every cached clip through the resource store.</summary>
        public void ClearClip()
        {
            foreach (var key in _map.Keys) Resourcer.Recycle(key);
            _map.Clear();
        }

        /// <summary>Drops the instance; the channel objects and emitters stay where they are.</summary>
        public void ShutDown()
        {
            if (_instance == this) _instance = null;
        }

        public void Puase(bool val) { }

        public void StopMusic() { }

        private FollowAudioSource? FreeEmitter()
        {
            _followAudios.RemoveAll(e => !Alive.Is(e));
            foreach (var e in _followAudios)
                if (!e.isPlaying) return e;
            int cap = ClientSettings.GetInt(MaxEmittersKey, DefaultMaxEmitters);
            if (_followAudios.Count >= Math.Max(1, cap)) return NearestToEnd();
            var go = Resourcer.Get(EmitterType, EmitterName);
            if (go == null) return null;
            var emitter = go.GetOrAddComponent<FollowAudioSource>();
            go.KeepAcrossLoads();
            _followAudios.Add(emitter);
            return emitter;
        }

        private FollowAudioSource NearestToEnd()
        {
            FollowAudioSource best = _followAudios[0];
            foreach (var e in _followAudios)
                if (e.timeLeft < best.timeLeft) best = e;
            return best;
        }

        private static SceneObject? MainCameraObject()
        {
            var main = Camera.Main;
            if (main != null) return main.Owner;
            foreach (var root in World.Current.Roots)
                foreach (var o in root.SelfAndDescendants())
                    if (o.Tag == Camera.MainCameraTag && o.ActiveInHierarchy) return o;
            return null;
        }
    }
}

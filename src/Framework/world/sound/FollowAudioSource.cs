using Runtime;

namespace Common.Asset
{
    /// <summary>
    /// A one-shot sound emitter that follows its target. It takes its audio source when it starts, so a request
    /// made before then only replaces the clip and target it will play.
    /// </summary>
    public class FollowAudioSource : Component
    {
        private SceneObject? _target;
        private AudioSource? _audio;
        private AudioClip? _clip;

        public SceneObject? target { get => Alive.OrNull(_target); set => _target = value; }

        public bool isPlaying => Alive.Is(_audio) && _audio!.IsPlaying;

        /// <summary>Seconds until the clip ends (0 when nothing plays): how the manager picks one to take over.</summary>
        public float timeLeft => isPlaying && _audio!.Clip is { } c ? Math.Max(0f, c.Length - _audio.Time) : 0f;

        public void Play(SceneObject? target, AudioClip? clip)
        {
            if (!Alive.Is(clip) || !Alive.Is(target)) return;
            _target = target;
            _clip = clip;
            StartPlay();
        }

        public void SetVolume(float volume)
        {
            if (Alive.Is(_audio)) _audio!.Volume = volume;
        }

        protected override void OnStart()
        {
            _audio = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
            _audio.Volume = SoundManager.instance.soundVolume;
            StartPlay();
        }

        protected override void OnUpdate()
        {
            var t = target;
            if (t != null) Owner.Position = t.Position;
        }

        private void StartPlay()
        {
            if (!Alive.Is(_clip) || !Alive.Is(_audio)) return;
            _audio!.Clip = _clip;
            _audio.Loop = false;
            _audio.Play();
        }
    }
}

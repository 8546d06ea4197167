using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="AudioSource"/> and <see cref="AudioListener"/>; playing state runs on the engine's own clock.</summary>
    internal sealed class AudioSourceBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<AudioRolloffMode>("Runtime.AudioRolloffMode");
            b.Class<AudioSource>("Runtime.AudioSource")
                .Property("Clip", s => s.Clip, (s, v) => s.Clip = v)
                .Property("Volume", s => s.Volume, (s, v) => s.Volume = v)
                .Property("Pitch", s => s.Pitch, (s, v) => s.Pitch = v)
                .Property("Loop", s => s.Loop, (s, v) => s.Loop = v)
                .Property("Mute", s => s.Mute, (s, v) => s.Mute = v)
                .Property("PlayOnWake", s => s.PlayOnWake, (s, v) => s.PlayOnWake = v)
                .Property("RolloffMode", s => s.RolloffMode, (s, v) => s.RolloffMode = v)
                .Property("MinDistance", s => s.MinDistance, (s, v) => s.MinDistance = v)
                .Property("MaxDistance", s => s.MaxDistance, (s, v) => s.MaxDistance = v)
                .Property("SpatialBlend", s => s.SpatialBlend, (s, v) => s.SpatialBlend = v)
                .Property("AudibleVolume", s => s.AudibleVolume)
                .Property("Time", s => s.Time, (s, v) => s.Time = v)
                .Property("IsPlaying", s => s.IsPlaying)
                .Method("Play", s => s.Play())
                .Method("Stop", s => s.Stop())
                .Method("Pause", s => s.Pause())
                .Method("UnPause", s => s.UnPause());
            b.Class<AudioListener>("Runtime.AudioListener")
                .StaticProperty("Current", () => AudioListener.Current);
        }
    }
}

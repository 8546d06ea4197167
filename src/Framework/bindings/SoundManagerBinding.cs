using Common.Asset;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="SoundManager"/> as <c>Common.Asset.SoundManager</c>.</summary>
    internal sealed class SoundManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SoundManager>("Common.Asset.SoundManager")
                .Ctor(() => new SoundManager())
                .StaticProperty("instance", () => SoundManager.instance, v => SoundManager.instance = v!)
                .Property("soundVolume", s => s.soundVolume, (s, v) => s.soundVolume = v)
                .Property("musicVolume", s => s.musicVolume, (s, v) => s.musicVolume = v)
                .Property("isAudioOpen", s => s.isAudioOpen, (s, v) => s.isAudioOpen = v)
                .Property("isMusicOpen", s => s.isMusicOpen, (s, v) => s.isMusicOpen = v)
                .Property("emitterCount", s => s.followAudios.Count)
                .Method("Init", s => s.Init())
                .Method("PlayAudio", (SoundManager s, string? name) => s.PlayAudio(name))
                .Method("PlayAudioByGameObject", (SoundManager s, SceneObject? go, string? name, string? prefix) => s.PlayAudioByGameObject(go, name, prefix))
                .Method("ClearClip", s => s.ClearClip())
                .Method("ShutDown", s => s.ShutDown())
                .Method("Puase", (SoundManager s, bool v) => s.Puase(v))
                .Method("StopMusic", s => s.StopMusic());
        }
    }
}

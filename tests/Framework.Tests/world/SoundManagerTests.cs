using System.Numerics;
using Common.Asset;
using Framework.Tests.resources;
using Runtime;

namespace Framework.Tests.world;

/// <summary>
/// The sound facade over a store with the emitter template and two short clips: channels, emitters and their
/// reuse on the engine's own audio clock, the clip cache, and the 3D audio source's linear roll-off.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly StoreScope _s = new();
    private readonly SceneObject _camera;

    public SoundManagerTests()
    {
        _s.Write("Prefabs/Others/FollowAudio.template",
            "{\"name\": \"FollowAudio\", \"components\": [{\"type\": \"AudioSource\", \"fields\": {\"_rolloff\": \"Linear\", \"_spatialBlend\": 1}}, {\"type\": \"FollowAudioSource\"}]}");
        _s.Write("Sound/hit.wav", Wav(seconds: 0.25f));
        _s.Write("Sound/long.wav", Wav(seconds: 1f));
        _camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera.AddComponent<Camera>();
        _camera.AddComponent<AudioListener>();
    }

    public void Dispose() => _s.Dispose();

    private static byte[] Wav(float seconds)
    {
        int rate = 8000, n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2); w.Write(new byte[n * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void InitMakesThreeMutedLinearChannelsUnderTheMainCameraAndTheSwitchesStayOff()
    {
        var m = SoundManager.instance;
        Assert.Same(m, SoundManager.instance);
        m.musicVolume = 0.8f;
        m.isMusicOpen = true;
        m.isAudioOpen = true;
        Assert.False(m.isMusicOpen);
        Assert.False(m.isAudioOpen);
        m.Init();

        Assert.Equal(new[] { "Audio_0", "Audio_1", "Audio_2" }, _camera.Children.Select(c => c.Name));
        var sources = _camera.Children.Select(c => c.GetComponent<AudioSource>()!).ToList();
        Assert.All(sources, a => { Assert.True(a.Mute); Assert.False(a.PlayOnWake); Assert.Equal(AudioRolloffMode.Linear, a.RolloffMode); Assert.Equal(0f, a.AudibleVolume); });
        Assert.Same(sources[0], m.musicSource);
        Assert.Equal(new[] { 0.8f, 0.5f, 0.5f }, sources.Select(a => a.Volume));

        // A volume written later is stored only.
        m.soundVolume = 0.1f;
        Assert.Equal(0.5f, m.uiSource!.Volume);
        m.ShutDown();
        Assert.NotSame(m, SoundManager.instance);
        Assert.True(sources[0].IsAlive);
    }

    [Fact]
    public void ANewEmitterPlaysOnceStartedAndTwoRequestsInOneFrameShareIt()
    {
        var m = SoundManager.instance;
        var a = new SceneObject("a") { Position = new Vector3(1, 2, 3) };
        var b = new SceneObject("b") { Position = new Vector3(-4, 0, 0) };
        m.PlayAudioByGameObject(a, "hit", "Sound/");
        Assert.Single(m.followAudios);
        Assert.False(m.followAudios[0].isPlaying); // not started yet
        m.PlayAudioByGameObject(b, "long", "Sound/");
        Assert.Single(m.followAudios);
        var emitter = m.followAudios[0];
        Assert.Same(b, emitter.target);
        Assert.True(emitter.Owner.IsKeptAcrossLoads);

        _s.Frame();
        Assert.True(emitter.isPlaying);
        Assert.Equal("long", emitter.Owner.GetComponent<AudioSource>()!.Clip!.Name.Split('/')[^1].Split('.')[0]);
        Assert.Equal(0.5f, emitter.Owner.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(b.Position, emitter.Owner.Position);

        // While it plays, the next request gets a second emitter; once both end, the first is reused.
        m.PlayAudioByGameObject(a, "hit", "Sound/");
        Assert.Equal(2, m.followAudios.Count);
        for (int i = 0; i < 12; i++) _s.Frame();
        Assert.All(m.followAudios, e => Assert.False(e.isPlaying));
        b.Position = new Vector3(9, 9, 9);
        _s.Frame();
        Assert.Equal(b.Position, emitter.Owner.Position); // follows after the sound ended too
        m.PlayAudioByGameObject(a, "hit", "Sound/");
        Assert.Equal(2, m.followAudios.Count);
        Assert.Same(a, emitter.target);
        Assert.True(emitter.isPlaying);
    }

    [Theory]
    [InlineData(true, "", "")]
    [InlineData(false, "hit", "Sound/")]
    public void NoObjectOrAnEmptyKeyTakesNoEmitter(bool withObject, string name, string prefix)
    {
        SoundManager.instance.PlayAudioByGameObject(withObject ? new SceneObject("a") : null, name, prefix);
        Assert.Empty(SoundManager.instance.followAudios);
    }

    [Fact]
    public void AKeyThatFailsStillTakesAnEmitterAndCachesNothing()
    {
        var m = SoundManager.instance;
        m.PlayAudioByGameObject(new SceneObject("a"), "missing", "Sound/");
        Assert.Single(m.followAudios);
        Assert.Equal(0, m.cachedClipCount);
        _s.Frame();
        Assert.False(m.followAudios[0].isPlaying);
    }

    [Fact]
    public void ClearClipReleasesTheCacheAndTheNextPlayLoadsAgain()
    {
        var m = SoundManager.instance;
        var a = new SceneObject("a");
        m.PlayAudioByGameObject(a, "hit", "Sound/");
        m.PlayAudioByGameObject(a, "hit", "Sound/");
        Assert.Equal(1, m.cachedClipCount);
        m.ClearClip();
        Assert.Equal(0, m.cachedClipCount);
        m.PlayAudioByGameObject(a, "hit", "Sound/");
        Assert.Equal(1, m.cachedClipCount);
    }

    [Fact]
    public void WhenTheCapIsReachedTheEmitterNearestItsEndIsTakenOver()
    {
        File.WriteAllText(Path.Combine(global::Core.ClientSettings.DataFolder!, global::Core.ClientSettings.FileName), "{\"sound\": {\"maxEmitters\": 2}}");
        global::Core.ClientSettings.Reload();
        try
        {
            var m = SoundManager.instance;
            var a = new SceneObject("a");
            m.PlayAudioByGameObject(a, "long", "Sound/");
            _s.Frame();
            m.PlayAudioByGameObject(a, "hit", "Sound/");
            _s.Frame();
            Assert.All(m.followAudios, e => Assert.True(e.isPlaying));
            var shorter = m.followAudios[1];
            var b = new SceneObject("b");
            m.PlayAudioByGameObject(b, "long", "Sound/");
            Assert.Equal(2, m.followAudios.Count);
            Assert.Same(b, shorter.target);
        }
        finally { global::Core.ClientSettings.Reload(); }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(30.5f, 0.5f)]
    [InlineData(60f, 0f)]
    [InlineData(90f, 0f)]
    public void ALinearThreeDSourceFadesWithTheListenersDistance(float distance, float fraction)
    {
        var src = new SceneObject("src").AddComponent<AudioSource>();
        src.RolloffMode = AudioRolloffMode.Linear;
        src.MaxDistance = 60;
        src.SpatialBlend = 1;
        src.Volume = 0.8f;
        src.Owner.Position = _camera.Position + new Vector3(0, 0, distance);
        Assert.Equal(0.8f * fraction, src.AudibleVolume, 3);
        src.SpatialBlend = 0;
        Assert.Equal(0.8f, src.AudibleVolume, 3);
    }
}

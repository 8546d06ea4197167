using System.Numerics;
using System.Text;
using Runtime;
using Runtime.Tests.Assets;

namespace Runtime.Tests.Devices;

public class DeviceTests
{
    private readonly World _world;

    public DeviceTests() => _world = World.StartFresh(new FixedStepClock(0.1));

    [Fact]
    public void SilentAudioKeepsTimeAndStopsAtTheEnd()
    {
        var clip = AudioClip.FromFile("c", AssetTests.Wav(1, 1000, 8, 250))!; // 0.25 s
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        Time.TimeScale = 0; // sound time does not follow the game's time scale
        _world.Run(2);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 4);
        src.Pause();
        _world.Run(3);
        Assert.Equal(0.2f, src.Time, 4);
        src.UnPause();
        _world.Run(1);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        _world.Run(3);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.05f, src.Time, 3);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void ScriptedInputGivesPressesHoldsAndReleases()
    {
        var feed = new ScriptedInput();
        Input.Source = feed;
        var seen = new List<string>();
        _world.AddHook(FrameStage.Events, () =>
            seen.Add($"{Input.GetButtonDown(0)}/{Input.GetButton(0)}/{Input.GetButtonUp(0)} {Input.PointerPosition.X} '{Input.TextTyped}' {Input.GetKeyDown(Key.Enter)}"));
        feed.Click(new Vector2(5, 6));
        _world.Step();
        _world.Step();
        feed.SetKeys([Key.Enter], typed: "好");
        _world.Step();
        _world.Step();
        Assert.Equal(new[]
        {
            "True/True/False 5 '' False",
            "False/False/True 5 '' False",
            "False/False/False 5 '好' True",
            "False/False/False 5 '' False",
        }, seen);
        Assert.True(Input.GetKey(Key.Enter)); // still held
    }

    [Fact]
    public void HeadlessMetricsMakeCjkTwiceAsWideAsAscii()
    {
        Assert.Equal(20f, TextMetrics.Width("abcd", 10));
        Assert.Equal(20f, TextMetrics.Width("中文", 10));
        Assert.Equal(15f, TextMetrics.Width("a中\nab", 10));
        Assert.Equal(25f, TextMetrics.Height("x\ny", 10));
        Assert.Equal(10f, TextMetrics.Width("😀😀", 10)); // a surrogate pair is one character
    }

    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void OnMessage(string text) => Got.Add(text);
    }

    [Fact]
    public void HostMessagesReachTheNamedObjectInTheNextFrame()
    {
        var r = new SceneObject("GameEngine").AddComponent<Receiver>();
        var t = new Thread(() => HostMessages.Send("GameEngine", "OnMessage", "LoginSuccess::abc"));
        t.Start();
        t.Join();
        Assert.Empty(r.Got);
        _world.Step();
        Assert.Equal(new[] { "LoginSuccess::abc" }, r.Got);
        Assert.False(HostMessages.Deliver("Nobody", "OnMessage", "x"));
    }
}

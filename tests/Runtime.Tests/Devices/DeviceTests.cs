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

    /// <summary>Answers from a table and records the calls.</summary>
    private sealed class TableHost(Dictionary<string, object?> answers) : IHostActivity
    {
        public readonly List<string> Calls = new();

        public object? Invoke(string method, params object[] args)
        {
            Calls.Add(method + "(" + string.Join(",", args) + ")");
            return answers.GetValueOrDefault(method);
        }
    }

    [Fact]
    public void HostActivityAnswersAreConvertedToTheCallersType()
    {
        var host = new TableHost(new() { ["net"] = "2", ["flag"] = "true", ["num"] = 7, ["f"] = "1.5", ["bytes"] = new byte[] { 1 } });
        HostActivity.Current = host;
        try
        {
            HostActivity.Call("InitSdk");
            Assert.Equal(2, HostActivity.CallInt("net"));
            Assert.True(HostActivity.CallBool("flag"));
            Assert.Equal("7", HostActivity.CallString("num", "a", 1, true));
            Assert.Equal(1.5f, HostActivity.CallFloat("f"));
            Assert.Equal(new byte[] { 1 }, HostActivity.CallBytes("bytes"));
            Assert.Equal(0, HostActivity.CallInt("missing"));
            Assert.Throws<ArgumentException>(() => HostActivity.Call("x", 1.5f)); // only texts, integers and flags
            Assert.Equal(new[] { "InitSdk()", "net()", "flag()", "num(a,1,True)", "f()", "bytes()", "missing()" }, host.Calls);
        }
        finally { HostActivity.Current = null; }
        Assert.Null(HostActivity.CallString("anything")); // no host: nothing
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

using System.Text.Json;
using Core.Platform;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.sdk;

/// <summary>The host stand-in playing a scenario: replies, triggers a number of frames after a call, the timeline, the journal.</summary>
public sealed class HostScenarioTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private sealed class Receiver : Component
    {
        public readonly List<(string Text, long Frame)> Got = new();
        public void OnMessage(string text) => Got.Add((text, Time.FrameCount));
    }

    private static Receiver Registered(DesktopHostActivity host)
    {
        var r = new SceneObject("Receiver").AddComponent<Receiver>();
        HostActivity.Call(host, "initCallBackGameObject", "Receiver", "OnMessage");
        return r;
    }

    [Fact]
    public void TriggersAnswerTheirFramesLaterAndTheTimelineAtItsFrame()
    {
        var host = DesktopHostActivity.Install(HostScenario.Parse("""
            { "on": { "login": [ { "after": 2, "send": "loginSuccess" }, { "after": 0, "send": "soon" } ] },
              "timeline": [ { "frame": 5, "send": "onSwitchAccount" } ] }
            """));
        var r = Registered(host);
        _scope.World.Step(); // frame 1
        HostActivity.Call(host, "login");
        Assert.Empty(r.Got); // never inside the call
        _scope.World.Run(5);
        Assert.Equal(new[] { ("soon", 2L), ("loginSuccess", 3L), ("onSwitchAccount", 5L) }, r.Got);
    }

    [Fact]
    public void RepliesFailuresAndGenericCallsComeFromTheScenario()
    {
        var host = DesktopHostActivity.Install(HostScenario.Parse("""
            { "replies": { "GetUserId": 42, "GetSDKToken": "tok", "IsGamePopExitPanel": false,
                           "callStringMethod": { "a.B/m": "{\"exits\":\"true\",\"result\":\"r\"}", "*": "{}" } },
              "fail": { "GetOpenId": "down" } }
            """));
        Assert.Equal(42, HostActivity.CallInt(host, "GetUserId"));
        Assert.Equal("tok", HostActivity.CallString(host, "GetSDKToken"));
        Assert.False(HostActivity.CallBool(host, "IsGamePopExitPanel"));
        Assert.Equal("{\"exits\":\"true\",\"result\":\"r\"}", HostActivity.CallString(host, "callStringMethod", "a.B", "m", ""));
        Assert.Equal("{}", HostActivity.CallString(host, "callStringMethod", "x", "y", ""));
        Assert.Throws<HostCallException>(() => HostActivity.CallString(host, "GetOpenId"));
        Assert.Equal("1", HostActivity.CallString(host, "GetLoginPos")); // not in the scenario: the default
    }

    [Fact]
    public void JournalHoldsEveryCallWithItsFrameAndArguments()
    {
        string file = Path.Combine(AppState.PersistentDataPath, "journal.txt");
        var scenario = HostScenario.Parse("{}");
        scenario.JournalFile = file;
        var host = DesktopHostActivity.Install(scenario);
        _scope.World.Run(3);
        HostActivity.Call(host, "SubmitExtraData", "{\"lv\":1}", 3);
        HostActivity.Call(host, "noSuchMethod");
        DesktopHostActivity.Uninstall();
        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(3, lines[0].GetProperty("frame").GetInt64());
        Assert.Equal("SubmitExtraData", lines[0].GetProperty("method").GetString());
        Assert.Equal("{\"lv\":1}", lines[0].GetProperty("args")[0].GetString());
        Assert.Equal(3, lines[0].GetProperty("args")[1].GetInt32());
        Assert.Equal("noSuchMethod", lines[1].GetProperty("method").GetString()); // refused calls are journalled too
    }

    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"on\":{\"login\":[{\"after\":1}]}}", "lacks \"send\"")]
    [InlineData("{\"timeline\":[{\"frame\":\"x\",\"send\":\"a\"}]}", "not an integer")]
    [InlineData("{\"replies\":{\"GetUserId\":[1]}}", "is not a text, number or flag")]
    [InlineData("{bad", "host scenario:")]
    public void MalformedScenariosSayWhatIsWrong(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => HostScenario.Parse(json));
        Assert.Contains(message, e.Message);
    }
}

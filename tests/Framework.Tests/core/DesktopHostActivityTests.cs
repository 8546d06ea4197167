using Core.Platform;
using Runtime;

namespace Framework.Tests.core;

public sealed class DesktopHostActivityTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private sealed class Receiver : Component
    {
        public readonly List<(string Text, long Frame)> Got = new();
        public void OnMessage(string text) => Got.Add((text, Time.FrameCount));
    }

    [Fact]
    public void RecordsCallsAndAnswersQueuedThenDefault()
    {
        var host = DesktopHostActivity.Install();
        host.QueueAnswer("GetLoginPos", "3");
        Assert.Equal("3", HostActivity.CallString("GetLoginPos"));
        Assert.Equal("1", HostActivity.CallString("GetLoginPos"));
        Assert.Equal("wifi", HostActivity.CallString("GetNetworkState"));
        Assert.Equal("{\"exits\":\"false\"}", HostActivity.CallString("callStringMethod", "com.brel.plugins.MainActivity", "StartInitSdk", "{}"));
        host.QueueAnswer("GetCopyNum", "12");
        Assert.Equal(12, HostActivity.CallInt("GetCopyNum"));
        Assert.Equal(new[] { "GetLoginPos", "GetLoginPos", "GetNetworkState", "callStringMethod", "GetCopyNum" }, host.Calls.Select(c => c.Method));
        Assert.Equal("StartInitSdk", host.Calls[3].Args[1]);
    }

    [Fact]
    public void UnknownMethodIsRefusedWithALogLine()
    {
        var host = DesktopHostActivity.Install();
        Assert.Null(HostActivity.CallString("runAnything", "rm"));
        Assert.Equal(1, _scope.Count("refused unknown method runAnything"));
        Assert.Equal(1, host.CountOf("runAnything"));
    }

    [Fact]
    public void AbsentForSomeLookupsThenFound()
    {
        var host = DesktopHostActivity.Install();
        host.AbsentLookups = 2;
        Assert.Null(HostPlayer.currentActivity);
        Assert.Null(HostPlayer.currentActivity);
        Assert.Same(host, HostPlayer.currentActivity);
        DesktopHostActivity.Uninstall();
        Assert.Null(HostPlayer.currentActivity);
        Assert.Null(HostActivity.Current);
    }

    [Fact]
    public void AnswersReachOnMessageOfTheNamedObjectAtTheStartOfTheNextFrame()
    {
        var host = DesktopHostActivity.Install();
        var o = new SceneObject("GameRoot");
        var r = o.AddComponent<Receiver>();
        HostActivity.Call("initCallBackGameObject", "GameRoot", "OnMessage");
        Assert.Equal(("GameRoot", "OnMessage"), (host.CallbackObject, host.CallbackMethod));
        _scope.World.Step();
        host.Send("loginSuccess::abc");
        Assert.Empty(r.Got);
        _scope.World.Step();
        Assert.Equal(new[] { ("loginSuccess::abc", 2L) }, r.Got);
    }

    [Fact]
    public void AnswerForAMissingObjectIsLogged()
    {
        HostMessages.Send("Nobody", "OnMessage", "x");
        _scope.World.Step();
        Assert.Equal(1, _scope.Count("no object 'Nobody'"));
    }
}

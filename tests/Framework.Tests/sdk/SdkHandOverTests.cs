using Core;
using Framework.Tests.launcher;
using Runtime;

namespace Framework.Tests.sdk;

/// <summary>The SDK adapter's ready notice to the launcher: exactly once, after the launcher's start, whichever comes first.</summary>
public sealed class SdkHandOverTests
{
    private const string ReadyLine = "Enter AssetsBehaviour.SetSdkHelperState func";

    [Fact]
    public void SdkLessAdapterStartingFirstWaitsForTheLauncherAndHandsOverOnce()
    {
        using var s = new LauncherScope();
        Assert.IsType<SDKParent>(SDKHelper.instance!.sdkParent);
        Assert.Equal(0, s.Count(ReadyLine)); // the adapter started with the engine; the launcher has not
        s.GameRoot.AddComponent<SplashPanel>();
        s.Ui.Step(3);
        Assert.Equal(1, s.Count(ReadyLine));
        AssetsBehaviour.instance.SdkReady(); // a late repeat changes nothing
        Assert.Equal(1, s.Count(ReadyLine));
    }

    [Fact]
    public void LauncherStartingFirstGetsTheNoticeWhenTheAdapterStarts()
    {
        using var s = new LauncherScope();
        // A second facade's adapter (the first is kept) and a fresh launcher state: the launcher starts first here.
        AssetsBehaviour.instance.ResetForTests();
        AssetsBehaviour.instance.Init(false);
        Assert.Equal(0, s.Count(ReadyLine));
        AssetsBehaviour.instance.SdkReady();
        Assert.Equal(1, s.Count(ReadyLine));
    }

    [Fact]
    public void GameTypeOneThroughThePublisherAdapterSendsConsentAndSdkStartBeforeTheRun()
    {
        using var s = new LauncherScope(hostScenario: """{"replies":{"GetGameType":1}}""", edition: PlatformDataEnum.tovarSDK);
        s.GameRoot.AddComponent<SplashPanel>();
        Assert.Equal(new[] { "AgreedPrivacy(1)", "StartInitSdk()" }, s.HostCalls);
        Assert.Equal(1, s.Count("AssetsBehaviour.InitSdkSucss"));
        Assert.Equal(VersionMgr.UpdateState.preload, VersionMgr.instance.state);
        var calls = s.Host!.Calls.Select(c => c.Method).ToList();
        Assert.True(calls.IndexOf("initCallBackGameObject") < calls.IndexOf("callStringMethod"));
        Assert.Equal("GameRoot", s.Host.CallbackObject);
    }
}

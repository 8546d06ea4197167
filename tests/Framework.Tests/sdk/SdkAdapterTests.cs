using Core;
using Core.Utilities;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.sdk;

/// <summary>The adapter of each edition and platform, the SDK-less answers, and the phone adapters' host calls.</summary>
public sealed class SdkAdapterTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(PlatformDataEnum.tovarSDK, RuntimePlatform.LinuxDesktop, typeof(TovarSDKHelper))]
    [InlineData(PlatformDataEnum.tovarSDK_kb, RuntimePlatform.LinuxDesktop, typeof(TovarSDKHelper))]
    [InlineData(PlatformDataEnum.tovarSDK_kb_1Percent, RuntimePlatform.IPhone, typeof(TovarSDKHelper))]
    [InlineData(PlatformDataEnum.TovarIOSHelper, RuntimePlatform.Android, typeof(TovarIOSHelper))]
    [InlineData(PlatformDataEnum.TovarIOSHelperMu, RuntimePlatform.LinuxDesktop, typeof(TovarIOSHelper))]
    [InlineData(PlatformDataEnum.brelTest, RuntimePlatform.Android, typeof(AndriodSDKParent))]
    [InlineData(PlatformDataEnum.brelTest, RuntimePlatform.IPhone, typeof(IOSSDKParent))]
    [InlineData(PlatformDataEnum.brelTest, RuntimePlatform.LinuxDesktop, typeof(SDKParent))]
    public void FactoryPicksTheAdapterOfEditionAndPlatform(PlatformDataEnum tag, RuntimePlatform platform, Type expected)
    {
        AppState.Platform = platform;
        var o = CoreScope.Inactive("Holder");
        Assert.IsType(expected, SDKFactory.CreateSDKHelp((int)tag, o));
    }

    [Fact]
    public void TheDesktopWithAScenarioTakesThePhoneRoad()
    {
        SdkFacades.Host("{}");
        Assert.IsType<AndriodSDKParent>(SDKFactory.CreateSDKHelp((int)PlatformDataEnum.brelTest, CoreScope.Inactive("Holder")));
    }

    [Fact]
    public void PublisherEditionOnTheDesktopWithoutAScenarioSaysSoAtStart()
    {
        SDKFactory.CreateSDKHelp((int)PlatformDataEnum.tovarSDK, CoreScope.Inactive("Holder"));
        Assert.Contains(_scope.Texts, t => t.Contains("needs the publisher SDK's host") && t.Contains("--host-scenario"));
    }

    [Fact]
    public void SdkLessPaymentFailsUnlessTheDeveloperSettingAnswersAtOnce()
    {
        var sdk = SdkFacades.Make();
        var got = new List<string>();
        sdk.Pay("sku=1", () => got.Add("paid"), () => got.Add("failed"));
        Assert.Equal(new[] { "failed" }, got);

        File.WriteAllText(Path.Combine(AppState.PersistentDataPath, ClientSettings.FileName), """{"sdk":{"instantPaySuccess":"true"}}""");
        ClientSettings.DataFolder = AppState.PersistentDataPath;
        try
        {
            got.Clear();
            sdk.Pay("sku=1", () => got.Add("paid"), () => got.Add("failed"));
            Assert.Equal(new[] { "paid" }, got);
        }
        finally { ClientSettings.DataFolder = null; }
    }

    [Fact]
    public void SdkLessSwitchAndLoginAnswerAtOnce()
    {
        var sdk = SdkFacades.Make();
        var got = new List<string>();
        sdk.SetLoginHandler(() => got.Add("login ok"), () => got.Add("login fail"));
        sdk.AutoLogin();
        sdk.SwitchLogin(() => got.Add("switched"));
        Assert.Equal(new[] { "login fail", "switched" }, got);
        Assert.Equal(2, sdk.GetGameType());
        Assert.Equal("{\"exist\":\"false\"}", sdk.callStringMethod("a", "b", "c"));
        Assert.Equal("", sdk.GetCallStringMethodResult("a", "b", "c"));
        Assert.Null(sdk.GetTextureByStr("x"));
    }

    [Fact]
    public void SdkLessQuitPanelShowsThenGoes()
    {
        BuiltInResources.Root = CaptureScope.ContentFolder();
        var sdk = SdkFacades.Make();
        var adapter = sdk.sdkParent;
        sdk.GetExitPanel();
        Assert.True(SDKHelper.showExitPanel);
        Assert.NotNull(adapter.exitPanel);
        Assert.Equal("UI_ExitPanel", adapter.exitPanel!.Name.Replace("(Clone)", ""));
        var panel = adapter.exitPanel;
        sdk.GetExitPanel();
        _scope.World.Step();
        Assert.False(SDKHelper.showExitPanel);
        Assert.False(panel.IsAlive);
    }

    [Theory]
    [InlineData("3.7", 3)]
    [InlineData("-2", -2)]
    [InlineData("abc", -1)]
    [InlineData("1e20", -1)]
    [InlineData("NaN", -1)]
    public void SignalStrengthKeepsTheIntegerPartOfFiniteNumbers(string text, int expected)
    {
        SdkFacades.Host("{}");
        var android = (AndriodSDKParent)SDKFactory.CreateSDKHelp((int)PlatformDataEnum.brelTest, CoreScope.Inactive("Holder"));
        android.OnSignalStrengthsChanged(text);
        Assert.Equal(expected, android.netStrength);
        AppState.ReachabilityOverride = Reachability.LocalAreaNetwork;
        Assert.Equal(expected, android.GetSignalStrength());
        AppState.ReachabilityOverride = Reachability.NotReachable;
        Assert.Equal(0, android.GetSignalStrength());
    }

    [Fact]
    public void PublisherAdapterRoutesToTheHostWithArgumentsInOrder()
    {
        var host = SdkFacades.Host("""{"replies":{"GetSDKToken":"tok-1","GetUserId":42,"GetDeviceId":""}}""");
        var o = CoreScope.Inactive("GameRoot");
        var t = (TovarSDKHelper)SDKFactory.CreateSDKHelp((int)PlatformDataEnum.tovarSDK, o);
        o.SetActive(true);
        Assert.Equal("tok-1", t.GetSDKToken());
        Assert.Equal(42, t.GetUserId());
        Assert.Equal(DeviceIdentity.UniqueIdentifier, t.GetDeviceId()); // the host's empty id falls back
        t.bingRole("hero", "10", "s1", "x");
        t.SubmitExtraData("{}", SDKHelper.TYPE_ENTER_GAME);
        t.Pay("sku=9");
        Assert.Equal("initCallBackGameObject", host.Calls[0].Method);
        Assert.Equal(new object[] { "GameRoot", "OnMessage" }, host.Calls[0].Args);
        Assert.Contains(host.Calls, c => c.Method == "bingRole" && c.Args.SequenceEqual(new object[] { "hero", "10", "s1", "x" }));
        Assert.Contains(host.Calls, c => c.Method == "SubmitExtraData" && c.Args.SequenceEqual(new object[] { "{}", 3 }));
        Assert.Contains(host.Calls, c => c.Method == "Pay" && (string)c.Args[0] == "sku=9");
    }

    [Fact]
    public void HostFailuresReachTheCaller()
    {
        SdkFacades.Host("""{"fail":{"GetSDKToken":"publisher SDK down"}}""");
        var o = CoreScope.Inactive("GameRoot");
        var t = (TovarSDKHelper)SDKFactory.CreateSDKHelp((int)PlatformDataEnum.tovarSDK, o);
        var e = Assert.Throws<global::Core.Platform.HostCallException>(() => t.GetSDKToken());
        Assert.Contains("publisher SDK down", e.Message);
    }

    [Fact]
    public void AHostThatRefusesTheRegistrationStillLetsTheUpdateStart()
    {
        SdkFacades.Host("""{"fail":{"initCallBackGameObject":"host not ready"}}""");
        AssetsBehaviour.instance.Init(false);
        SdkFacades.Make();
        Assert.Contains(_scope.Texts, t => t.Contains("the host registration failed: host call initCallBackGameObject failed: host not ready"));
        Assert.Equal(1, _scope.Count("Enter AssetsBehaviour.SetSdkHelperState func"));
    }

    [Theory]
    [InlineData(true, "exit")]
    [InlineData(false, "exit")]
    public void TheBackKeyAsksThePublisherToExitWhicheverWayTheHostAnswers(bool popPanel, string hostCall)
    {
        var host = SdkFacades.Host("{\"replies\":{\"IsGamePopExitPanel\":" + (popPanel ? "true" : "false") + "}}");
        var o = CoreScope.Inactive("GameRoot");
        o.AddComponent<GameConfig>().platformTag = PlatformDataEnum.tovarSDK;
        o.AddComponent<SDKHelper>();
        o.SetActive(true);
        var keys = ScriptedInput.Install();
        keys.SetKeys([]);
        _scope.World.Step();
        Common.Utils.TickManager.GetIns().Update(0.1f);
        Assert.Equal(0, host.CountOf(hostCall));
        keys.SetKeys([Key.Escape]);
        _scope.World.Step();
        Common.Utils.TickManager.GetIns().Update(0.1f); // the back-key watch runs every pumped frame
        Assert.Equal(1, host.CountOf("IsGamePopExitPanel"));
        Assert.Equal(1, host.CountOf(hostCall));
    }
}

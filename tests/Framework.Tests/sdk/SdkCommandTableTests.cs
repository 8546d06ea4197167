using Core;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.sdk;

/// <summary>
/// Every host callback text played through the desktop stand-in: the facade's handler that it reaches, or none.
/// The texts arrive as the host sends them, a frame after they are sent, on the main thread.
/// </summary>
public sealed class SdkCommandTableTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly List<string> _called = new();
    private readonly global::Core.Platform.DesktopHostActivity _host;
    private readonly SDKHelper _sdk;

    public SdkCommandTableTests()
    {
        _host = SdkFacades.Host("{}");
        _sdk = SdkFacades.Make();
        Action H(string name) => () => _called.Add(name);
        _sdk.SetLoginHandler(H("login ok"), H("login fail"));
        _sdk.SetBindRoleHandler(H("bind ok"), H("bind has"));
        _sdk.SetCheckBindRoleHandler(H("bind valid"), H("bind invalid"));
        _sdk.SetMoblieHandler(H("battery"), H("wifi"));
        _sdk.SetPhotoResult(f => _called.Add("photo " + f));
        _sdk.SetUpdateLocationHandler(H("location"));
        _sdk.SetKeyBackHandle(H("back"));
        _sdk.SetQueryAgeHandler(a => _called.Add("age " + a), H("age fail"));
        _sdk.SetQueryRealNameHandler(H("name ok"), H("name fail"));
    }

    public void Dispose() => _scope.Dispose();

    private List<string> Play(string text)
    {
        _called.Clear();
        _host.Send(text);
        Assert.Empty(_called); // never inside the send: the host answers later
        _scope.World.Step();
        return _called.ToList();
    }

    [Theory]
    [InlineData("loginSuccess", "login ok")]
    [InlineData("loginFail", "login fail")]
    [InlineData("loginOut", null)]
    [InlineData("payFail", null)]
    [InlineData("androidKeyBack", "back")]
    [InlineData("bindSuccess", "bind ok")]
    [InlineData("bindSuccess::x", "bind ok")]
    [InlineData("roleHasBinded", "bind has")]
    [InlineData("bindValid", "bind valid")]
    [InlineData("bindInvalid", "bind invalid")]
    [InlineData("isCheckServer", null)]
    [InlineData("notCheckServer", null)]
    [InlineData("updateLocation", "location")]
    [InlineData("wifiChangeStrength", "wifi")]
    [InlineData("electricityChangeStrength", "battery")]
    [InlineData("photoResult::/data/p.png", "photo /data/p.png")]
    [InlineData("photoResult", null)]
    [InlineData("queryAgeSuccess::18", null)]
    [InlineData("queryAgeFail", null)]
    [InlineData("queryRealNameSuccess", null)]
    [InlineData("queryRealNameFail", null)]
    [InlineData("noSuchCommand::1", null)]
    [InlineData("", null)]
    public void EachCommandReachesItsHandlerOrNone(string text, string? handler)
    {
        var called = Play(text);
        if (handler == null) Assert.Empty(called);
        else Assert.Equal(new[] { handler }, called);
    }

    [Theory]
    [InlineData("queryAgeSuccess::18", "queryAgeSuccess")]
    [InlineData("noSuchCommand::1", "noSuchCommand")]
    public void UnhandledAndQueryTextsAreOnlyLogged(string text, string logged)
    {
        Play(text);
        Assert.Contains(_scope.Texts, t => t == logged);
        Assert.Equal("", _sdk.GetPlayerAge()); // only the script-side OnQueryAgeSuccess stores the age
    }

    [Fact]
    public void PaySuccessCallsTheHandlerOfTheLastPay()
    {
        _sdk.Pay("sku=1", () => _called.Add("pay 1"), () => _called.Add("fail 1"));
        _sdk.Pay("sku=2", () => _called.Add("pay 2"), () => _called.Add("fail 2"));
        Assert.Equal(new[] { "pay 2" }, Play("paySuccess"));
    }

    [Fact]
    public void LoginSuccessSendsTheFunnelEventEvenWithoutAHandler()
    {
        var events = new List<string>();
        DataAnalysisToSDK.Received += (type, _) => events.Add(type);
        _sdk.SetLoginHandler(null, null);
        Play("loginSuccess");
        Assert.Equal(new[] { "DataType_SDKLoginSuccess" }, events);
    }

    [Fact]
    public void DoExitShutsTheScriptHostDown()
    {
        Play("doExit");
        Assert.Contains(_scope.Texts, t => t == "SDKHelper:_ExitNow()");
    }

    [Fact]
    public void OnlyTheCommandOfATextIsLogged()
    {
        Play("photoResult::secret-token-value");
        Assert.DoesNotContain(_scope.Texts, t => t.Contains("secret-token-value") && t.Contains("OnMessage"));
    }

    [Fact]
    public void SwitchLoginHandlerIsOneShotThenTheConnectionPathRuns()
    {
        // The Android adapter switches through the base: the switch is reported at once, to the one-shot handler.
        _sdk.SwitchLogin(() => _called.Add("switched"));
        Assert.Equal(new[] { "switched" }, _called);
        Play("onSwitchAccount"); // no handler any more and no connection: close all and restart
        Assert.Empty(_called);
    }

    [Fact]
    public void AgeSuccessHandlerIsOneShot()
    {
        _sdk.OnQueryAgeSuccess("18");
        _sdk.OnQueryAgeSuccess("19");
        Assert.Equal(new[] { "age 18" }, _called);
        Assert.Equal("19", _sdk.GetPlayerAge());
    }

    [Theory]
    [InlineData("{\"exits\":\"false\",\"result\":\"a\"}", "")]
    [InlineData("{\"exits\":\"true\",\"result\":\"a\"}", "a")]
    [InlineData("{\"exist\":\"false\"}", "")]
    [InlineData("{\"exits\":\"true\"}", "")]
    [InlineData("not json", "")]
    public void GenericCallResultIsReadOnlyWhenExitsIsTrue(string reply, string expected)
    {
        _host.QueueAnswer("callStringMethod", reply);
        Assert.Equal(expected, _sdk.GetCallStringMethodResult("cls", "m", ""));
    }
}

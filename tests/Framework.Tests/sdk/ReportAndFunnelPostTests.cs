using DevServers;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.sdk;

/// <summary>Reports and funnel events as they reach a log endpoint on 127.0.0.1: fields, order, whitelist, stop mark, failures.</summary>
public sealed class ReportAndFunnelPostTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly LogServer _server = LogServer.Start();

    public ReportAndFunnelPostTests()
    {
        // Reports and funnel posts go to the local endpoint; a post gives up after a second.
        File.WriteAllText(Path.Combine(AppState.PersistentDataPath, global::Core.ClientSettings.FileName),
            "{\"report\":{\"host\":\"" + _server.BaseUrl + "/\",\"postTimeoutSeconds\":\"1\"},\"funnel\":{\"host\":\"" + _server.BaseUrl + "\"}}");
        global::Core.ClientSettings.DataFolder = AppState.PersistentDataPath;
    }

    public void Dispose()
    {
        _server.Dispose();
        global::Core.ClientSettings.DataFolder = null;
        _scope.Dispose();
    }

    /// <summary>Steps frames until the endpoint has <paramref name="count"/> requests (posts start a frame later, off the main thread).</summary>
    private void StepUntil(int count)
    {
        for (int i = 0; i < 200 && _server.Requests.Count < count; i++)
        {
            _scope.World.Step();
            Thread.Sleep(5);
        }
        Assert.True(_server.Requests.Count >= count, "posts received: " + _server.Requests.Count);
    }

    /// <summary>Steps frames until a log line holds the text (the outcome of a post comes back to the main thread).</summary>
    private void StepUntilLogged(string part)
    {
        for (int i = 0; i < 400 && _scope.Count(part) == 0; i++)
        {
            _scope.World.Step();
            Thread.Sleep(5);
        }
    }

    private static DataAnalysisToSDK Funnel => DataAnalysisToSDK.Instantce;

    [Fact]
    public void LoginSuccessWithoutAHandlerPostsItsFunnelEvent()
    {
        var sdk = SdkFacades.Make();
        StepUntil(1); // the facade's own install event
        sdk.OnMessage("loginSuccess");
        StepUntil(2);
        var post = _server.Requests[1];
        Assert.Equal("/logUpload", post.Path);
        Assert.Equal(new[] { "dataType", "data" }, post.Fields.Select(f => f.Key));
        Assert.Equal("DataType_SDKLoginSuccess", post.Field("dataType"));
        Assert.Matches("^\\{\"time\":\\d+,\"deviceID\":\"[0-9a-f]{32}\",\"deviceName\":\"[^\"]+\",\"versionID\":\"0.0.0\",\"appType\":\"LinuxDesktop\"\\}$", post.Field("data"));
    }

    [Fact]
    public void OnlyWhitelistedTypesArePostedAndAScriptRenameChangesBoth()
    {
        Funnel.SendGameDataToSDK(Funnel.DataType_ExtractDataStart, "{}");
        Funnel.SendGameDataToSDK("", "{}");
        Funnel.DataType_CreateCharacter = "Renamed_Create";
        Funnel.SendGameDataToSDK("DataType_CreateCharacter", "{}");
        Funnel.SendGameDataToSDK("Renamed_Create", "{}");
        StepUntil(1);
        for (int i = 0; i < 10; i++) _scope.World.Step();
        Assert.Equal(new[] { "Renamed_Create" }, _server.Requests.Select(r => r.Field("dataType")));
        Assert.Equal(1, _scope.Count("SendGameDataToSDK infoType is null !"));
        Assert.Equal(0, _scope.Count("infoType=DataType_ExtractDataStart"));
    }

    [Fact]
    public void AfterJoiningTheWorldNothingMoreIsPostedAlsoInALaterRun()
    {
        Funnel.SendGameDataToSDK(Funnel.DataType_SuccessJoinGameWorld, "{}");
        StepUntil(1);
        Funnel.SendGameDataToSDK(Funnel.DataType_InstallApp, "{}");
        // A later run on the same data folder: the stop mark is read back from the stored settings.
        Settings.Unload();
        DataAnalysisToSDK.ResetForTests();
        DataAnalysisToLogServer.ResetForTests();
        Funnel.SendGameDataToSDK(Funnel.DataType_InstallApp, "{}");
        for (int i = 0; i < 20; i++) { _scope.World.Step(); Thread.Sleep(2); }
        Assert.Single(_server.Requests);
        Assert.Equal(1, _scope.Count("PostData  infoType="));
    }

    [Fact]
    public void MapEventsAreEscapedAndPlainTextsStayAsBefore()
    {
        var posted = new List<string>();
        DataAnalysisToSDK.Received += (_, json) => posted.Add(json);
        Funnel.SendGameDataToSDK("DataType_RoleInfoData", new Dictionary<string, string> { ["name"] = "Ann", ["lv"] = "3" });
        Funnel.SendGameDataToSDK("DataType_RoleInfoData", new Dictionary<string, string> { ["q\"k"] = "a\"b\\c\n" });
        Funnel.SendGameDataToSDK("DataType_RoleInfoData", new Dictionary<string, string> { ["名字"] = "勇者" });
        Assert.Equal("{\"name\":\"Ann\",\"lv\":\"3\"}", posted[0]);
        Assert.Equal("{\"q\\\"k\":\"a\\\"b\\\\c\\n\"}", posted[1]);
        Assert.Equal("{\"名字\":\"勇者\"}", posted[2]);
    }

    [Fact]
    public void ActivationReportFieldsArriveInTheServersOrder()
    {
        var o = CoreScope.Inactive("GameRoot");
        var log = o.AddComponent<LogHelp>();
        o.SetActive(true);
        log.InitDeviceInfo();
        log.SetAppVer("1.2.3");
        log.ActiveGameHttpRequest();
        log.UpdateVersionHttpRequest(1700000000123, 1, 42);
        StepUntil(2);
        var byPath = _server.Requests.ToDictionary(r => r.Path);
        var act = byPath["/logactivation"];
        Assert.Equal(new[] { "sign", "device_model", "os_name", "os_ver", "mac_addr", "udid", "app_ver", "network", "platform_tag", "group_id", "channel_id" },
            act.Fields.Select(f => f.Key));
        Assert.Equal(log.Md5Sum(log.udid + GameConfig.clientSecret), act.Field("sign"));
        Assert.Equal(global::Core.DeviceIdentity.UniqueIdentifier, act.Field("udid"));
        Assert.Equal("android", act.Field("os_name")); // the sample device text's, once read
        Assert.Equal("1.2.3", act.Field("app_ver"));
        var up = byPath["/logupdate"];
        Assert.Equal(new[] { "reach_update_time", "update_status", "update_time", "use_time" }, up.Fields.Skip(11).Select(f => f.Key));
        Assert.Equal("1700000000123", up.Field("reach_update_time"));
        Assert.InRange(long.Parse(up.Field("update_time")!), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        Assert.DoesNotContain(_scope.Texts, t => t.Contains(GameConfig.clientSecret));
    }

    [Theory]
    [InlineData(LogServer.Answer.Error500, "HTTP/1.1 500")]
    [InlineData(LogServer.Answer.Never, "Request timeout")]
    public void AFailingLogHostGivesOneErrorLinePerPostAndNoRetry(LogServer.Answer mode, string error)
    {
        _server.Mode = mode;
        Funnel.SendGameDataToSDK(Funnel.DataType_InstallApp, "{}");
        StepUntilLogged("errorMsg=");
        for (int i = 0; i < 20; i++) { _scope.World.Step(); Thread.Sleep(5); }
        Assert.Single(_server.Requests);
        Assert.Equal(1, _scope.Count("DataAnalysisToLogServer PostData() \nerrorMsg=" + error));
    }

    [Fact]
    public void TheStoreReviewBuildSendsNoReport()
    {
        var o = CoreScope.Inactive("GameRoot");
        var log = o.AddComponent<LogHelp>();
        o.SetActive(true);
        global::Core.VersionMgr.instance.isIosCheckBag = true;
        try { log.ActiveGameHttpRequest(); }
        finally { global::Core.VersionMgr.instance.isIosCheckBag = false; }
        log.LoadVersionHttpRequest();
        StepUntil(1);
        Thread.Sleep(100);
        Assert.Equal(new[] { "/logload" }, _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void DesktopDeviceFieldsComeFromTheSampleTextOnceRead()
    {
        var o = CoreScope.Inactive("GameRoot");
        var log = o.AddComponent<LogHelp>();
        o.SetActive(true);
        Assert.Equal("windows", log.os_name);
        Assert.Equal("", log.GetIP(5));
        log.InitDeviceInfo();
        Assert.Equal("android", log.os_name);
        Assert.Equal(32, log.logSign.Length);
    }
}

using Core;
using Runtime;

namespace Framework.Tests.core;

public sealed class GameConfigTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose()
    {
        AssetConst.appSplit = AssetConst.IOS_Assets_ChangeSize = AssetConst.IOS_Assets_ChangeName = AssetConst.IOS_Assets_UseXXtea = false;
        PlatformData.urlOrIpKey = "";
        _scope.Dispose();
    }

    private static GameConfig Make(PlatformDataEnum tag, Action<GameConfig>? scene = null, SceneObject? on = null)
    {
        var o = on ?? CoreScope.Inactive("Config");
        o.SetActive(false);
        var gc = o.AddComponent<GameConfig>();
        gc.platformTag = tag;
        scene?.Invoke(gc);
        o.SetActive(true);
        return gc;
    }

    // Tag -> row of the preset table (1-based), or 0 when the tag has none.
    public static TheoryData<PlatformDataEnum, int> Tags => new()
    {
        { PlatformDataEnum.brelTest, 1 },
        { PlatformDataEnum.brelPartTest, 2 },
        { PlatformDataEnum.merrowOut, 3 },
        { PlatformDataEnum.tovarSDK, 4 },
        { PlatformDataEnum.tovarSDK_kb, 5 },
        { PlatformDataEnum.tovarSDK_kb_1Percent, 6 },
        { PlatformDataEnum.banshuFJ, 7 },
        { PlatformDataEnum.banshu, 0 },
        { PlatformDataEnum.tovarTest, 0 },
        { PlatformDataEnum.TovarIOSHelper, 0 },
        { PlatformDataEnum.artTest, 0 },
        { PlatformDataEnum.TovarIOSHelperMu, 0 },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void EveryEditionTagMapsToItsPreset(PlatformDataEnum tag, int row)
    {
        Assert.Equal(12, Enum.GetValues<PlatformDataEnum>().Length); // the table above covers every tag
        VersionMgr.SetUpdateUrls("unset", "", "", "");
        var gc = Make(tag);
        string? pushedWeb = VersionMgr.sourcesUpdateURL == "unset" ? null : VersionMgr.sourcesUpdateURL;
        if (row == 0)
        {
            Assert.Null(gc.platformData);
            Assert.Null(GameConfig.instance);
            Assert.Null(pushedWeb);
            Assert.Equal(0, _scope.Count("versionUrl="));
            Assert.Equal(1, _scope.Count("no edition preset for platformTag " + tag));
            return;
        }
        Assert.Same(PlatformDataAll.all[row - 1], gc.platformData);
        Assert.Equal(tag, gc.platformData!.id);
        Assert.Same(gc, GameConfig.instance);
        Assert.Equal(gc.platformData.webUrl, pushedWeb);
    }

    [Fact]
    public void PresetTableRowsHoldTheirFixedValues()
    {
        var all = PlatformDataAll.all;
        Assert.Equal(7, all.Count);
        Assert.Equal(new[] { 0, 8, 1, 5, 10, 11, 4 }, all.Select(p => (int)p.id));
        Assert.Equal(new[] { 0, 99, 0, 5, 5, 5, 0 }, all.Select(p => (int)p.platformId));
        Assert.Equal(new[] { 0, 20001320, 0, 1003, 1003, 20001320, 1003 }, all.Select(p => p.channelId));
        Assert.Equal(new[] { 9090, 8080, 8080, 8080, 8080, 8080, 8080 }, all.Select(p => p.port));
        Assert.Equal(new[] { false, false, false, true, true, true, true }, all.Select(p => p.useSdk));
        Assert.Equal(new[] { "/qorm/test/test1210/", "/qorm/release/rd2/kb_1Percent_New/", "/qorm/ver_meishu/",
            "/qorm/release/lumet/", "/qorm/release/rd2/kb/", "/qorm/release/rd2/kb_1Percent_New/" },
            all.Take(6).Select(p => new Uri(p.webUrl).AbsolutePath));
        Assert.Equal("tovarceshi", all[1].isDebug);
        Assert.All(all.Where(p => p != all[1]), p => Assert.Equal("", p.isDebug));
        Assert.All(all, p => Assert.Equal(Language.ZH_CN, p.language));
        Assert.All(all, p => Assert.Equal(p.webUrl, p.versionUrl));
        Assert.All(all, p => Assert.Equal(p.webUrlR, p.versionUrlR));
        Assert.All(all.Take(6), p => Assert.EndsWith("/", p.webUrl));
        Assert.All(all.Take(6), p => Assert.EndsWith("/", p.webUrlR));
        Assert.All(all, p => Assert.EndsWith("/", p.host));
        Assert.Equal(new[] { "", "", "", "" }, new[] { all[6].webUrl, all[6].versionUrl, all[6].webUrlR, all[6].versionUrlR });
        Assert.Equal(("", ""), (all[6].productName, all[6].bundleIdentifier));
        Assert.Equal(("Zarveth", "com.brel.tovar.brelTest"), (all[0].productName, all[0].bundleIdentifier));
        Assert.Equal(("Zarveth", "com.brel.tovar.merrow"), (all[2].productName, all[2].bundleIdentifier));
        Assert.All(new[] { 1, 3, 4, 5 }, i => Assert.Equal(("Zarveth-Morlune-Android", "com.brel.plev.tovar"), (all[i].productName, all[i].bundleIdentifier)));
        Assert.Equal(new[] { VersionType.developer, VersionType.release, VersionType.developer, VersionType.release,
            VersionType.release, VersionType.release, VersionType.developer }, all.Select(p => p.versionType));
    }

    [Fact]
    public void DerivedPropertiesOfThePreset()
    {
        var gc = Make(PlatformDataEnum.brelPartTest);
        Assert.Equal("99", gc.strPlatformId);
        Assert.Equal("tovarceshi", gc.strIsDebug);
        Assert.Equal(PlatformDataAll.all[1].host, gc.host);
        Assert.Equal(PlatformDataAll.all[1].webUrl, gc.webUrl);
        Assert.False(gc.useSdk);
        gc.platformData = PlatformDataAll.all[3];
        Assert.Equal("tovar", gc.strPlatformId);
        Assert.True(gc.useSdk);
    }

    [Fact]
    public void ReviewBuildAsksTheNativeSideForTheHost()
    {
        var gc = Make(PlatformDataEnum.brelTest);
        VersionMgr.instance.isIosCheckBag = true;
        var host = Framework.Tests.sdk.SdkFacades.Host("""{"replies":{"callStringMethod":{"IOSSDK/GetHost":"{\"exits\":\"true\",\"result\":\"review.example.com\"}"}}}""");
        Framework.Tests.sdk.SdkFacades.Make();
        try { Assert.Equal("review.example.com", gc.host); }
        finally { VersionMgr.instance.isIosCheckBag = false; }
        Assert.Contains(host.Calls, c => c.Method == "callStringMethod" && (string)c.Args[2] == "{}");
    }

    [Fact]
    public void WakeForcesCodeVersionAndLightAndPushesSwitches()
    {
        var gc = Make(PlatformDataEnum.brelTest, g =>
        {
            g.csVersion = 3;
            g.useLight = true;
            g.uasAppSplit = true;
            g.useXXtea = true;
            g.frameRate = 45;
            g.logLevel = Logger.LogLevel.ERROR;
        });
        Assert.Equal(27, gc.csVersion);
        Assert.False(gc.useLight);
        Assert.Equal(0, gc.platformTagValue);
        Assert.True(AssetConst.appSplit);
        Assert.True(AssetConst.IOS_Assets_UseXXtea);
        Assert.False(AssetConst.IOS_Assets_ChangeSize);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Equal(Logger.LogLevel.ERROR, Logger.level);
        Assert.Equal(CoreEnvironment.PersistentDataPath() + "/", gc.cachePath);
        Assert.True(gc.Owner.IsKeptAcrossLoads);
    }

    [Theory]
    [InlineData(Logger.LogLevel.INFO, 1)]
    [InlineData(Logger.LogLevel.DEBUG, 1)]
    [InlineData(Logger.LogLevel.ERROR, 0)]
    public void UrlWarningFollowsTheLevelSetAtWake(Logger.LogLevel level, int lines)
    {
        Logger.level = Logger.LogLevel.DEBUG;
        Make(PlatformDataEnum.brelTest, g => g.logLevel = level);
        var p = PlatformDataAll.all[0];
        Assert.Equal(lines, _scope.Count("versionUrl=" + p.versionUrl + ",webUrl=" + p.webUrl));
    }

    [Fact]
    public void DuplicatePushesItsOwnValuesThenDestroysItself()
    {
        var urls = new List<string>();
        var first = Make(PlatformDataEnum.brelTest);
        urls.Add(VersionMgr.sourcesUpdateURL);
        var second = Make(PlatformDataEnum.tovarSDK, g => g.frameRate = 20, CoreScope.Inactive("Config2"));
        urls.Add(VersionMgr.sourcesUpdateURL);
        Assert.Equal(new[] { PlatformDataAll.all[0].webUrl, PlatformDataAll.all[3].webUrl }, urls);
        Assert.Equal(20, Time.TargetFrameRate);
        Assert.False(Alive.Is(second));
        Assert.Same(first, GameConfig.instance);
        Assert.Null(second.Owner.GetComponent<GameConfig>());
    }

    [Fact]
    public void CameraDataFromTheNativeAnswer()
    {
        var gc = Make(PlatformDataEnum.brelTest);
        gc.ApplyCameraData("10_x_2");
        Assert.Equal((10f, 0f, 2f, 18f), (gc.cameraLensRotation, gc.cameraAngle, gc.cameraOffsetY, gc.cameraDistance));
        gc.ApplyCameraData("1_2_3_4_5");
        Assert.Equal((1f, 2f, 3f, 4f), (gc.cameraLensRotation, gc.cameraAngle, gc.cameraOffsetY, gc.cameraDistance));
        gc.ApplyCameraData("");
        Assert.Equal(1f, gc.cameraLensRotation);
    }

    [Fact]
    public void CameraDataIsAskedOnlyOnAnIPhone()
    {
        var gc = Make(PlatformDataEnum.brelTest);
        var host = Framework.Tests.sdk.SdkFacades.Host("""{"replies":{"callStringMethod":{"IOSSDK/GetGameCameraData":"{\"exits\":\"true\",\"result\":\"5_6_7_8\"}"}}}""");
        Framework.Tests.sdk.SdkFacades.Make();
        int Asked() => host.Calls.Count(c => c.Method == "callStringMethod" && (string)c.Args[1] == "GetGameCameraData");
        gc.SetIOSGameCameraData();
        Assert.Equal(0, Asked());
        AppState.Platform = RuntimePlatform.IPhone;
        gc.SetIOSGameCameraData();
        Assert.Equal(1, Asked());
        Assert.Equal(8f, gc.cameraDistance);
    }

    [Fact]
    public void LogSwitchesWriteTheirLineBeforeTakingEffect()
    {
        var gc = Make(PlatformDataEnum.brelTest);
        try
        {
            gc.SetAllLogStatus(false);
            Assert.Equal(1, _scope.Count("SetAllLogStatus status=False"));
            Assert.False(gc.useLog);
            Assert.False(Scripting.ScriptLog.Enabled);
            Assert.False(Logger.engineLogEnabled);
            gc.SetEngineLog(true);
            Assert.True(Logger.engineLogEnabled);
            gc.SetLuaLog(true);
            Assert.Equal(1, _scope.Count("SetLuaLog status=True"));
            Assert.True(gc.useLog);
            Assert.True(Scripting.ScriptLog.Enabled);
        }
        finally { Scripting.ScriptLog.Enabled = true; Logger.engineLogEnabled = true; }
    }

    [Fact]
    public void SetLogLevelSetsTheFacadeLevel()
    {
        var gc = Make(PlatformDataEnum.brelTest);
        gc.SetLogLevel(Logger.LogLevel.FATAL);
        Assert.Equal(Logger.LogLevel.FATAL, gc.LogLevel);
        Assert.Equal(Logger.LogLevel.FATAL, Logger.level);
    }

    [Fact]
    public void EncipheredAddressesAreDecipheredIntoACopy()
    {
        const string key = "k3y";
        string plain = PlatformDataAll.all[0].webUrl;
        string cipher = global::Core.Utilities.XXTea.Encrypt(plain, key)!;
        var row = PlatformDataAll.all[0];
        string saved = row.webUrl;
        row.webUrl = key + cipher;
        PlatformData.urlOrIpKey = key;
        try
        {
            var gc = Make(PlatformDataEnum.brelTest);
            Assert.Equal(plain, gc.platformData!.webUrl);
            Assert.Equal(key + cipher, row.webUrl);
        }
        finally { row.webUrl = saved; }
    }

    [Fact]
    public void ClientSecretIsNeverLogged()
    {
        var gc = Make(PlatformDataEnum.brelTest);
        gc.SetAllLogStatus(true);
        Assert.Equal(32, GameConfig.clientSecret.Length);
        Assert.All(GameConfig.clientSecret, ch => Assert.True(char.IsAsciiLetterOrDigit(ch)));
        Assert.DoesNotContain(_scope.Texts, t => t.Contains(GameConfig.clientSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void PlatformDataConstructors()
    {
        var p = new PlatformData(5, 1003, "P", "b.id");
        Assert.Equal((PlatformDataEnum.tovarSDK, 1003, PlatformId.brel, VersionType.release, true, 2, 2),
            (p.id, p.channelId, p.platformId, p.versionType, p.useSdk, p.btnPos, p.btnView));
        var q = new PlatformData(0, 0, "P", "b", 1, 3);
        Assert.Equal((1, 3, true), (q.btnPos, q.btnView, q.useSdk));
        var d = new PlatformData();
        Assert.Equal((8080, Language.ZH_CN, VersionType.developer, false), (d.port, d.language, d.versionType, d.useSdk));
        Assert.Equal(143, (int)Language.ZH_CN);
        Assert.Equal(145, Enum.GetValues<Language>().Length);
        Assert.Equal(1, (int)Language.EN);
    }
}

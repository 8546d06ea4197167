using Framework.Tests.launcher;
using Runtime;

namespace Framework.Tests.sdk;

/// <summary>The device description read through the phone host: the privacy consent of game type 1, the fields and the sign.</summary>
public sealed class DeviceInfoTests
{
    private const string Device = "{\\\"udid\\\":\\\"dev-1\\\",\\\"device_model\\\":\\\"Phone \\\\\\\"X\\\\\\\"\\\",\\\"os_ver\\\":\\\"13\\\",\\\"group_id\\\":7,\\\"os_name\\\":\\\"android\\\"}";

    [Fact]
    public void GameTypeOneReadsNothingBeforeConsentAndEverythingAfter()
    {
        using var s = new LauncherScope(hostScenario: "{\"replies\":{\"GetGameType\":1,\"GetDevicesInfo\":\"" + Device + "\"}}",
                                        edition: PlatformDataEnum.tovarSDK);
        var log = LogHelp.instance!;
        log.InitDeviceInfo();
        Assert.Equal("", log.udid);
        Assert.Equal("", log.logSign);
        Assert.DoesNotContain(s.Host!.Calls, c => c.Method == "GetDevicesInfo");

        Util.SetInt("LoginPrivacyt_key", 1);
        log.InitDeviceInfo();
        Assert.Equal("dev-1", log.udid);
        Assert.Equal("Phone \"X\"", log.device_model);
        Assert.Equal(7, log.group_id);
        Assert.Equal("", log.mac_addr); // absent from the text: stays empty, and is still sent
        Assert.Equal(log.Md5Sum("dev-1" + GameConfig.clientSecret), log.logSign);
        Assert.Equal("mac_addr", log.CommonFields()[4].Key);
    }

    [Fact]
    public void AnImageFromTheHostBecomesATexture()
    {
        using var s = new LauncherScope(hostScenario: "{}");
        byte[] png = File.ReadAllBytes(Path.Combine(global::Framework.Tests.core.CaptureScope.ContentFolder(), "MAIN", "splash.png"));
        s.Host!.QueueAnswer("GetTextureByStr", png);
        var tex = SDKHelper.instance!.GetTextureByStr("qr:abc");
        Assert.NotNull(tex);
        Assert.True(tex!.Width > 0 && tex.Height > 0);
        Assert.Null(SDKHelper.instance.GetTextureByStr("qr:none")); // no bytes: no texture
    }
}

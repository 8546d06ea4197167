using Core;
using Core.Platform;
using Runtime;

/// <summary>Chooses the SDK adapter of an edition and adds it to an object.</summary>
public static class SDKFactory
{
    /// <summary>True for the publisher's Android editions, whose adapter needs the host on every platform.</summary>
    public static bool IsPublisherAndroidEdition(PlatformDataEnum tag) =>
        tag is PlatformDataEnum.tovarSDK or PlatformDataEnum.tovarSDK_kb or PlatformDataEnum.tovarSDK_kb_1Percent;

    /// <summary>
    /// The phone host is there: on Android, and on the desktop when the host stand-in plays a scenario, so that
    /// the phone's road runs through the stand-in.
    /// </summary>
    public static bool HasAndroidHost => CoreEnvironment.IsAndroid || DesktopHostActivity.HasScenario;

    public static SDKParent CreateSDKHelp(int platForm, SceneObject owner)
    {
        var tag = (PlatformDataEnum)platForm;
        if (IsPublisherAndroidEdition(tag))
        {
            if (!CoreEnvironment.IsAndroid && !DesktopHostActivity.HasScenario)
                EngineLog.Error("SDKFactory: edition " + tag + " needs the publisher SDK's host; on the desktop start with --host-scenario FILE");
            return owner.AddComponent<TovarSDKHelper>();
        }
        if (tag is PlatformDataEnum.TovarIOSHelper or PlatformDataEnum.TovarIOSHelperMu) return owner.AddComponent<TovarIOSHelper>();
        if (HasAndroidHost) return owner.AddComponent<AndriodSDKParent>();
        if (CoreEnvironment.IsIPhone) return owner.AddComponent<IOSSDKParent>();
        return owner.AddComponent<SDKParent>();
    }
}

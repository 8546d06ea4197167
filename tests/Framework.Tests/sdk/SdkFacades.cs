using Core.Platform;
using Runtime;

namespace Framework.Tests.sdk;

/// <summary>Makes the SDK facade on its own object, optionally over a desktop host stand-in that plays a scenario.</summary>
internal static class SdkFacades
{
    /// <summary>A scenario from JSON text; the stand-in that plays it makes the desktop take the phone host's road.</summary>
    public static DesktopHostActivity Host(string scenarioJson) => DesktopHostActivity.Install(HostScenario.Parse(scenarioJson));

    /// <summary>The facade on an active object named "GameRoot"; its adapter is made when it is enabled.</summary>
    public static SDKHelper Make(string name = "GameRoot")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var facade = o.AddComponent<SDKHelper>();
        o.SetActive(true);
        return facade;
    }
}

using Runtime;
using Widgets;
using Widgets.Samples;

namespace Client;

/// <summary>
/// The --sample-screen option: the widget toolkit's sample screen on the UI root "UIRootPrefab", in place of
/// the splash, from the sample atlas in the built-in resources folder ("ui/sample_atlas").
/// </summary>
internal static class SampleScreenView
{
    public const string UIRootName = "UIRootPrefab";

    /// <summary>Builds the screen; answers null (with a log line) when the atlas is missing.</summary>
    public static SampleScreen? Show(World world)
    {
        var atlas = SampleScreen.LoadAtlas(AppState.ResourcesPath) ??
                    SampleScreen.LoadAtlas(Path.Combine(AppContext.BaseDirectory, "Resources"));
        if (atlas == null)
        {
            EngineLog.Error("--sample-screen: the sample atlas \"ui/sample_atlas\" is not in the built-in resources");
            return null;
        }
        // The first scene's UI root when it has one; its widget root is made here if the scene has none yet.
        var uiRoot = world.Roots.FirstOrDefault(o => o.Name == UIRootName && Alive.Is(o)) ?? new SceneObject(UIRootName, world);
        if (uiRoot.GetComponent<WidgetRoot>() == null) uiRoot.AddComponent<WidgetRoot>().ManualHeight = 720;
        foreach (var splash in uiRoot.GetComponentsInChildren<SplashView>(includeInactive: true)) splash.Enabled = false;
        var screen = SampleScreen.Build(uiRoot, atlas);
        EngineLog.Info("sample screen shown");
        return screen;
    }
}

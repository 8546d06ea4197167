using Runtime;
using Runtime.Raylib;

namespace Client;

/// <summary>
/// Composes the first scene: the objects and components the client starts from. The configuration, engine,
/// scene-root and report components join here as they are built; for now it holds the UI root with its camera,
/// which shows the built-in splash image with a line of text.
/// </summary>
internal static class FirstScene
{
    /// <summary>Name of the first scene.</summary>
    public const string Name = "Start";

    public static void Build(World world, ClientOptions options, RaylibBackEnd? backEnd)
    {
        world.SceneName = Name;

        var uiRoot = new SceneObject("UIRootPrefab", world);
        var cameraObject = new SceneObject("Camera", world);
        cameraObject.SetParent(uiRoot, keepWorldTransform: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Clear = ClearMode.SolidColor;
        camera.BackgroundColor = SplashView.Background.ToColor();

        cameraObject.AddComponent<SplashView>();

        world.SendSceneLoaded(Name);
    }
}

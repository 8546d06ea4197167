using System.Numerics;
using Core;
using Core.Utilities;
using Framework.Tests.resources;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.core;

/// <summary>The scene roots over a headless UI: "UIRootPrefab" with its "Camera" (camera and event camera) and the layer parents.</summary>
public sealed class SceneTests : IDisposable
{
    private readonly UiTestHost _ui = new();
    private readonly List<string> _warnings = new();

    public SceneTests()
    {
        EngineLog.Sink = null;
        FrameworkStatics.ResetForTests();
        EngineLog.MessageReceived += OnLine;
        _ui.CameraObject.AddComponent<Camera>();
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
        EngineLog.Sink = Console.Error;
        FrameworkStatics.ResetForTests();
    }

    private void OnLine(string text, string stack, LogKind kind)
    {
        if (kind == LogKind.Warning) _warnings.Add(text);
    }

    private Camera UiCamera => _ui.CameraObject.GetComponent<Camera>()!;

    private void AddLayers(params string[] names)
    {
        foreach (var n in names) _ui.Add(n);
    }

    private static Scene MakeScene(string name = "GameRoot") => new SceneObject(name).AddComponent<Scene>();

    private Camera MakeMainCamera(bool skybox = true)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        if (skybox) o.AddComponent<Skybox>();
        return cam;
    }

    [Fact]
    public void WakeFindsTheUICameraItsRootAndTheLayerParents()
    {
        AddLayers("NamePanel", "HurtNumPanel");
        var scene = MakeScene();
        Assert.Same(scene, Scene.instance);
        Assert.Same(UiCamera, scene.uiCamera2D);
        Assert.Same(_ui.RootObject, scene.uiLayer2D);
        Assert.Same(_ui.RootObject, scene.uiLayer2DTop);
        Assert.Equal("NamePanel", scene.uiNameParent!.Name);
        Assert.Equal("HurtNumPanel", scene.uiHurtNumParent!.Name);
        Assert.Null(scene.uiDropParent); // missing in this scene
        Assert.DoesNotContain("no uicamera2D!!!", _warnings);
    }

    [Fact]
    public void WithoutAUICameraItWarnsAndLooksAgainWhenAsked()
    {
        EngineObject.DestroyNow(_ui.RootObject);
        var scene = MakeScene();
        Assert.Contains("no uicamera2D!!!", _warnings);
        Assert.Null(scene.uiLayer2D);
        Scene.disableTouch = true; // nothing to switch yet; the count still moves
        Assert.True(Scene.disableTouch);

        var root = new SceneObject("UIRootPrefab");
        var cam = new SceneObject("Camera");
        cam.SetParent(root, false);
        var camera = cam.AddComponent<Camera>();
        Assert.Same(camera, scene.uiCamera2D);
        Assert.Same(root, scene.uiLayer2D);
    }

    [Fact]
    public void ANewerSceneReplacesTheOlderComponent()
    {
        var first = MakeScene("First");
        var second = MakeScene("Second");
        Assert.False(Alive.Is(first));
        Assert.True(Alive.Is(first.Owner)); // only the component goes
        Assert.Same(second, Scene.instance);
    }

    [Fact]
    public void TwoHoldsNeedTwoReleasesAndReleasesNeverGoBelowZero()
    {
        var scene = MakeScene();
        var input = _ui.EventCamera;
        Scene.disableTouch = true;
        Scene.disableTouch = true;
        Assert.False(input.Enabled);
        Scene.disableTouch = false;
        Assert.False(input.Enabled);
        Assert.True(Scene.disableTouch);
        Scene.disableTouch = false;
        Assert.True(input.Enabled);
        Assert.True(scene.uiInputEnabled);
        Scene.disableTouch = false;
        Assert.Equal(0, Scene.disableTimes);
        Assert.True(input.Enabled);
        Scene.disableTouch = true;
        Assert.Equal(1, Scene.disableTimes);
        Assert.False(scene.uiInputEnabled);
    }

    [Fact]
    public void ResetLeavesInputOffUntilTheNextChange()
    {
        MakeScene();
        var input = _ui.EventCamera;
        Scene.disableTouch = true;
        Scene.ResetDisableTouch();
        Assert.False(Scene.disableTouch);
        Assert.False(input.Enabled);
        Scene.disableTouch = false;
        Assert.Equal(0, Scene.disableTimes);
        Assert.True(input.Enabled);
    }

    [Fact]
    public void AClickWhileTheLockIsHeldReachesNoButton()
    {
        MakeScene();
        var label = _ui.AddWidget<Label>("Button", _ui.RootObject, 200, 80, new Vector3(0, 0, 0), hitBox: true);
        var button = label.Owner.AddComponent<Button>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        _ui.Step();
        var at = _ui.ScreenOf(label.Owner);

        _ui.Tap(at);
        Assert.Equal(1, clicks);

        Scene.disableTouch = true;
        Scene.disableTouch = true;
        _ui.Tap(at);
        Scene.disableTouch = false;
        _ui.Tap(at);
        Assert.Equal(1, clicks);

        Scene.disableTouch = false;
        _ui.Tap(at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ClearThenRevertRestoresTheMasksExactly()
    {
        var main = MakeMainCamera();
        main.CullingMask = 0x0F0F;
        UiCamera.CullingMask = 1 << 5;
        var scene = MakeScene();
        _ui.Step();
        scene.ClearCamera();
        Assert.Equal(0, main.CullingMask);
        Assert.Equal(0, UiCamera.CullingMask);
        scene.ClearCamera(); // a second blank keeps the real masks saved
        scene.RevertCamera();
        Assert.Equal(0x0F0F, main.CullingMask);
        Assert.Equal(1 << 5, UiCamera.CullingMask);
    }

    [Fact]
    public void RevertWithoutClearLeavesTheMasksAsTheyAre()
    {
        var main = MakeMainCamera();
        main.CullingMask = 0x33;
        UiCamera.CullingMask = 0x44;
        var scene = MakeScene();
        _ui.Step();
        scene.RevertCamera();
        Assert.Equal(0x33, main.CullingMask);
        Assert.Equal(0x44, UiCamera.CullingMask);
        scene.ClearCamera();
        scene.RevertCamera();
        main.CullingMask = 0x55;
        scene.RevertCamera(); // the saved masks were used once
        Assert.Equal(0x55, main.CullingMask);
    }

    [Fact]
    public void FirstRunKeepsTheMainCameraAndOneFrameLaterTheUIRoot()
    {
        var main = MakeMainCamera();
        main.Viewport = new Rect(0.1f, 0f, 0.8f, 1f);
        var scene = MakeScene();
        _ui.Step();
        Assert.Same(main, scene.mainCamera);
        Assert.True(main.Owner.IsKeptAcrossLoads);
        Assert.Equal(main.Viewport, UiCamera.Viewport);
        Assert.False(_ui.RootObject.IsKeptAcrossLoads);
        _ui.Step();
        Assert.True(_ui.RootObject.IsKeptAcrossLoads);
    }

    /// <summary>The resource store over a recording asset manager that answers every path with a skybox material.</summary>
    private static RecordingStoreAssets SkyboxStore()
    {
        var store = new RecordingStoreAssets { Make = (p, t) => t == typeof(Material) ? new Material(Shader.Find("Skybox"), p) : null };
        ResourcerSeams.Assets = store;
        return store;
    }

    [Fact]
    public void SkyboxMaterialsAreLoadedOnceAndGivenBackInFull()
    {
        var main = MakeMainCamera();
        var store = SkyboxStore();
        var loads = store.Loads;
        var scene = MakeScene();

        scene.SetSkyBox("Common/sky_a");
        scene.SetSkyBox("Common/sky_a");
        Assert.Equal(new[] { "Common/sky_a" }, loads);
        Assert.Equal("Common/sky_a", scene.skybox!.Material!.Name);

        scene.SetSkyBox("Common/sky_b");
        Assert.Equal(new[] { ("Common/sky_a", true) }, store.FullReleases());
        Assert.Equal("Common/sky_b", scene.skybox!.Material!.Name);

        scene.SetSkyBox("");
        Assert.Null(scene.skybox!.Material);
        Assert.Equal(("Common/sky_b", true), store.FullReleases()[^1]);
        Assert.Equal("", scene.skyBoxPath);
        Assert.Equal(2, loads.Count);

        scene.SetSkyBoxEnable(false);
        Assert.False(main.GetComponent<Skybox>()!.Enabled);
    }

    [Fact]
    public void CopyingTheSkyboxAddsOneWhereMissing()
    {
        MakeMainCamera();
        SkyboxStore();
        var scene = MakeScene();
        scene.SetSkyBox("Common/sky");
        var other = new SceneObject("Other").AddComponent<Camera>();
        scene.CopySkyBoxToCamera(other);
        Assert.Equal("Common/sky", other.GetComponent<Skybox>()!.Material!.Name);
        scene.CopySkyBoxToCamera(other);
        Assert.Single(other.Owner.GetComponents<Skybox>());
    }

    [Fact]
    public void WithoutASkyboxNothingIsLoaded()
    {
        MakeMainCamera(skybox: false);
        var store = SkyboxStore();
        var scene = MakeScene();
        scene.SetSkyBox("Common/sky");
        Assert.Empty(store.Loads);
        Assert.Null(scene.skybox);
    }

    [Fact]
    public void CameraZoomCallsGoToTheController()
    {
        var scene = MakeScene();
        Scene.EnableCameraOpreate(false); // no controller yet: nothing happens
        scene.CameraResetDefault();
        var config = new SceneObject("config").AddComponent<GameConfig>();
        var zoom = new SceneObject("zoom").AddComponent<CameraZoom>();
        zoom.gameConfig = config;
        World.Current.Step();
        float distance = config.cameraDistance;
        Scene.EnableCameraOpreate(false);
        Assert.False(zoom.Enabled);
        scene.SetJesture(true);
        Assert.True(zoom.Enabled);
        config.cameraDistance = distance + 3;
        scene.CameraResetDefault();
        Assert.Equal(distance, config.cameraDistance);
    }
}

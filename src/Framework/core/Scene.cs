using System.Collections;
using Core;
using Core.Utilities;
using Runtime;
using Widgets;

/// <summary>
/// The client's fixed scene roots: the main camera, the UI camera at "UIRootPrefab/Camera" with its root and
/// the layer parents "NamePanel", "DropPanel" and "HurtNumPanel", and the main camera's skybox. It keeps the
/// main camera and the UI root alive across scene loads, offers the counted touch lock that switches UI input
/// off while any holder keeps it, blanks and restores the cameras, and swaps the skybox material by path.
/// </summary>
public class Scene : Component
{
    /// <summary>Object path of the UI camera.</summary>
    public const string UICameraPath = "UIRootPrefab/Camera";

    public const string NamePanelName = "NamePanel";
    public const string DropPanelName = "DropPanel";
    public const string HurtNumPanelName = "HurtNumPanel";

    private static Scene? _instance;
    private static int _disableTimes;

    private Camera? _mainCamera;
    private Camera? _uiCamera2D;
    /// <summary>Effects UI camera; set in the scene, may be absent.</summary>
    public Camera? _uiCameraFx;
    private SceneObject? _uiLayer2D;
    private SceneObject? _uiLayer2DTop;
    private SceneObject? _uiNameParent;
    private SceneObject? _uiDropParent;
    private SceneObject? _uiHurtNumParent;
    /// <summary>Effects UI layer; set in the scene.</summary>
    public SceneObject? _uiLayerFx;
    private Skybox? _skybox;
    private EventCamera? _eventSystem;
    private string _skyBoxPath = "";

    /// <summary>Culling masks saved by <see cref="ClearCamera"/>.</summary>
    public int uiCameraMask;
    public int mainMask;

    // Masks are restored only when ClearCamera saved them: restoring never-saved zeros would blank the screen.
    private bool _masksSaved;

    public static Scene? instance => Alive.OrNull(_instance);

    public Camera? mainCamera => Alive.OrNull(_mainCamera);

    /// <summary>The UI camera; looked up again while it is missing.</summary>
    public Camera? uiCamera2D
    {
        get
        {
            if (!Alive.Is(_uiCamera2D)) FindLayers();
            return Alive.OrNull(_uiCamera2D);
        }
    }

    public Camera? uiCameraFx => Alive.OrNull(_uiCameraFx);
    public SceneObject? uiLayer2D => Alive.OrNull(_uiLayer2D);
    public SceneObject? uiLayer2DTop => Alive.OrNull(_uiLayer2DTop);
    public SceneObject? uiNameParent => Alive.OrNull(_uiNameParent);
    public SceneObject? uiDropParent => Alive.OrNull(_uiDropParent);
    public SceneObject? uiHurtNumParent => Alive.OrNull(_uiHurtNumParent);
    public SceneObject? uiLayerFx => Alive.OrNull(_uiLayerFx);

    /// <summary>The skybox of the engine's main camera, found on first use; null when that camera has none.</summary>
    public Skybox? skybox
    {
        get
        {
            if (!Alive.Is(_skybox)) _skybox = Camera.Main?.GetComponent<Skybox>();
            return Alive.OrNull(_skybox);
        }
    }

    /// <summary>Resource path of the current skybox material ("" when none).</summary>
    public string skyBoxPath => _skyBoxPath;

    /// <summary>
    /// The touch lock: true adds a hold, false removes one (never below 0); UI input is off while any hold is
    /// kept. Reading answers whether a hold is kept.
    /// </summary>
    public static bool disableTouch
    {
        get => _disableTimes > 0;
        set
        {
            if (value) _disableTimes++;
            else if (_disableTimes > 0) _disableTimes--;
            instance?.ApplyTouchLock();
        }
    }

    /// <summary>True while the UI camera's input is on (false also when there is no UI camera with input).</summary>
    public bool uiInputEnabled => EventSystem?.Enabled ?? false;

    /// <summary>Number of holds of the touch lock.</summary>
    public static int disableTimes => _disableTimes;

    /// <summary>Drops every hold without touching the UI input (the next change of the lock adjusts it).</summary>
    public static void ResetDisableTouch() => _disableTimes = 0;

    // ---- lifecycle ----

    protected override void OnWake()
    {
        var older = instance;
        if (older != null && older != this) DestroyNow(older);
        _instance = this;
        FindLayers();
    }

    protected override void OnStart()
    {
        _mainCamera = Camera.Main;
        if (_mainCamera != null)
        {
            _mainCamera.Owner.KeepAcrossLoads();
            if (uiCamera2D is { } ui) ui.Viewport = _mainCamera.Viewport;
            if (uiCameraFx is { } fx) fx.Viewport = _mainCamera.Viewport;
        }
        StartRoutine(KeepUIRoot());
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>One frame after the start the UI root (the root component above the UI camera) survives scene loads.</summary>
    private IEnumerator KeepUIRoot()
    {
        yield return null;
        var root = WidgetRoot.FindInParents(uiCamera2D?.Owner);
        root?.Owner.KeepAcrossLoads();
    }

    private void FindLayers()
    {
        var found = World.Find(UICameraPath);
        if (found?.GetComponent<Camera>() is { } cam) _uiCamera2D = cam;
        if (Alive.Is(_uiCamera2D))
        {
            var layer = _uiCamera2D!.Owner.Parent;
            _uiLayer2D = layer;
            _uiLayer2DTop = layer;
            _uiHurtNumParent = layer?.FindChild(HurtNumPanelName);
            _uiDropParent = layer?.FindChild(DropPanelName);
            _uiNameParent = layer?.FindChild(NamePanelName);
        }
        else EngineLog.Warning("no uicamera2D!!!");
    }

    // ---- touch lock ----

    /// <summary>The UI camera's input component, found on first use.</summary>
    private EventCamera? EventSystem
    {
        get
        {
            if (!Alive.Is(_eventSystem)) _eventSystem = uiCamera2D?.GetComponent<EventCamera>();
            return Alive.OrNull(_eventSystem);
        }
    }

    private void ApplyTouchLock()
    {
        var input = EventSystem;
        if (input == null) return;
        if (_disableTimes > 0 && input.Enabled) input.Enabled = false;
        else if (_disableTimes == 0 && !input.Enabled) input.Enabled = true;
    }

    // ---- cameras ----

    /// <summary>Saves the culling masks of the UI and main cameras and sets both to 0, so nothing is drawn.</summary>
    public void ClearCamera()
    {
        // A second clear before the revert must not save the blanked masks over the real ones.
        if (_masksSaved) return;
        var ui = uiCamera2D;
        var main = mainCamera;
        if (ui != null)
        {
            uiCameraMask = ui.CullingMask;
            ui.CullingMask = 0;
        }
        if (main != null)
        {
            mainMask = main.CullingMask;
            main.CullingMask = 0;
        }
        _masksSaved = true;
    }

    /// <summary>Restores the masks saved by <see cref="ClearCamera"/>; without a clear before it the masks stay as they are.</summary>
    public void RevertCamera()
    {
        if (!_masksSaved) return;
        _masksSaved = false;
        if (uiCamera2D is { } ui) ui.CullingMask = uiCameraMask;
        if (mainCamera is { } main) main.CullingMask = mainMask;
    }

    public static void EnableCameraOpreate(bool val) => CameraZoom.Enable(val);

    public void SetJesture(bool val) => EnableCameraOpreate(val);

    public void CameraResetDefault() => CameraZoom.CameraResetDefault();

    // ---- skybox ----

    /// <summary>
    /// Swaps the skybox material: the current one is given back to the resource store in full and the new path's
    /// material is set; the same path again does nothing, "" leaves no material. Without a skybox on the main
    /// camera nothing is loaded or given back.
    /// </summary>
    public void SetSkyBox(string skyBoxPath)
    {
        skyBoxPath ??= "";
        if (skyBoxPath == _skyBoxPath) return;
        var box = skybox;
        if (box == null)
        {
            EngineLog.Warning("Scene.SetSkyBox: the main camera has no skybox");
            return;
        }
        if (_skyBoxPath.Length > 0)
        {
            Resourcer.Recycle(_skyBoxPath, true);
            box.Material = null;
            _skyBoxPath = "";
        }
        _skyBoxPath = skyBoxPath;
        if (skyBoxPath.Length == 0) return;
        box.Material = Resourcer.GetMaterial(skyBoxPath);
    }

    public void SetSkyBoxEnable(bool enable)
    {
        if (skybox is { } box) box.Enabled = enable;
    }

    /// <summary>Gives <paramref name="camera"/> a skybox (adding one when it has none) with the main skybox's material.</summary>
    public void CopySkyBoxToCamera(Camera? camera)
    {
        if (!Alive.Is(camera)) return;
        var target = camera!.GetComponent<Skybox>() ?? camera.AddComponent<Skybox>();
        target.Material = skybox?.Material;
    }

    /// <summary>Forgets the instance and the touch-lock count (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _disableTimes = 0;
    }
}

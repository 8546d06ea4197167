using System.Collections;
using Core;
using Core.Utilities;
using Runtime;

/// <summary>
/// Switches map scenes for the scripts. One instance, kept across scene loads; a later one removes itself.
/// The normal switch (<see cref="GotoScene"/>) shows "Loading", fetches the scene's bundles unless local assets
/// are used, loads the scene over frames reporting progress every frame, batches "Scene", frees memory and
/// calls back in the next frame. The quick switch (<see cref="GotoSceneEx"/>) loads at once and calls back at once.
/// A switch started while another runs stops the running one: its scene load is abandoned and its callback
/// never fires, so each callback fires once, after its own scene.
/// </summary>
public class SceneLoader : Component
{
    private static SceneLoader? _instance;
    private static bool _isNewProgressType = true;

    public static SceneLoader? instance => Alive.OrNull(_instance);

    /// <summary>Batch the static geometry under "Scene" after a switch.</summary>
    public static bool IsCombineScene { get; set; } = true;

    public SceneLoadOperation? asyncObject;
    public Action? loadingAction;
    public bool checkLoading;
    private SceneObject? _goLight;
    private Routine? _switch;

    public static void SetProgressType(bool isNewType) => _isNewProgressType = isNewType;

    internal static void ResetForTests()
    {
        _instance = null;
        _isNewProgressType = true;
        IsCombineScene = true;
    }

    protected override void OnWake() => KeptSingleton.Claim(ref _instance, this);

    protected override void OnDestroy() => KeptSingleton.Release(ref _instance, this);

    protected override void OnUpdate()
    {
        if (!checkLoading) return;
        checkLoading = false;
        RunSwitchCallback();
    }

    /// <summary>The end of a scene switch, either road: its timing, then the caller's callback (once).</summary>
    private void RunSwitchCallback()
    {
        var action = loadingAction;
        loadingAction = null;
        StartTimings.SceneSwitchDone();
        action?.Invoke();
    }

    private static bool UseLocalAssets => GameConfig.instance?.useLocalAssets ?? true;

    public void GotoScene(string levelName, Action? callBack, Action<float>? onProgress)
    {
        StopSwitch();
        StartTimings.SceneSwitchStarted(levelName);
        Common.Scene.SceneManager.GetIns().LoadLevel("Loading");
        loadingAction = callBack;
        _switch = StartRoutine(Switch(levelName, onProgress));
    }

    private void StopSwitch()
    {
        if (_switch is { IsRunning: true })
        {
            Logger.LogWarning("SceneLoader: a new switch replaces the one still running");
            StopRoutine(_switch);
        }
        _switch = null;
        asyncObject = null;
        checkLoading = false;
    }

    private IEnumerator Switch(string levelName, Action<float>? onProgress)
    {
        yield return null;
        float f = 1f;
        bool local = UseLocalAssets;
        if (!local)
        {
            AssetMgr.instance.DestroyLastScene();
            yield return null;
            f = 0.8f;
            float p = 0;
            bool complete = false;
            AssetMgr.instance.LoadUpdateScene(levelName, v => p = v, _ => complete = true);
            while (!complete)
            {
                onProgress?.Invoke(p * f);
                yield return WaitEndOfFrame.Instance;
            }
            yield return WaitEndOfFrame.Instance;
        }

        var op = Common.Scene.SceneManager.GetIns().LoadLevelAdditiveAsync(levelName);
        asyncObject = op;
        if (op == null) yield break; // unknown scene: logged by the engine; no callback
        int d = 0, t = 0;
        float Report(int shown) => f >= 1f ? shown / 100f : f + shown / 100f * (1 - f);
        while (op.Progress < 0.9f && !op.IsDone)
        {
            t = (int)(op.Progress * 100);
            while (d < t)
            {
                d++;
                onProgress?.Invoke(Report(d));
                yield return WaitEndOfFrame.Instance;
            }
            yield return WaitEndOfFrame.Instance;
        }
        if (_isNewProgressType)
        {
            onProgress?.Invoke(1f);
            yield return WaitEndOfFrame.Instance;
        }
        else
        {
            t = 100;
            while (d < t)
            {
                d++;
                onProgress?.Invoke(Report(d));
                yield return WaitEndOfFrame.Instance;
            }
        }
        while (!op.IsDone) yield return null;
        if (op.Cancelled) yield break;
        if (!local) AssetMgr.instance.CleanSceneBundle();
        if (IsCombineScene) CombineGO(World.Find("Scene"));
        OSUtil.ClearMemory();
        checkLoading = true;
        _switch = null;
    }

    public void GotoSceneEx(string levelName, Action? callBack)
    {
        StopSwitch();
        StartTimings.SceneSwitchStarted(levelName);
        loadingAction = callBack;
        if (UseLocalAssets)
        {
            FinishQuick(levelName);
            return;
        }
        AssetMgr.instance.DestroyLastScene();
        AssetMgr.instance.LoadUpdateSceneEx(levelName, null, _ => FinishQuick(levelName));
    }

    private void FinishQuick(string levelName)
    {
        Common.Scene.SceneManager.GetIns().LoadLevel(levelName);
        if (IsCombineScene) CombineGO(World.Find("Scene"));
        AssetMgr.instance.GC(true);
        RunSwitchCallback();
    }

    public void DestroyScene(string bundleLevel, string bundleLevelGroup) => AssetMgr.instance.DestroyScene(bundleLevel, bundleLevelGroup);

    public string? GetSceneLevel() => AssetMgr.instance.GetSceneLevel();

    public string? GetSceneLevelGroup() => AssetMgr.instance.GetSceneLevelGroup();

    public void CombineGO(SceneObject? go)
    {
        if (!Alive.Is(go)) return;
        StaticBatcher.Combine(go);
    }

    public void SetLightActive(bool active)
    {
        if (GameConfig.instance is not { useLight: true }) return;
        Logger.LogError("GameConfig.instance.useLight == true");
        if (!Alive.Is(_goLight) && active) _goLight = Resourcer.Get("Prefabs/Others", "Directional_light");
        if (Alive.Is(_goLight)) _goLight!.SetActive(active);
    }
}

using Core;
using Core.Utilities;
using Runtime;
using Widgets;

/// <summary>
/// The launcher's dialogs: the one-button alert ("MAIN/UI_LoadConfirmPanel") and the two-button confirm
/// ("MAIN/UI_LoadConfirmPanel2"), under the scene's top 2D UI layer. A button destroys its dialog first and
/// then runs its callback, so a failing callback cannot leave the dialog open. Every dialog shown is logged
/// as one line with its title and texts.
/// </summary>
public partial class AssetsBehaviour
{
    public const string AlertPanelName = "UI_LoadConfirmPanel";
    public const string ConfirmPanelName = "UI_LoadConfirmPanel2";

    /// <summary>Taps on a dialog title that open the developer log panel (developer switch on only).</summary>
    public const int TitleTapsForLogPanel = 5;

    public static int alertDepth = 220;
    public static int alertDepth2 = 81;
    public static SceneObject? alertGo;
    public static SceneObject? confirmGo;

    /// <summary>Raised after a dialog has been made (the dialog, true for the two-button one); the desktop answerer listens.</summary>
    public static event Action<SceneObject, bool>? dialogShown;

    public static void Alert(string title, string msg, Action? onOk = null, bool isupdate = false)
    {
        DestroyDialog(ref alertGo);
        Logger.LogWarning("dialog [" + title + "] " + msg);
        var go = MakeDialog(AlertPanelName, title, msg, isupdate);
        if (go == null) return;
        alertGo = go;
        OnClick(go, "trsContent/btn_ok", () =>
        {
            DestroyDialog(ref alertGo, go);
            RunCallback(onOk, "dialog OK");
        });
        OnClick(go, "trsContent/btn_close", () => DestroyDialog(ref alertGo, go));
        dialogShown?.Invoke(go, false);
    }

    public static void Confirm(string title, string msg, string msg2, Action? onOk = null, Action? onCancel = null, bool isupdate = false,
        string? okText = null, string? cancelText = null)
    {
        DestroyDialog(ref confirmGo);
        Logger.LogWarning("dialog [" + title + "] " + msg + " | " + msg2);
        var go = MakeDialog(ConfirmPanelName, title, msg, isupdate);
        if (go == null) return;
        confirmGo = go;
        SetText(go, "trsContent/txt_label2", msg2);
        if (!string.IsNullOrEmpty(okText)) SetText(go, "trsContent/btn_ok/Label", okText);
        if (!string.IsNullOrEmpty(cancelText)) SetText(go, "trsContent/btn_cancel/Label", cancelText);
        OnClick(go, "trsContent/btn_ok", () =>
        {
            DestroyDialog(ref confirmGo, go);
            RunCallback(onOk, "dialog OK");
        });
        OnClick(go, "trsContent/btn_cancel", () =>
        {
            DestroyDialog(ref confirmGo, go);
            RunCallback(onCancel, "dialog cancel");
        });
        dialogShown?.Invoke(go, true);
    }

    public static void CloseConfirm() => DestroyDialog(ref confirmGo);

    private static SceneObject? MakeDialog(string name, string title, string msg, bool isupdate)
    {
        var template = Resourcer.GetAsset<Template>("MAIN/" + name);
        if (template == null)
        {
            Logger.LogError("AssetsBehaviour: dialog template MAIN/" + name + " not found");
            return null;
        }
        var go = template.Instantiate(global::Scene.instance?.uiLayer2DTop);
        go.LocalPosition = System.Numerics.Vector3.Zero;
        go.LocalRotation = System.Numerics.Quaternion.Identity;
        go.LocalScale = System.Numerics.Vector3.One;
        SetText(go, "trsContent/txt_title", title);
        SetText(go, "trsContent/txt_label", msg);
        var panel = go.GetComponent<ClipPanel>();
        if (panel != null) panel.Depth = isupdate ? alertDepth : alertDepth2;
        int taps = 0;
        var titleObject = go.Find("trsContent/txt_title");
        if (titleObject != null)
        {
            var listener = WidgetEventListener.Get(titleObject);
            if (listener != null) listener.onClick += _ =>
            {
                if (GameConfig.instance is not { debugFlg: true }) return;
                if (++taps < TitleTapsForLogPanel) return;
                taps = 0;
                Engine.instance?.ShowLogPanel();
            };
        }
        return go;
    }

    private static void SetText(SceneObject go, string path, string text)
    {
        var label = go.Find(path)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    private static void OnClick(SceneObject go, string path, Action handler)
    {
        var target = go.Find(path);
        if (target == null) return;
        var listener = WidgetEventListener.Get(target);
        if (listener != null) listener.onClick += _ => handler();
    }

    /// <summary>Destroys the held dialog; with <paramref name="only"/>, only when it is still that one.</summary>
    private static void DestroyDialog(ref SceneObject? held, SceneObject? only = null)
    {
        var go = held;
        if (only != null && !ReferenceEquals(go, only))
        {
            if (Alive.Is(only)) EngineObject.Destroy(only);
            return;
        }
        held = null;
        if (Alive.Is(go)) EngineObject.Destroy(go!);
    }

    private static void CloseDialogsForTests()
    {
        DestroyDialog(ref alertGo);
        DestroyDialog(ref confirmGo);
        dialogShown = null;
    }
}

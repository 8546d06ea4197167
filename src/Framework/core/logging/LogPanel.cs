using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// The developer log panel: shows the engine's error history as it was when the panel opened, in a scrolling
/// label, with a close and a clear button. It comes from the UI template "MAIN/UI_LogPanel"; the template
/// gives the hierarchy and the references, and the sizes below, which the widgets take when the panel wakes.
/// </summary>
public class LogPanel : Component
{
    public const string ResourceTag = "MAIN";
    public const string ResourceName = "UI_LogPanel";

    public Label? errorText;
    public ScrollView? scroll;
    /// <summary>The close button.</summary>
    public Button? btn;
    public Button? clearBtn;

    // Layout in UI units (the template may set them).
    public int width = 1100;
    public int height = 620;
    public int fontSize = 20;
    public int depth = 100;

    private bool _handlersAdded;

    protected override void OnWake()
    {
        Layout();
        if (errorText != null) errorText.Text = Engine.instance?.GetLogError() ?? "";
        Engine.logCallBack += OnLogEntry;
        scroll?.ResetPosition();
    }

    // The content has its sizes only once its widgets are live; put the text's start in view then.
    protected override void OnStart() => scroll?.ResetPosition();

    protected override void OnEnable()
    {
        if (_handlersAdded) return;
        _handlersAdded = true;
        btn?.onClick.Add(OnClose);
        clearBtn?.onClick.Add(OnClear);
    }

    protected override void OnDestroy()
    {
        Engine.logCallBack -= OnLogEntry;
        btn?.onClick.Remove(OnClose);
        clearBtn?.onClick.Remove(OnClear);
        btn = null;
        clearBtn = null;
        errorText = null;
        var engine = Engine.instance;
        if (engine != null && engine._logPanel == this) engine._logPanel = null;
    }

    // The panel keeps the history it opened with; new entries are not shown.
    private void OnLogEntry(string entry) { }

    /// <summary>Close button: the panel's object goes, and the engine forgets the panel.</summary>
    public void OnClose()
    {
        var engine = Engine.instance;
        if (engine != null && engine._logPanel == this) engine._logPanel = null;
        Destroy(Owner);
    }

    /// <summary>Clear button: empties the label and the engine's history (its counters stay).</summary>
    public void OnClear()
    {
        if (errorText != null) errorText.Text = "";
        if (Engine.instance is { } engine) engine.strBuilder.Length = 0;
    }

    /// <summary>Sizes, depths and captions, which the template form does not carry.</summary>
    private void Layout()
    {
        if (GetComponent<ClipPanel>() is { } panel) panel.Depth = depth;
        if (GetComponent<Widget>() is { } back)
        {
            back.Width = width;
            back.Height = height;
            back.Color = new Vector4(0.05f, 0.07f, 0.12f, 0.92f);
        }
        int viewW = width - 40, viewH = height - 110;
        if (scroll != null)
        {
            scroll.Movement = ScrollMovement.Vertical;
            scroll.ContentPivot = Pivot.Top;
            scroll.Owner.LocalPosition = new Vector3(0, 25, 0);
            if (scroll.Panel is { } clip)
            {
                clip.Depth = depth + 1;
                clip.Clipping = PanelClipping.SoftClip;
                clip.BaseClipRegion = new Vector4(0, 0, viewW, viewH);
            }
        }
        if (errorText != null)
        {
            errorText.Pivot = Pivot.Top;
            errorText.Width = viewW - 20;
            errorText.Height = fontSize;
            errorText.FontSize = fontSize;
            errorText.Overflow = LabelOverflow.ResizeHeight;
            errorText.Alignment = TextAlignment.Left;
            errorText.Depth = 1;
            errorText.Owner.LocalPosition = new Vector3(0, viewH / 2f - 10, 0);
        }
        PlaceButton(btn, "关闭 Close", width / 2f - 100);
        PlaceButton(clearBtn, "清空 Clear", width / 2f - 260);
    }

    private void PlaceButton(Button? button, string caption, float x)
    {
        if (button == null) return;
        button.Owner.LocalPosition = new Vector3(x, -height / 2f + 40, 0);
        if (button.GetComponent<Label>() is { } label)
        {
            label.Width = 140;
            label.Height = 48;
            label.FontSize = fontSize + 4;
            label.Alignment = TextAlignment.Center;
            label.Depth = 2;
            label.Text = caption;
        }
    }
}

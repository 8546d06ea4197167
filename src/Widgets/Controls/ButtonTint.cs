using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>Tints a target widget by state: normal, hover, pressed, disabled.</summary>
public class ButtonTint : Component, IWidgetEventHandler
{
    private bool _captured;
    private Vector4 _defaultColor = Vector4.One;
    private bool _isEnabled = true;
    private bool _hovered, _pressed;

    /// <summary>Object whose widget is tinted (default: this one).</summary>
    public SceneObject? TweenTarget { get; set; }

    public Vector4 Hover { get; set; } = new(0.88f, 0.88f, 0.88f, 1f);
    public Vector4 Pressed { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);
    public Vector4 Disabled { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The target's colour in the normal state (taken from the widget on first use).</summary>
    public Vector4 DefaultColor
    {
        get { Capture(); return _defaultColor; }
        set { _captured = true; _defaultColor = value; UpdateColor(); }
    }

    public bool IsEnabled
    {
        get => _isEnabled;
        set { _isEnabled = value; UpdateColor(); }
    }

    protected Widget? TargetWidget => (TweenTarget ?? Owner).GetComponent<Widget>();

    private void Capture()
    {
        if (_captured) return;
        var w = TargetWidget;
        if (w == null) return;
        _captured = true;
        _defaultColor = w.Color;
    }

    protected override void OnStart() => Capture();

    private void UpdateColor()
    {
        var w = TargetWidget;
        if (w == null) return;
        Capture();
        w.Color = !_isEnabled ? Disabled : _pressed ? Pressed : _hovered ? Hover : _defaultColor;
    }

    void IWidgetEventHandler.OnHover(bool isOver) { _hovered = isOver; UpdateColor(); }
    void IWidgetEventHandler.OnPress(bool isPressed) { _pressed = isPressed; UpdateColor(); }
    void IWidgetEventHandler.OnClick() { if (_isEnabled) Clicked(); }

    protected virtual void Clicked() { }
}

using Runtime;

namespace Widgets;

/// <summary>A value from 0 to 1 shown by filling the foreground widget; with steps it snaps to them.</summary>
public class Slider : Component
{
    public Widget? foregroundWidget;
    public int numberOfSteps;
    public Action<float>? onChange;

    private float _value = 1f;

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            if (_value == v) return;
            _value = v;
            Show();
            onChange?.Invoke(v);
        }
    }

    protected virtual void Show()
    {
        if (foregroundWidget is SpriteWidget s) s.FillAmount = _value;
        else if (foregroundWidget is TextureWidget t) t.FillAmount = _value;
    }
}

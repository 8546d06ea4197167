using Runtime;

namespace Widgets;

/// <summary>An on/off control: the check widget shows while on; toggles of one group above 0 are exclusive.</summary>
public sealed class Toggle : Component
{
    public Widget? activeSprite;
    public int group;
    public bool startsActive;
    public Action<bool>? onChange;

    private bool _value;

    public bool value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            if (activeSprite != null) activeSprite.Alpha = value ? 1 : 0;
            if (value && group > 0)
                foreach (var other in Owner.Root.GetComponentsInChildren<Toggle>(includeInactive: true))
                    if (other != this && other.group == group) other.value = false;
            onChange?.Invoke(value);
        }
    }

    protected override void OnStart() => value = startsActive;
}

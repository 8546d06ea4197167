namespace Widgets.Input;

/// <summary>Keys the toolkit reacts to (text fields, navigation).</summary>
public enum UiKey
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Delete = 127,
    Up = 273,
    Down = 274,
    Right = 275,
    Left = 276,
}

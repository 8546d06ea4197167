using System.Numerics;

namespace Widgets.Input;

/// <summary>
/// What the UI reads from the input devices once per frame. The desktop back end implements it over the
/// mouse and keyboard (a mouse reports no touches); tests use <see cref="ScriptedUiInput"/>.
/// </summary>
public interface IUiInputSource
{
    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Primary button (or the first touch) held.</summary>
    bool PointerHeld { get; }

    /// <summary>True when the primary pointer is a touch (the drag threshold is larger).</summary>
    bool IsTouch { get; }

    /// <summary>Wheel movement since the previous frame (positive: away from the user).</summary>
    float Wheel { get; }

    /// <summary>Number of touches on the screen (a mouse reports 0).</summary>
    int TouchCount { get; }

    /// <summary>Text typed since the previous frame.</summary>
    string TypedText { get; }

    /// <summary>Keys pressed since the previous frame (the toolkit's <see cref="UiKey"/> codes).</summary>
    IReadOnlyList<UiKey> KeysPressed { get; }

    /// <summary>Called once at the end of the UI's input step: clears the per-frame values.</summary>
    void EndFrame();
}

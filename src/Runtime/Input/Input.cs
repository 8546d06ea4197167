using System.Numerics;

namespace Runtime;

/// <summary>
/// Input as the game reads it during a frame: pointer (pixels, origin top-left), mouse buttons held/pressed/
/// released, wheel, touches, keys held/pressed/released and the text typed. Refreshed in step 2 of every
/// frame from <see cref="Source"/> (none: nothing is pressed).
/// </summary>
public static class Input
{
    private static InputFrame _now = new();
    private static InputFrame _previous = new();

    public static IInputSource? Source { get; set; }

    /// <summary>Set false to ignore all input (the UI's touch lock does this through the widget toolkit, not here).</summary>
    public static bool Enabled { get; set; } = true;

    public static Vector2 PointerPosition => _now.PointerPosition;
    public static Vector2 PointerDelta => _now.PointerPosition - _previous.PointerPosition;
    public static Vector2 Wheel => _now.Wheel;
    public static string TextTyped => _now.TextTyped;
    public static IReadOnlyList<Touch> Touches => _now.Touches;
    public static int TouchCount => _now.Touches.Count;

    public static Touch GetTouch(int index) => _now.Touches[index];

    public static bool GetButton(int button) => Held(_now, button);
    public static bool GetButtonDown(int button) => Held(_now, button) && !Held(_previous, button);
    public static bool GetButtonUp(int button) => !Held(_now, button) && Held(_previous, button);

    public static bool GetKey(Key key) => _now.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => _now.KeysHeld.Contains(key) && !_previous.KeysHeld.Contains(key);
    /// <summary>The key went down this frame, or is held and its auto-repeat fired (what a text field acts on).</summary>
    public static bool GetKeyDownOrRepeat(Key key) => GetKeyDown(key) || _now.KeysHeld.Contains(key) && _now.IsRepeating(key);

    public static bool GetKeyUp(Key key) => !_now.KeysHeld.Contains(key) && _previous.KeysHeld.Contains(key);

    public static bool AnyKey => _now.KeysHeld.Count > 0 || _now.ButtonsHeld.Any(b => b);
    public static bool AnyKeyDown => _now.KeysHeld.Any(k => !_previous.KeysHeld.Contains(k)) || Enumerable.Range(0, 3).Any(GetButtonDown);

    private static bool Held(InputFrame f, int button) => button >= 0 && button < f.ButtonsHeld.Length && f.ButtonsHeld[button];

    /// <summary>Takes the new frame's state from the source; called by the frame loop before the event hooks.</summary>
    public static void BeginFrame()
    {
        _previous = _now;
        InputFrame next;
        try { next = Source?.Poll() ?? Nothing; }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            next = Nothing;
        }
        _now = Enabled ? next : Nothing;
    }

    /// <summary>The frame with nothing pressed, shared: this class only reads its frames, and an idle frame should cost nothing.</summary>
    private static readonly InputFrame Nothing = new();

    public static void Reset()
    {
        _now = new InputFrame();
        _previous = new InputFrame();
        Source = null;
        Enabled = true;
    }
}

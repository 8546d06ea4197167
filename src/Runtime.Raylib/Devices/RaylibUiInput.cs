using System.Numerics;
using Widgets.Input;

namespace Runtime.Raylib.Devices;

/// <summary>
/// The widget toolkit's view of the window's mouse and keyboard, read from the same frame the engine's input
/// polled (typed text can be taken from the window only once). A mouse reports no touches.
/// </summary>
internal sealed class RaylibUiInput(RaylibInput input) : IUiInputSource
{
    private static readonly (Key Key, UiKey Ui)[] Keys =
    [
        (Key.Backspace, UiKey.Backspace), (Key.Tab, UiKey.Tab), (Key.Enter, UiKey.Return), (Key.Escape, UiKey.Escape),
        (Key.Delete, UiKey.Delete), (Key.Up, UiKey.Up), (Key.Down, UiKey.Down), (Key.Right, UiKey.Right), (Key.Left, UiKey.Left),
    ];

    private readonly List<UiKey> _pressed = new();
    private InputFrame? _consumed;

    public Vector2 PointerPosition => input.Last.PointerPosition;
    public bool PointerHeld => input.Last.ButtonsHeld[0];
    public bool IsTouch => false;
    public float Wheel => Fresh() ? input.Last.Wheel.Y : 0;
    public int TouchCount => 0;
    public string TypedText => Fresh() ? input.Last.TextTyped : "";

    public IReadOnlyList<UiKey> KeysPressed
    {
        get
        {
            _pressed.Clear();
            if (!Fresh()) return _pressed;
            var now = input.Last.KeysHeld;
            var before = input.Previous.KeysHeld;
            foreach (var (key, ui) in Keys)
                if (now.Contains(key) && (!before.Contains(key) || input.Repeated.Contains(key))) _pressed.Add(ui);
            return _pressed;
        }
    }

    public void EndFrame() => _consumed = input.Last;

    /// <summary>False once the UI has ended its step on the current poll: one-off values are not read twice.</summary>
    private bool Fresh() => !ReferenceEquals(_consumed, input.Last);
}

using System.Numerics;
using Runtime;

namespace Widgets.Input;

/// <summary>
/// The UI's view of the engine's input: the left mouse button (or the first touch), the wheel, typed text and
/// keys (a held key counts again each time its auto-repeat fires, so text fields repeat Backspace and arrows).
/// </summary>
public sealed class EngineUiInput : IUiInputSource
{
    private static readonly (Key Key, UiKey Ui)[] Keys =
    [
        (Key.Backspace, UiKey.Backspace), (Key.Tab, UiKey.Tab), (Key.Enter, UiKey.Return), (Key.Escape, UiKey.Escape),
        (Key.Delete, UiKey.Delete), (Key.Up, UiKey.Up), (Key.Down, UiKey.Down), (Key.Right, UiKey.Right), (Key.Left, UiKey.Left),
    ];

    private readonly List<UiKey> _pressed = new();
    private long _keysFrame = -1;

    public Vector2 PointerPosition => Runtime.Input.TouchCount > 0 ? Runtime.Input.GetTouch(0).Position : Runtime.Input.PointerPosition;
    public bool PointerHeld => Runtime.Input.TouchCount > 0 || Runtime.Input.GetButton(0);
    public bool IsTouch => Runtime.Input.TouchCount > 0;
    public float Wheel => Runtime.Input.Wheel.Y;
    public int TouchCount => Runtime.Input.TouchCount;
    public string TypedText => Runtime.Input.TextTyped;

    public IReadOnlyList<UiKey> KeysPressed
    {
        get
        {
            long frame = World.Current.Time.FrameCount;
            if (frame == _keysFrame) return _pressed;
            _keysFrame = frame;
            _pressed.Clear();
            foreach (var (k, u) in Keys) if (Runtime.Input.GetKeyDownOrRepeat(k)) _pressed.Add(u);
            return _pressed;
        }
    }

    public void EndFrame() { }
}

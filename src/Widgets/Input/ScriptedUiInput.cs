using System.Numerics;

namespace Widgets.Input;

/// <summary>
/// Input fed by code: tests and headless runs say where the pointer goes and when it is pressed. Every call
/// changes the state the next frame reads.
/// </summary>
public sealed class ScriptedUiInput : IUiInputSource
{
    private readonly List<UiKey> _keys = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool IsTouch { get; set; }
    public float Wheel { get; private set; }
    public int TouchCount => IsTouch && PointerHeld ? 1 : 0;
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<UiKey> KeysPressed => _keys;

    public void Down(float x, float y) { PointerPosition = new Vector2(x, y); PointerHeld = true; }
    public void Down() => PointerHeld = true;
    public void MoveTo(float x, float y) => PointerPosition = new Vector2(x, y);
    public void Move(float dx, float dy) => PointerPosition += new Vector2(dx, dy);
    public void Up() => PointerHeld = false;
    public void Scroll(float amount) => Wheel += amount;
    public void Type(string text) => TypedText += text;
    public void Press(UiKey key) => _keys.Add(key);

    public void EndFrame()
    {
        Wheel = 0;
        TypedText = "";
        _keys.Clear();
    }
}

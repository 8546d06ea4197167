using System.Text;

namespace Runtime.Raylib.Devices;

using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The window's mouse and keyboard as the engine's input frames. The window collects events while a frame is
/// shown (at the buffer swap), so a poll at the start of the next frame sees everything since the last one.
/// Escape also reports the phone's back key, which is what the game listens for.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeys();
    private readonly StringBuilder _typed = new();

    // Frames are refilled in place, taking turns: the engine keeps the current and the previous frame, and a feed
    // wrapping this one may keep the last; a third frame is never looked at again, so polling allocates nothing.
    private readonly InputFrame[] _frames = [new(), new(), new()];
    private int _turn;

    public InputFrame Poll()
    {
        var frame = _frames[_turn];
        _turn = (_turn + 1) % _frames.Length;
        frame.Clear();
        frame.PointerPosition = RL.GetMousePosition();
        frame.Wheel = RL.GetMouseWheelMoveV();
        if (frame.ButtonsHeld.Length != 3) frame.ButtonsHeld = new bool[3];
        frame.ButtonsHeld[0] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.ButtonsHeld[1] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.ButtonsHeld[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        foreach (var (key, native) in Keys)
            if (RL.IsKeyDown(native)) frame.KeysHeld.Add(key);
        if (frame.KeysHeld.Contains(Key.Escape)) frame.KeysHeld.Add(Key.Back);

        _typed.Clear();
        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        frame.TextTyped = _typed.Length == 0 ? "" : _typed.ToString();

        foreach (var (key, native) in Keys)
            if (RL.IsKeyPressedRepeat(native)) frame.KeysRepeated.Add(key);
        return frame;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
            (Key.Enter, KeyboardKey.KpEnter),
        ]);
        return list.ToArray();
    }
}

using System.Numerics;

namespace Runtime;

/// <summary>
/// The raw input of one frame as a source reports it: what is held now, the wheel and the text typed since the
/// last frame, and the touches. Presses and releases are derived from the difference to the previous frame.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public bool[] ButtonsHeld { get; set; } = new bool[3];

    public Vector2 Wheel { get; set; }
    public HashSet<Key> KeysHeld { get; set; } = new();

    private HashSet<Key>? _keysRepeated;

    /// <summary>
    /// Held keys whose auto-repeat fired since the last frame (for text fields); happens once, not carried over.
    /// Made on first use: most frames repeat nothing, and an empty frame should cost nothing.
    /// </summary>
    public HashSet<Key> KeysRepeated { get => _keysRepeated ??= new(); set => _keysRepeated = value; }

    public bool IsRepeating(Key key) => _keysRepeated != null && _keysRepeated.Contains(key);
    public string TextTyped { get; set; } = "";
    public List<Touch> Touches { get; set; } = new();

    /// <summary>Back to nothing held, moved or typed, keeping its collections (sources that refill frames in place).</summary>
    public void Clear()
    {
        PointerPosition = Vector2.Zero;
        Wheel = Vector2.Zero;
        Array.Clear(ButtonsHeld);
        KeysHeld.Clear();
        _keysRepeated?.Clear();
        TextTyped = "";
        Touches.Clear();
    }

    /// <summary>A copy that keeps what is held (pointer, buttons, keys) and drops what happened once (wheel, text, touches ending).</summary>
    public InputFrame CarryOver() => new()
    {
        PointerPosition = PointerPosition,
        ButtonsHeld = (bool[])ButtonsHeld.Clone(),
        KeysHeld = new HashSet<Key>(KeysHeld),
        Touches = Touches.Where(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            .Select(t => t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero }).ToList(),
    };
}

using System.Numerics;

namespace Runtime;

/// <summary>
/// Input for tests and demos. The Set calls shape the next frame's state (several calls build one frame);
/// frames queued with <see cref="Enqueue"/> follow it. A frame with nothing set keeps what was held (pointer,
/// buttons, keys) and has no wheel, no text and no new touches.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<InputFrame> _queued = new();
    private InputFrame _last = new();
    private InputFrame? _next;

    /// <summary>The installed feed: made and made the input source when the source is something else.</summary>
    public static ScriptedInput Install()
    {
        if (Input.Source is ScriptedInput s) return s;
        var feed = new ScriptedInput();
        Input.Source = feed;
        return feed;
    }

    public void Enqueue(InputFrame frame) => _queued.Enqueue(frame);

    private InputFrame Next => _next ??= _last.CarryOver();

    /// <summary>Next frame: the pointer at <paramref name="position"/> with these buttons held (left, right, middle).</summary>
    public void SetPointer(Vector2 position, bool left = false, bool right = false, bool middle = false, Vector2 wheel = default)
    {
        Next.PointerPosition = position;
        Next.ButtonsHeld = [left, right, middle];
        Next.Wheel = wheel;
    }

    /// <summary>Next frame: these keys held (and no others), with this text typed.</summary>
    public void SetKeys(IEnumerable<Key> held, string typed = "")
    {
        Next.KeysHeld = new HashSet<Key>(held);
        Next.TextTyped = typed;
    }

    public void SetTouches(params Touch[] touches) => Next.Touches = touches.ToList();

    /// <summary>A left click: pressed next frame, released the frame after.</summary>
    public void Click(Vector2 position)
    {
        SetPointer(position, left: true);
        var up = Next.CarryOver();
        up.ButtonsHeld = new bool[3];
        _queued.Enqueue(up);
    }

    public InputFrame Poll()
    {
        if (_next != null)
        {
            _last = _next;
            _next = null;
        }
        else _last = _queued.Count > 0 ? _queued.Dequeue() : _last.CarryOver();
        return _last;
    }
}

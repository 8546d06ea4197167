using System.Numerics;
using Runtime;
using Widgets.Input;
using Widgets.Rendering;
using Widgets.Text;

namespace Widgets;

/// <summary>
/// Immediate-mode GUI for developer panels, called from components' developer-GUI step: boxes, labels,
/// buttons (true in the pass in which the click lands), text fields and scroll views, in GUI pixels (origin
/// top left). What a pass draws is kept and put at the end of the next draw list, so it is drawn after
/// everything else. <see cref="Font"/> picks a font by name and size; names the back end does not know
/// draw with the bundled font.
/// </summary>
public static class DevGui
{
    private static readonly List<UiDrawItem> Pending = new();
    private static readonly List<UiDrawItem> Shown = new();
    private static readonly List<UiDrawItem> Pool = new();
    private static readonly Stack<(Rect View, Vector2 Offset)> Scrolls = new();
    private static readonly HashSet<World> Hooked = new();
    private static long _passFrame = -1;
    private static World? _passWorld;
    private static bool _wasHeld;
    private static bool _pressedThisPass, _releasedThisPass;
    private static string? _activeControl;
    private static string? _focusedField;
    private static int _controlCounter;
    private static Vector2 _pressPos;

    /// <summary>Colour of text drawn from now on (r, g, b, a in 0..1).</summary>
    public static Vector4 ContentColor { get; set; } = Vector4.One;

    /// <summary>False draws controls dimmed and lets no click through (developer panels grey out unusable buttons).</summary>
    public static bool Enabled { get; set; } = true;

    public static Vector4 BoxColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.75f);
    public static Vector4 ButtonColor { get; set; } = new(0.25f, 0.25f, 0.25f, 0.9f);

    public static DevGuiFont Font { get; set; } = new(FontRegistry.BundledFontName, 16);

    /// <summary>
    /// Gives back the default look (font, colours, enabled). Panels set these process-wide, as a GUI skin is,
    /// so a fresh test world starts from the defaults instead of the last panel's choice.
    /// </summary>
    public static void ResetForTests()
    {
        Font = new(FontRegistry.BundledFontName, 16);
        ContentColor = Vector4.One;
        Enabled = true;
        BoxColor = new(0.1f, 0.1f, 0.1f, 0.75f);
        ButtonColor = new(0.25f, 0.25f, 0.25f, 0.9f);
    }

    /// <summary>A rectangle in GUI pixels.</summary>
    public readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    }

    private static void BeginIfNeeded()
    {
        var world = World.Current;
        long frame = world.Time.FrameCount;
        if (frame == _passFrame && world == _passWorld) return;
        _passFrame = frame;
        _passWorld = world;
        if (Hooked.Add(world)) world.AddHook(FrameStage.DevGui, () => EndPass(world));
        foreach (var i in Pending) Pool.Add(i);
        Pending.Clear();
        Scrolls.Clear();
        _controlCounter = 0;
        var input = UiInput.Source;
        bool held = input.PointerHeld;
        _pressedThisPass = held && !_wasHeld;
        _releasedThisPass = !held && _wasHeld;
        if (_pressedThisPass) _pressPos = input.PointerPosition;
        _wasHeld = held;
        ContentColor = Vector4.One;
    }

    private static void EndPass(World world)
    {
        if (_passWorld != world || _passFrame != world.Time.FrameCount)
        {
            // No control this frame: nothing to draw; keep the press state in step with the pointer.
            _wasHeld = UiInput.Source.PointerHeld;
            foreach (var i in Shown) Pool.Add(i);
            Shown.Clear();
            return;
        }
        if (_releasedThisPass) _activeControl = null;
        foreach (var i in Shown) Pool.Add(i);
        Shown.Clear();
        Shown.AddRange(Pending);
        Pending.Clear();
    }

    /// <summary>Items of the last completed pass of <paramref name="world"/>, appended after all other items.</summary>
    internal static void AppendItems(World world, List<UiDrawItem> items)
    {
        if (_passWorld != world) return;
        items.AddRange(Shown);
    }

    /// <summary>The items the last completed pass drew (for tests and back ends that draw the GUI separately).</summary>
    public static IReadOnlyList<UiDrawItem> LastPassItems => Shown;

    private static Vector2 Offset => Scrolls.Count > 0 ? Scrolls.Peek().Offset : Vector2.Zero;

    private static Rect Place(Rect r) { var o = Offset; return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height); }

    private static UiDrawItem NewItem(UiDrawItemKind kind)
    {
        UiDrawItem item;
        if (Pool.Count > 0) { item = Pool[^1]; Pool.RemoveAt(Pool.Count - 1); }
        else item = new UiDrawItem();
        item.Kind = UiDrawItemKind.DevGui;
        item.TextRuns.Clear();
        item.Texture = null;
        item.Material = null;
        item.RenderQueue = int.MaxValue;
        item.SortingOrder = int.MaxValue;
        item.ToScreen = Matrix4x4.CreateScale(1, -1, 1);
        if (Scrolls.Count > 0)
        {
            var v = Scrolls.Peek().View;
            item.HasClip = true;
            item.Clip = new ScreenRect(v.X, v.Y, v.Width, v.Height);
        }
        else item.HasClip = false;
        item.Version++;
        Pending.Add(item);
        return item;
    }

    private static void Quad(Rect r, Vector4 color)
    {
        var item = NewItem(UiDrawItemKind.DevGui);
        if (item.Vertices.Length < 4) item.Vertices = new UiVertex[4];
        // Item space is y up; ToScreen flips it, so GUI pixel y is stored negated.
        item.Vertices[0] = new UiVertex(new Vector3(r.X, -(r.Y + r.Height), 0), new Vector2(0, 1), color);
        item.Vertices[1] = new UiVertex(new Vector3(r.X, -r.Y, 0), new Vector2(0, 0), color);
        item.Vertices[2] = new UiVertex(new Vector3(r.X + r.Width, -r.Y, 0), new Vector2(1, 0), color);
        item.Vertices[3] = new UiVertex(new Vector3(r.X + r.Width, -(r.Y + r.Height), 0), new Vector2(1, 1), color);
        item.VertexCount = 4;
        item.Name = "devgui-quad";
    }

    private static void TextAt(Rect r, string text, bool centre)
    {
        var font = Font;
        var layout = TextLayout.Print(new TextSettings
        {
            FontName = font.EffectiveName, FontSize = font.Size, MaxWidth = r.Width, Color = ContentColor,
            Alignment = centre ? TextAlignment.Center : TextAlignment.Left,
        }, text);
        float top = centre ? r.Y + MathF.Max(0, (r.Height - layout.PrintedSize.Y) / 2) : r.Y;
        var item = NewItem(UiDrawItemKind.DevGui);
        // The glyphs travel as text runs; the item draws no quads (a pooled item may still hold a former
        // quad's corners, which would otherwise be drawn over the texts before it).
        item.VertexCount = 0;
        foreach (var run in layout.Runs)
            item.TextRuns.Add(run with { Position = new Vector2(r.X + run.Position.X, -top + run.Position.Y) });
        item.Name = "devgui-text";
    }

    public static void Label(Rect r, string text)
    {
        BeginIfNeeded();
        TextAt(Place(r), text, false);
    }

    public static void Box(Rect r, string text)
    {
        BeginIfNeeded();
        var p = Place(r);
        Quad(p, BoxColor);
        TextAt(p, text, true);
    }

    /// <summary>Draws a button; true in the pass in which a click (press and release inside it) lands.</summary>
    public static bool Button(Rect r, string text)
    {
        BeginIfNeeded();
        var p = Place(r);
        string id = "b" + (_controlCounter++);
        Quad(p, Enabled ? ButtonColor : ButtonColor with { W = ButtonColor.W * 0.4f });
        TextAt(p, text, true);
        if (!Enabled)
        {
            if (_activeControl == id) _activeControl = null;
            return false;
        }
        var pos = UiInput.Source.PointerPosition;
        bool visible = Scrolls.Count == 0 || Scrolls.Peek().View.Contains(pos);
        if (_pressedThisPass && visible && p.Contains(_pressPos)) _activeControl = id;
        if (_releasedThisPass && _activeControl == id)
        {
            _activeControl = null;
            return visible && p.Contains(pos);
        }
        return false;
    }

    /// <summary>A check box with its label; a click (press and release inside it) flips it. Answers the new value.</summary>
    public static bool Toggle(Rect r, bool value, string text)
    {
        BeginIfNeeded();
        var p = Place(r);
        string id = "g" + (_controlCounter++);
        float side = MathF.Min(p.Height - 8, 32);
        var check = new Rect(p.X + 4, p.Y + (p.Height - side) / 2, side, side);
        Quad(check, ButtonColor);
        if (value) Quad(new Rect(check.X + side / 4, check.Y + side / 4, side / 2, side / 2), ContentColor);
        TextAt(new Rect(check.X + side + 8, p.Y, p.Width - side - 12, p.Height), text, false);
        var pos = UiInput.Source.PointerPosition;
        bool visible = Scrolls.Count == 0 || Scrolls.Peek().View.Contains(pos);
        if (_pressedThisPass && visible && p.Contains(_pressPos)) _activeControl = id;
        if (_releasedThisPass && _activeControl == id)
        {
            _activeControl = null;
            if (visible && p.Contains(pos)) return !value;
        }
        return value;
    }

    /// <summary>An editable one-line text; a click focuses it, typed text and backspace edit it. Answers the text.</summary>
    public static string TextField(Rect r, string text)
    {
        BeginIfNeeded();
        var p = Place(r);
        string id = "t" + (_controlCounter++);
        var input = UiInput.Source;
        if (_pressedThisPass) { if (p.Contains(_pressPos)) _focusedField = id; else if (_focusedField == id) _focusedField = null; }
        text ??= "";
        if (_focusedField == id)
        {
            foreach (var k in input.KeysPressed)
                if (k == UiKey.Backspace && text.Length > 0) text = text[..^1];
            foreach (char c in input.TypedText)
                if (!char.IsControl(c)) text += c;
        }
        Quad(p, _focusedField == id ? new Vector4(0.2f, 0.2f, 0.35f, 0.95f) : BoxColor);
        TextAt(new Rect(p.X + 4, p.Y + 4, p.Width - 8, p.Height - 8), text, false);
        return text;
    }

    /// <summary>Starts a scroll view: controls up to <see cref="EndScrollView"/> are shifted by the scroll position and clipped to the view. Answers the scroll position (wheel scrolls it).</summary>
    public static Vector2 BeginScrollView(Rect view, Vector2 scrollPosition, Rect content)
    {
        BeginIfNeeded();
        var v = Place(view);
        var input = UiInput.Source;
        if (input.Wheel != 0 && v.Contains(input.PointerPosition))
            scrollPosition.Y -= input.Wheel * 40f;
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0, MathF.Max(0, content.Width - view.Width));
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, MathF.Max(0, content.Height - view.Height));
        var o = Offset;
        Scrolls.Push((v, new Vector2(o.X + view.X - content.X - scrollPosition.X, o.Y + view.Y - content.Y - scrollPosition.Y)));
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (Scrolls.Count > 0) Scrolls.Pop();
    }
}

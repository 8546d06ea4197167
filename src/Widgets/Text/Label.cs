using Runtime;
using System.Numerics;
using Widgets.Rendering;
using Widgets.Text;

namespace Widgets;

/// <summary>
/// A text widget: font by name and size, wrapping into its width, overflow handling (shrink, clamp with an
/// optional ellipsis, resize), inline colour codes, the printed size and character positions. It draws as
/// text runs in an item of its own; the back end draws them with the named font.
/// </summary>
public class Label : Widget
{
    [SavedField] private string _text = "";
    [SavedField] private string? _fontName;
    [SavedField] private int _fontSize = 20;
    [SavedField] private LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    [SavedField] private bool _useEllipsis;
    [SavedField] private int _maxLines;
    [SavedField] private bool _supportEncoding = true;
    [SavedField] private float _spacingX, _spacingY;
    [SavedField] private TextAlignment _alignment;
    private readonly TextLayoutResult _layout = new();
    private int _layoutVersion, _copiedVersion = -1;
    private bool _resizing;

    internal override bool DrawsText => true;

    public virtual string Text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; MarkAsChanged(); }
    }

    /// <summary>Name of the font (looked up in <see cref="FontRegistry"/>; unknown names use the bundled font).</summary>
    public string? FontName { get => _fontName; set { if (_fontName == value) return; _fontName = value; MarkAsChanged(); } }

    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize == value) return; _fontSize = value; MarkAsChanged(); } }

    /// <summary>The size the label was authored with; <see cref="FontSize"/> is what it prints at.</summary>
    public int DefaultFontSize { get; set; } = 20;

    public LabelOverflow Overflow { get => _overflow; set { _overflow = value; MarkAsChanged(); } }
    public bool UseEllipsis { get => _useEllipsis; set { _useEllipsis = value; MarkAsChanged(); } }
    public int MaxLines { get => _maxLines; set { _maxLines = value; MarkAsChanged(); } }
    public bool SupportEncoding { get => _supportEncoding; set { _supportEncoding = value; MarkAsChanged(); } }
    public float SpacingX { get => _spacingX; set { _spacingX = value; MarkAsChanged(); } }
    public float SpacingY { get => _spacingY; set { _spacingY = value; MarkAsChanged(); } }
    public TextAlignment Alignment { get => _alignment; set { _alignment = value; MarkAsChanged(); } }

    /// <summary>The text as printed: wrapped, clamped, with colour codes.</summary>
    public string ProcessedText { get { EnsureLayout(); return _layout.WrappedText; } }

    public Vector2 PrintedSize { get { EnsureLayout(); return _layout.PrintedSize; } }

    /// <summary>Font size used after shrinking to fit.</summary>
    public int PrintedFontSize { get { EnsureLayout(); return _layout.FontSize; } }

    /// <summary>
    /// Index (into <see cref="ProcessedText"/>) and position (label space: left edge of the glyph, middle of
    /// its line) of every printed character.
    /// </summary>
    public void GetCharacterPositions(List<int> indices, List<Vector2> positions)
    {
        EnsureLayout();
        indices.Clear(); positions.Clear();
        var origin = TopLeft;
        indices.AddRange(_layout.CharacterIndices);
        foreach (var p in _layout.CharacterPositions) positions.Add(p + origin);
    }

    /// <summary>Lays <paramref name="text"/> out in this label's settings; false when it does not fit.</summary>
    public bool Wrap(string text, out string wrapped)
    {
        var r = TextLayout.Print(Settings(_fontSize), text);
        wrapped = r.WrappedText;
        return r.Fits;
    }

    private Vector2 TopLeft { get { var r = LocalRect; return new Vector2(r.X, r.W); } }

    private TextSettings Settings(int size) => new()
    {
        FontName = _fontName,
        FontSize = size,
        MaxWidth = _overflow == LabelOverflow.ResizeFreely ? 0 : Width,
        MaxHeight = _overflow is LabelOverflow.ShrinkContent or LabelOverflow.ClampContent ? Height : 0,
        MaxLines = _maxLines,
        UseEllipsis = _useEllipsis,
        SupportEncoding = _supportEncoding,
        SpacingX = _spacingX,
        SpacingY = _spacingY,
        Alignment = _alignment,
        Color = DrawColor,
    };

    private void EnsureLayout()
    {
        if (GeometryDirty) Refill();
    }

    protected override void OnFill(GeometryBuffer geometry)
    {
        int size = _fontSize;
        TextLayout.Print(Settings(size), _text, _layout);
        if (_overflow == LabelOverflow.ShrinkContent)
            while (!_layout.Fits && size > 1) TextLayout.Print(Settings(--size), _text, _layout);
        if (!_resizing && _overflow is LabelOverflow.ResizeFreely or LabelOverflow.ResizeHeight)
        {
            _resizing = true;
            if (_overflow == LabelOverflow.ResizeFreely) Width = (int)MathF.Ceiling(_layout.PrintedSize.X);
            Height = (int)MathF.Ceiling(_layout.PrintedSize.Y);
            TextLayout.Print(Settings(size), _text, _layout);
            _resizing = false;
        }
        _layoutVersion++;
    }

    internal void ResetCopy() => _copiedVersion = -1;

    /// <summary>Puts the runs (label space) into the label's draw item when they changed.</summary>
    internal void CopyRunsInto(UiDrawItem item)
    {
        if (_copiedVersion == _layoutVersion && item.TextRuns.Count == _layout.Runs.Count) return;
        _copiedVersion = _layoutVersion;
        item.TextRuns.Clear();
        var origin = TopLeft;
        foreach (var r in _layout.Runs) item.TextRuns.Add(r with { Position = r.Position + origin });
        item.VertexCount = _layout.GlyphCount * 4;
        item.Version++;
    }
}

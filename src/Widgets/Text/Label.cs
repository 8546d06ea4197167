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
    [SavedField] private string? _fontName = FontRegistry.BundledFontName;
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
    [SavedField] private ArtNumType _artNumType;
    [SavedField] private string _asciiText = "";
    private string _convertedText = "";
    [SavedField] private bool _textIsOverwrited;
    private bool _missingFontLogged;

    /// <summary>The bitmap font whose glyphs sit at the shifted codes of the art-number types.</summary>
    public const string ArtNumFontName = "ArtNumFont";

    /// <summary>Labels in a bitmap font draw glyph quads from its atlas, batched like sprites; the others text runs.</summary>
    internal override bool DrawsText => BitmapFont.Find(_fontName) == null;

    public override UiMaterial? Material => BitmapFont.Find(_fontName)?.Atlas.SpriteMaterial;
    public override UiTexture? MainTexture => BitmapFont.Find(_fontName)?.Atlas.Texture;

    /// <summary>
    /// The text. Reading it answers the converted text of an art-number label. Setting it marks the text as
    /// set by someone (see <see cref="TextIsOverwrited"/>) even when it does not change, stores it as
    /// <see cref="AsciiText"/>, converts it on an art-number label, and refits the hit box.
    /// </summary>
    public virtual string Text
    {
        get
        {
            NoteMissingFont();
            return IsArtNumber ? _convertedText : _text;
        }
        set
        {
            value ??= "";
            if (value == _text && _artNumType == ArtNumType.None) return;
            _textIsOverwrited = true;
            if (value == _asciiText && IsArtNumber) return;
            if (value.Length == 0)
            {
                if (_text.Length != 0) { _text = ""; _asciiText = ""; MarkAsChanged(); }
            }
            else if (value != _text)
            {
                _text = value;
                _asciiText = value;
                if (IsArtNumber) ConvertText(value, false);
                MarkAsChanged();
            }
            if (AutoResizeHitBox && GetComponent<HitBox>() is { } box)
            {
                EnsureLayout();
                box.FitTo(this);
            }
        }
    }

    /// <summary>The art-number kind; with the font <see cref="ArtNumFontName"/> every character draws at its code + kind × 1000.</summary>
    public ArtNumType ArtNumType { get => _artNumType; set { if (_artNumType == value) return; _artNumType = value; MarkAsChanged(); } }

    public bool IsArtNumber => _artNumType != ArtNumType.None && _fontName == ArtNumFontName;

    /// <summary>The last text given to the label, before art-number conversion.</summary>
    public string AsciiText { get => _asciiText; set => _asciiText = value ?? ""; }

    /// <summary>Set whenever the text is set; the localiser leaves such a label's text alone.</summary>
    public bool TextIsOverwrited { get => _textIsOverwrited; set => _textIsOverwrited = value; }

    /// <summary>
    /// The art-number form of <paramref name="value"/> (or of <see cref="AsciiText"/> when
    /// <paramref name="isChangeType"/>): each character moved up by kind × 1000, kept to 16 bits. It becomes
    /// the label's text.
    /// </summary>
    public string ConvertText(string? value, bool isChangeType)
    {
        string source;
        if (isChangeType) source = _asciiText;
        else
        {
            if (string.IsNullOrEmpty(value)) { _asciiText = ""; return ""; }
            _asciiText = value;
            source = value;
        }
        int shift = (int)_artNumType * 1000;
        var chars = new char[source.Length];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)((source[i] + shift) & 0xFFFF);
        _convertedText = new string(chars);
        if (_text != _convertedText) { _text = _convertedText; MarkAsChanged(); }
        return _convertedText;
    }

    /// <summary>Printed size of <paramref name="text"/> in this label's settings, at its default font size.</summary>
    public Vector2 GetTextSize(string? text, bool update)
    {
        FontSize = DefaultFontSize;
        return TextLayout.Print(Settings(_fontSize), text).PrintedSize;
    }

    /// <summary>
    /// A label without a font name says so once, naming its root object, until it gets one: an error at every
    /// read would be a write to the error log every frame.
    /// </summary>
    private void NoteMissingFont()
    {
        if (!string.IsNullOrEmpty(_fontName)) { _missingFontLogged = false; return; }
        if (_missingFontLogged) return;
        _missingFontLogged = true;
        var root = Owner;
        while (root.Parent != null) root = root.Parent;
        EngineLog.Error("找不到font? " + root.Name);
    }

    /// <summary>Name of the font (looked up in <see cref="FontRegistry"/>; unknown names use the bundled font).</summary>
    public string? FontName { get => _fontName; set { if (_fontName == value) return; _fontName = value; Panel?.NoteMembershipChanged(); MarkAsChanged(); } }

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
        if (BitmapFont.Find(_fontName) is { } bitmap) FillGlyphs(geometry, bitmap, size);
    }

    /// <summary>One quad per printed character that the bitmap font has, at its layout position.</summary>
    private void FillGlyphs(GeometryBuffer geometry, BitmapFont font, int size)
    {
        var origin = TopLeft;
        var tex = font.Atlas.Texture;
        float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height), scale = size / (float)font.PixelLineHeight;
        string printed = _layout.WrappedText;
        var color = DrawColor;
        for (int i = 0; i < _layout.CharacterIndices.Count; i++)
        {
            int at = _layout.CharacterIndices[i];
            if (at >= printed.Length || font.Glyph(printed[at]) is not { } g) continue;
            var p = _layout.CharacterPositions[i] + origin;
            float w = g.Width * scale, h = g.Height * scale;
            geometry.AddQuad(p.X, p.Y - h / 2, p.X + w, p.Y + h / 2,
                g.X / tw, (g.Y + g.Height) / th, (g.X + g.Width) / tw, g.Y / th, color);
        }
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

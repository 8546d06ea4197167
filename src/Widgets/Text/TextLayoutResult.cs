using System.Numerics;
using Widgets.Rendering;

namespace Widgets.Text;

/// <summary>
/// Laid-out text: the wrapped text (colour codes kept, line feeds added), its printed size, the coloured runs
/// (positions relative to the top-left corner, y up) and, for each drawn character of the wrapped text, its
/// index and position (left edge of the glyph, vertical middle of its line).
/// </summary>
public sealed class TextLayoutResult
{
    public string WrappedText { get; internal set; } = "";
    public Vector2 PrintedSize { get; internal set; }
    public bool Fits { get; internal set; } = true;
    public int FontSize { get; internal set; }
    public int LineCount { get; internal set; }
    public int GlyphCount { get; internal set; }
    public List<TextRun> Runs { get; } = new();
    public List<int> CharacterIndices { get; } = new();
    public List<Vector2> CharacterPositions { get; } = new();
}

using System.Runtime.CompilerServices;

namespace Runtime.Raylib.Text;

/// <summary>
/// The painter for each font: the shipped pair for text without a font, and for a content font (a TrueType
/// file or a face of a collection) a painter with that font first and the shipped CJK font behind it.
/// A content font that cannot be read is logged once and drawn with the shipped pair.
/// </summary>
internal sealed class FontPainters(FallbackTextPainter shipped) : IDisposable
{
    private readonly ConditionalWeakTable<FontAsset, FallbackTextPainter> _byAsset = new();
    private readonly List<FallbackTextPainter> _made = new();

    public FallbackTextPainter Shipped => shipped;

    public FallbackTextPainter For(FontAsset? font)
    {
        if (font == null || !font.IsAlive) return shipped;
        if (_byAsset.TryGetValue(font, out var painter)) return painter;
        painter = shipped;
        var face = FontFace.Extract(font.FileBytes, font.FaceIndex);
        if (face != null)
        {
            var candidate = new FallbackTextPainter(face, shipped.FallbackBytes);
            if (candidate.HasPrimaryGlyphs)
            {
                painter = candidate;
                _made.Add(candidate);
            }
        }
        if (painter == shipped) EngineLog.Warning($"text: font '{font.Name}' is not a readable TrueType font; drawing with the shipped fonts");
        _byAsset.AddOrUpdate(font, painter);
        return painter;
    }

    public void Dispose()
    {
        foreach (var p in _made) p.Dispose();
        _made.Clear();
    }
}

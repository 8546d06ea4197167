using System.Numerics;

namespace Widgets.Rendering;

/// <summary>
/// A piece of one line of text in one colour: the back end draws it with the font of that name at that size,
/// its baseline-independent top-left corner at <see cref="Position"/> (item space, y up).
/// </summary>
public readonly record struct TextRun(string Text, string FontName, int FontSize, Vector2 Position, Vector4 Color, int GlyphCount);

using System.Numerics;

namespace Runtime;

/// <summary>A run of one line of text in one colour, as a screen item carries it: top-left corner in item space, size in pixels, colour (0..1).</summary>
public readonly record struct ScreenText(string Text, Vector2 Position, int FontSize, Vector4 Color);

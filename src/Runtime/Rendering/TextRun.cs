using System.Numerics;

namespace Runtime;

/// <summary>A line of text for the back end to draw with its font: top-left corner, size in pixels, colour.</summary>
public sealed record TextRun(string Text, Vector2 Position, float Size, Color Color, FontAsset? Font = null);

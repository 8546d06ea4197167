using System.Globalization;
using System.Numerics;
using System.Text;
using Widgets.Rendering;

namespace Widgets.Text;

/// <summary>
/// Wraps, clamps and places text: line feeds, word wrapping (East Asian characters break anywhere), a line
/// and height limit with an optional ellipsis, and the inline colour codes [RRGGBB], [RRGGBBAA] and [-]
/// (which draw nothing). Pure: the same settings and text always give the same result.
/// </summary>
public static class TextLayout
{
    private const string Ellipsis = "...";

    private struct Piece
    {
        public char C;
        public string? Code;
        public float Advance;
    }

    public static TextLayoutResult Print(TextSettings s, string? text)
    {
        var result = new TextLayoutResult();
        Print(s, text, result);
        return result;
    }

    /// <summary>Lays out into <paramref name="result"/> (cleared first).</summary>
    public static void Print(TextSettings s, string? text, TextLayoutResult result)
    {
        text ??= "";
        var font = FontRegistry.Get(s.FontName);
        int size = Math.Max(1, s.FontSize);
        float lineH = font.LineHeight(size);
        var pieces = Parse(s, text, font, size);
        var lines = Wrap(pieces, s.MaxWidth);

        int maxLines = s.MaxLines > 0 ? s.MaxLines : int.MaxValue;
        if (s.MaxHeight > 0)
            maxLines = Math.Min(maxLines, Math.Max(1, (int)MathF.Floor((s.MaxHeight + s.SpacingY) / (lineH + s.SpacingY) + 1e-4f)));
        bool fits = lines.Count <= maxLines;
        if (!fits)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            if (s.UseEllipsis) AddEllipsis(lines[^1], font, size, s);
        }
        Place(s, lines, font, size, lineH, result);
        result.Fits = fits;
        result.FontSize = size;
    }

    private static List<Piece> Parse(TextSettings s, string text, IFontMetrics font, int size)
    {
        var list = new List<Piece>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (s.SupportEncoding && c == '[')
            {
                int len = CodeLength(text, i);
                if (len > 0) { list.Add(new Piece { Code = text.Substring(i, len) }); i += len - 1; continue; }
            }
            list.Add(new Piece { C = c, Advance = c == '\n' ? 0 : font.Advance(c, size) + s.SpacingX });
        }
        return list;
    }

    /// <summary>Length of the colour code at <paramref name="i"/> ("[-]", "[RRGGBB]", "[RRGGBBAA]"), or 0.</summary>
    internal static int CodeLength(string t, int i)
    {
        if (i + 2 < t.Length && t[i + 1] == '-' && t[i + 2] == ']') return 3;
        if (i + 7 < t.Length && t[i + 7] == ']' && IsHex(t, i + 1, 6)) return 8;
        if (i + 9 < t.Length && t[i + 9] == ']' && IsHex(t, i + 1, 8)) return 10;
        return 0;
    }

    private static bool IsHex(string t, int from, int n)
    {
        for (int k = 0; k < n; k++) if (!char.IsAsciiHexDigit(t[from + k])) return false;
        return true;
    }

    private static List<List<Piece>> Wrap(List<Piece> pieces, float maxWidth)
    {
        var lines = new List<List<Piece>> { new() };
        float width = 0;
        foreach (var p in pieces)
        {
            var line = lines[^1];
            if (p.Code != null) { line.Add(p); continue; }
            if (p.C == '\n') { lines.Add(new List<Piece>()); width = 0; continue; }
            if (maxWidth > 0 && width + p.Advance > maxWidth + 0.01f && HasGlyph(line))
            {
                if (p.C == ' ') { lines.Add(new List<Piece>()); width = 0; continue; }
                int space = FixedMetricFont.IsWide(p.C) ? -1 : LastBreak(line);
                var next = new List<Piece>();
                if (space >= 0)
                {
                    next.AddRange(line.GetRange(space + 1, line.Count - space - 1));
                    line.RemoveRange(space, line.Count - space);
                }
                lines.Add(next);
                width = 0;
                foreach (var q in next) width += q.Advance;
                line = next;
            }
            line.Add(p);
            width += p.Advance;
        }
        return lines;
    }

    private static bool HasGlyph(List<Piece> line)
    {
        foreach (var p in line) if (p.Code == null) return true;
        return false;
    }

    /// <summary>Index of the last space after which a word can move down (no break inside a run of East Asian text needed).</summary>
    private static int LastBreak(List<Piece> line)
    {
        for (int i = line.Count - 1; i > 0; i--)
        {
            var p = line[i];
            if (p.Code != null) continue;
            if (p.C == ' ') return i;
            if (FixedMetricFont.IsWide(p.C)) return -1;
        }
        return -1;
    }

    private static void AddEllipsis(List<Piece> line, IFontMetrics font, int size, TextSettings s)
    {
        float dots = 0;
        foreach (var c in Ellipsis) dots += font.Advance(c, size) + s.SpacingX;
        float Width() { float w = 0; foreach (var p in line) w += p.Advance; return w; }
        while (s.MaxWidth > 0 && line.Count > 0 && Width() + dots > s.MaxWidth + 0.01f)
        {
            int last = line.FindLastIndex(p => p.Code == null);
            if (last < 0) break;
            line.RemoveAt(last);
        }
        foreach (var c in Ellipsis) line.Add(new Piece { C = c, Advance = font.Advance(c, size) + s.SpacingX });
    }

    private static void Place(TextSettings s, List<List<Piece>> lines, IFontMetrics font, int size, float lineH, TextLayoutResult r)
    {
        r.Runs.Clear();
        r.CharacterIndices.Clear();
        r.CharacterPositions.Clear();
        var wrapped = new StringBuilder();
        var colors = new Stack<Vector4>();
        var color = s.Color;
        var run = new StringBuilder();
        float maxW = 0;
        int glyphs = 0;
        string fontName = s.FontName ?? FontRegistry.BundledFontName;

        for (int li = 0; li < lines.Count; li++)
        {
            if (li > 0) wrapped.Append('\n');
            var line = lines[li];
            float w = 0;
            foreach (var p in line) w += p.Advance;
            if (w > 0 && s.SpacingX != 0) w -= s.SpacingX;
            maxW = MathF.Max(maxW, w);
            float x = s.Alignment switch
            {
                TextAlignment.Center when s.MaxWidth > 0 => (s.MaxWidth - w) / 2,
                TextAlignment.Right when s.MaxWidth > 0 => s.MaxWidth - w,
                _ => 0,
            };
            float top = -li * (lineH + s.SpacingY);
            float runX = x;
            int runGlyphs = 0;
            void Flush(ref float rx, float nowX)
            {
                if (run.Length > 0) r.Runs.Add(new TextRun(run.ToString(), fontName, size, new Vector2(rx, top), color, runGlyphs));
                run.Clear();
                runGlyphs = 0;
                rx = nowX;
            }
            foreach (var p in line)
            {
                if (p.Code != null)
                {
                    Flush(ref runX, x);
                    wrapped.Append(p.Code);
                    if (p.Code == "[-]") color = colors.Count > 0 ? colors.Pop() : s.Color;
                    else { colors.Push(color); color = ParseColor(p.Code, color, s.Color.W); }
                    continue;
                }
                r.CharacterIndices.Add(wrapped.Length);
                r.CharacterPositions.Add(new Vector2(x, top - lineH / 2));
                wrapped.Append(p.C);
                run.Append(p.C);
                if (p.C != ' ') { glyphs++; runGlyphs++; }
                x += p.Advance;
            }
            Flush(ref runX, x);
        }
        r.WrappedText = wrapped.ToString();
        r.LineCount = lines.Count;
        r.GlyphCount = glyphs;
        r.PrintedSize = new Vector2(maxW, lines.Count * lineH + Math.Max(0, lines.Count - 1) * s.SpacingY);
    }

    private static Vector4 ParseColor(string code, Vector4 current, float tintAlpha)
    {
        static float Byte(string c, int at) => int.Parse(c.AsSpan(at, 2), NumberStyles.HexNumber) / 255f;
        float a = code.Length == 10 ? Byte(code, 7) * tintAlpha : current.W;
        return new Vector4(Byte(code, 1), Byte(code, 3), Byte(code, 5), a);
    }

    /// <summary>The text without its colour codes.</summary>
    public static string StripCodes(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int len = text[i] == '[' ? CodeLength(text, i) : 0;
            if (len > 0) { i += len - 1; continue; }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }
}

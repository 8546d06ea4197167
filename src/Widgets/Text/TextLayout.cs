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

    /// <summary>A character with its advance, or a colour code (a range of the text; it draws nothing).</summary>
    private struct Piece
    {
        public char C;
        public int CodeStart, CodeLength;
        public float Advance;
        public readonly bool IsCode => CodeLength > 0;
    }

    /// <summary>
    /// Working buffers kept between layouts: labels lay out again whenever they change, and fresh lists, builders
    /// and strings for every layout would be garbage every frame. Lines are pooled lists; the first
    /// <see cref="LineCount"/> are in use.
    /// </summary>
    private sealed class Scratch
    {
        public readonly List<Piece> Pieces = new();
        private readonly List<List<Piece>> _lines = new();
        public int LineCount;
        public readonly StringBuilder Wrapped = new(), Run = new();
        public readonly Stack<Vector4> Colors = new();
        public readonly List<TextRun> OldRuns = new();
        public bool Busy;

        public List<Piece> Line(int i) => _lines[i];

        public List<Piece> AddLine()
        {
            if (LineCount == _lines.Count) _lines.Add(new List<Piece>());
            var line = _lines[LineCount++];
            line.Clear();
            return line;
        }
    }

    [ThreadStatic] private static Scratch? _scratch;

    public static TextLayoutResult Print(TextSettings s, string? text)
    {
        var result = new TextLayoutResult();
        Print(s, text, result);
        return result;
    }

    /// <summary>
    /// Lays out into <paramref name="result"/> (cleared first). Its strings are reused when the new layout prints
    /// the same characters, and a line or run that is the whole text is the text itself: laying out again
    /// allocates only for text that is new.
    /// </summary>
    public static void Print(TextSettings s, string? text, TextLayoutResult result)
    {
        text ??= "";
        var scratch = _scratch ??= new Scratch();
        if (scratch.Busy) scratch = new Scratch(); // a font asked for metrics lays something out itself
        scratch.Busy = true;
        try
        {
            var font = FontRegistry.Get(s.FontName);
            int size = Math.Max(1, s.FontSize);
            float lineH = font.LineHeight(size);
            Parse(s, text, font, size, scratch.Pieces);
            Wrap(scratch, s.MaxWidth);

            int maxLines = s.MaxLines > 0 ? s.MaxLines : int.MaxValue;
            if (s.MaxHeight > 0)
                maxLines = Math.Min(maxLines, Math.Max(1, (int)MathF.Floor((s.MaxHeight + s.SpacingY) / (lineH + s.SpacingY) + 1e-4f)));
            bool fits = scratch.LineCount <= maxLines;
            if (!fits)
            {
                scratch.LineCount = maxLines;
                if (s.UseEllipsis) AddEllipsis(scratch.Line(maxLines - 1), font, size, s);
            }
            Place(s, text, scratch, font, size, lineH, result);
            result.Fits = fits;
            result.FontSize = size;
        }
        finally { scratch.Busy = false; }
    }

    private static void Parse(TextSettings s, string text, IFontMetrics font, int size, List<Piece> list)
    {
        list.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (s.SupportEncoding && c == '[')
            {
                int len = CodeLength(text, i);
                if (len > 0) { list.Add(new Piece { CodeStart = i, CodeLength = len }); i += len - 1; continue; }
            }
            list.Add(new Piece { C = c, Advance = c == '\n' ? 0 : font.Advance(c, size) + s.SpacingX });
        }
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

    private static void Wrap(Scratch scratch, float maxWidth)
    {
        scratch.LineCount = 0;
        var line = scratch.AddLine();
        float width = 0;
        foreach (var p in scratch.Pieces)
        {
            if (p.IsCode) { line.Add(p); continue; }
            if (p.C == '\n') { line = scratch.AddLine(); width = 0; continue; }
            if (maxWidth > 0 && width + p.Advance > maxWidth + 0.01f && HasGlyph(line))
            {
                if (p.C == ' ') { line = scratch.AddLine(); width = 0; continue; }
                int space = FixedMetricFont.IsWide(p.C) ? -1 : LastBreak(line);
                var next = scratch.AddLine();
                width = 0;
                if (space >= 0)
                {
                    for (int i = space + 1; i < line.Count; i++) { next.Add(line[i]); width += line[i].Advance; }
                    line.RemoveRange(space, line.Count - space);
                }
                line = next;
            }
            line.Add(p);
            width += p.Advance;
        }
    }

    private static bool HasGlyph(List<Piece> line)
    {
        foreach (var p in line) if (!p.IsCode) return true;
        return false;
    }

    /// <summary>Index of the last space after which a word can move down (no break inside a run of East Asian text needed).</summary>
    private static int LastBreak(List<Piece> line)
    {
        for (int i = line.Count - 1; i > 0; i--)
        {
            var p = line[i];
            if (p.IsCode) continue;
            if (p.C == ' ') return i;
            if (FixedMetricFont.IsWide(p.C)) return -1;
        }
        return -1;
    }

    private static void AddEllipsis(List<Piece> line, IFontMetrics font, int size, TextSettings s)
    {
        float dots = 0;
        foreach (var c in Ellipsis) dots += font.Advance(c, size) + s.SpacingX;
        float width = 0;
        foreach (var p in line) width += p.Advance;
        while (s.MaxWidth > 0 && line.Count > 0 && width + dots > s.MaxWidth + 0.01f)
        {
            int last = line.FindLastIndex(static p => !p.IsCode);
            if (last < 0) break;
            width -= line[last].Advance;
            line.RemoveAt(last);
        }
        foreach (var c in Ellipsis) line.Add(new Piece { C = c, Advance = font.Advance(c, size) + s.SpacingX });
    }

    private static void Place(TextSettings s, string text, Scratch scratch, IFontMetrics font, int size, float lineH, TextLayoutResult r)
    {
        scratch.OldRuns.Clear();
        scratch.OldRuns.AddRange(r.Runs);
        r.Runs.Clear();
        r.CharacterIndices.Clear();
        r.CharacterPositions.Clear();
        var wrapped = scratch.Wrapped.Clear();
        var colors = scratch.Colors;
        colors.Clear();
        var color = s.Color;
        var run = scratch.Run.Clear();
        float maxW = 0;
        int glyphs = 0;
        string fontName = s.FontName ?? FontRegistry.BundledFontName;
        int lineCount = scratch.LineCount;

        for (int li = 0; li < lineCount; li++)
        {
            if (li > 0) wrapped.Append('\n');
            var line = scratch.Line(li);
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
                if (run.Length > 0)
                {
                    int k = r.Runs.Count;
                    string? before = k < scratch.OldRuns.Count ? scratch.OldRuns[k].Text : null;
                    r.Runs.Add(new TextRun(Reuse(run, before, text), fontName, size, new Vector2(rx, top), color, runGlyphs));
                }
                run.Clear();
                runGlyphs = 0;
                rx = nowX;
            }
            foreach (var p in line)
            {
                if (p.IsCode)
                {
                    Flush(ref runX, x);
                    var code = text.AsSpan(p.CodeStart, p.CodeLength);
                    wrapped.Append(code);
                    if (p.CodeLength == 3) color = colors.Count > 0 ? colors.Pop() : s.Color;
                    else { colors.Push(color); color = ParseColor(code, color, s.Color.W); }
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
        r.WrappedText = Reuse(wrapped, r.WrappedText, text);
        r.LineCount = lineCount;
        r.GlyphCount = glyphs;
        r.PrintedSize = new Vector2(maxW, lineCount * lineH + Math.Max(0, lineCount - 1) * s.SpacingY);
    }

    /// <summary>The built characters as a string: one of the candidates when it holds exactly them, else a new one.</summary>
    private static string Reuse(StringBuilder built, string? earlier, string whole)
    {
        if (built.Length == 0) return "";
        if (earlier != null && built.Length == earlier.Length && built.Equals(earlier.AsSpan())) return earlier;
        if (built.Length == whole.Length && built.Equals(whole.AsSpan())) return whole;
        return built.ToString();
    }

    private static Vector4 ParseColor(ReadOnlySpan<char> code, Vector4 current, float tintAlpha)
    {
        static float Byte(ReadOnlySpan<char> c, int at) => int.Parse(c.Slice(at, 2), NumberStyles.HexNumber) / 255f;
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

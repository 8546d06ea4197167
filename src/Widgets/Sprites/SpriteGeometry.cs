using System.Numerics;
using Widgets.Rendering;

namespace Widgets;

/// <summary>
/// Quads for sprites and textures: simple, nine-sliced, tiled and filled (horizontal, vertical, radial).
/// Rectangles are (x0, y0, x1, y1) in the widget's space, y up; texture rectangles (u0, vTop, u1, vBottom)
/// with the texture origin at its top left.
/// </summary>
public static class SpriteGeometry
{
    public static void Simple(GeometryBuffer g, Vector4 r, Vector4 uv, Vector4 color) =>
        g.AddQuad(r.X, r.Y, r.Z, r.W, uv.X, uv.W, uv.Z, uv.Y, color);

    /// <summary>Nine-slice: <paramref name="border"/> (left, bottom, right, top) in widget units, <paramref name="uvBorder"/> the same in texture fractions.</summary>
    public static void Sliced(GeometryBuffer g, Vector4 r, Vector4 uv, Vector4 border, Vector4 uvBorder, Vector4 color, bool fillCenter = true)
    {
        float w = r.Z - r.X, h = r.W - r.Y;
        float sx = border.X + border.Z > w && border.X + border.Z > 0 ? w / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > h && border.Y + border.W > 0 ? h / (border.Y + border.W) : 1f;
        Span<float> xs = [r.X, r.X + border.X * sx, r.Z - border.Z * sx, r.Z];
        Span<float> ys = [r.Y, r.Y + border.Y * sy, r.W - border.W * sy, r.W];
        Span<float> us = [uv.X, uv.X + uvBorder.X, uv.Z - uvBorder.Z, uv.Z];
        // v runs downward in the texture: bottom of the sprite is uv.W.
        Span<float> vs = [uv.W, uv.W - uvBorder.Y, uv.Y + uvBorder.W, uv.Y];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (!fillCenter && ix == 1 && iy == 1) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                g.AddQuad(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1], color);
            }
    }

    /// <summary>
    /// A fan from the rectangle's centre: node k gives the quad (centre, node k, node k + 1, centre), each node
    /// mapped from the unit square into the rectangle and, the same way, into the texture rectangle.
    /// </summary>
    public static void Polygon(GeometryBuffer g, Vector4 r, Vector4 uv, Vector2[] nodes, Vector4 color)
    {
        var centre = new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2);
        var uvCentre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        Vector2 At(Vector2 n) => new(r.X + (r.Z - r.X) * n.X, r.Y + (r.W - r.Y) * n.Y);
        // y runs up in the widget and down in the texture: node y 0 is the sprite's bottom row (uv.W).
        Vector2 UvAt(Vector2 n) => new(uv.X + (uv.Z - uv.X) * n.X, uv.W + (uv.Y - uv.W) * n.Y);
        for (int k = 0; k < nodes.Length; k++)
        {
            var a = nodes[k];
            var b = nodes[(k + 1) % nodes.Length];
            g.Add(new Vector3(centre, 0), uvCentre, color);
            g.Add(new Vector3(At(a), 0), UvAt(a), color);
            g.Add(new Vector3(At(b), 0), UvAt(b), color);
            g.Add(new Vector3(centre, 0), uvCentre, color);
        }
    }

    /// <summary>Repeats a tile of <paramref name="tile"/> units from the bottom-left corner; the last row and column are cut.</summary>
    public static void Tiled(GeometryBuffer g, Vector4 r, Vector4 uv, Vector2 tile, Vector4 color)
    {
        if (tile.X <= 0 || tile.Y <= 0) { Simple(g, r, uv, color); return; }
        for (float y = r.Y; y < r.W - 0.001f; y += tile.Y)
        {
            float y1 = MathF.Min(y + tile.Y, r.W), fy = (y1 - y) / tile.Y;
            for (float x = r.X; x < r.Z - 0.001f; x += tile.X)
            {
                float x1 = MathF.Min(x + tile.X, r.Z), fx = (x1 - x) / tile.X;
                g.AddQuad(x, y, x1, y1, uv.X, uv.W, uv.X + (uv.Z - uv.X) * fx, uv.W + (uv.Y - uv.W) * fy, color);
            }
        }
    }

    public static void Filled(GeometryBuffer g, Vector4 r, Vector4 uv, FillDirection dir, float amount, bool invert, Vector4 color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0.0001f) return;
        switch (dir)
        {
            case FillDirection.Horizontal:
            {
                float w = (r.Z - r.X) * amount, du = (uv.Z - uv.X) * amount;
                if (invert) g.AddQuad(r.Z - w, r.Y, r.Z, r.W, uv.Z - du, uv.W, uv.Z, uv.Y, color);
                else g.AddQuad(r.X, r.Y, r.X + w, r.W, uv.X, uv.W, uv.X + du, uv.Y, color);
                return;
            }
            case FillDirection.Vertical:
            {
                float h = (r.W - r.Y) * amount, dv = (uv.W - uv.Y) * amount;
                if (invert) g.AddQuad(r.X, r.W - h, r.Z, r.W, uv.X, uv.Y + dv, uv.Z, uv.Y, color);
                else g.AddQuad(r.X, r.Y, r.Z, r.Y + h, uv.X, uv.W, uv.Z, uv.W - dv, color);
                return;
            }
        }
        Vector2 c;
        float start, sweep;
        switch (dir)
        {
            case FillDirection.Radial90: c = new(r.X, r.Y); start = 90; sweep = 90; break;
            case FillDirection.Radial180: c = new((r.X + r.Z) / 2, r.Y); start = 180; sweep = 180; break;
            default: c = new((r.X + r.Z) / 2, (r.Y + r.W) / 2); start = 90; sweep = 360; break;
        }
        // Clockwise from the start; inverted fills sweep from the other end.
        float a0 = invert ? start - sweep : start - sweep * amount;
        float a1 = invert ? start - sweep + sweep * amount : start;
        Radial(g, r, uv, c, a0, a1, color);
    }

    private static void Radial(GeometryBuffer g, Vector4 r, Vector4 uv, Vector2 c, float a0, float a1, Vector4 color)
    {
        Span<float> cuts = stackalloc float[16];
        int n = 0;
        cuts[n++] = a0;
        Span<Vector2> corners = [new(r.X, r.Y), new(r.Z, r.Y), new(r.Z, r.W), new(r.X, r.W)];
        var angles = new List<float>(8);
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            for (int turn = -2; turn <= 2; turn++)
            {
                float t = a + turn * 360f;
                if (t > a0 + 1e-3f && t < a1 - 1e-3f) angles.Add(t);
            }
        }
        angles.Sort();
        foreach (var a in angles) cuts[n++] = a;
        cuts[n++] = a1;
        Vector2 Uv(Vector2 p) => new(
            uv.X + (uv.Z - uv.X) * (p.X - r.X) / MathF.Max(r.Z - r.X, 1e-6f),
            uv.W + (uv.Y - uv.W) * (p.Y - r.Y) / MathF.Max(r.W - r.Y, 1e-6f));
        for (int i = 0; i + 1 < n; i++)
        {
            var p = Edge(r, c, cuts[i]);
            var q = Edge(r, c, cuts[i + 1]);
            g.AddTriangle(c, Uv(c), q, Uv(q), p, Uv(p), color);
        }
    }

    /// <summary>Where the ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Edge(Vector4 r, Vector2 c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.Z - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.W - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}

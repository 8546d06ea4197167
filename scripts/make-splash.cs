// Writes content/MAIN/splash.png, the built-in splash image of the first scene.
// Run once from the repository root: dotnet run scripts/make-splash.cs
// Colours the window test checks: the disc centre is (242, 158, 56), the corners follow the blue gradient.
using System.IO.Compression;

const int W = 480, H = 270, S = 4; // S x S samples per pixel for smooth edges
var rgba = new byte[W * H * 4];
for (int y = 0; y < H; y++)
for (int x = 0; x < W; x++)
{
    double r = 0, g = 0, b = 0;
    for (int sy = 0; sy < S; sy++)
    for (int sx = 0; sx < S; sx++)
    {
        double px = x + (sx + 0.5) / S, py = y + (sy + 0.5) / S;
        var c = Sample(px, py);
        r += c.R; g += c.G; b += c.B;
    }
    int i = (y * W + x) * 4;
    rgba[i] = (byte)Math.Round(r / (S * S));
    rgba[i + 1] = (byte)Math.Round(g / (S * S));
    rgba[i + 2] = (byte)Math.Round(b / (S * S));
    rgba[i + 3] = 255;
}
Directory.CreateDirectory("content/MAIN");
File.WriteAllBytes("content/MAIN/splash.png", Png(W, H, rgba));
Console.WriteLine("wrote content/MAIN/splash.png");

static (double R, double G, double B) Sample(double x, double y)
{
    double t = y / H; // blue gradient, top to bottom
    var bg = (R: 14 + 13 * t, G: 42 + 52 * t, B: 71 + 51 * t);
    double dx = x - W / 2.0, dy = y - H / 2.0, d = Math.Sqrt(dx * dx + dy * dy);
    if (d <= 36) return (242, 158, 56);          // disc centre
    if (d <= 46) return (250, 246, 236);         // light ring
    if (d <= 80) return (242, 158, 56);          // disc
    if (d <= 84) return (250, 246, 236);         // rim
    // a light bar under the disc
    if (y >= 236 && y <= 240 && Math.Abs(dx) <= 96) return (250, 246, 236);
    return bg;
}

static byte[] Png(int w, int h, byte[] rgba)
{
    var raw = new MemoryStream();
    for (int y = 0; y < h; y++) { raw.WriteByte(0); raw.Write(rgba, y * w * 4, w * 4); }
    var z = new MemoryStream();
    using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(zs);
    var png = new MemoryStream();
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    var ihdr = new byte[13];
    BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h); ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
    Chunk(png, "IHDR", ihdr); Chunk(png, "IDAT", z.ToArray()); Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream s, string type, byte[] data)
{
    var head = new byte[8]; BE(head, 0, (uint)data.Length);
    for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
    s.Write(head); s.Write(data);
    uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF); crc = Crc(data, crc) ^ 0xFFFFFFFF;
    var tail = new byte[4]; BE(tail, 0, crc); s.Write(tail);
}

static uint Crc(ReadOnlySpan<byte> data, uint c)
{
    foreach (var v in data)
    {
        c ^= v;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
    }
    return c;
}

static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Texture"/> as <c>Runtime.Texture</c>: size, sampling modes and pixels.</summary>
    internal sealed class TextureBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<FilterMode>("Runtime.FilterMode");
            b.Enum<WrapMode>("Runtime.WrapMode");
            b.Class<Texture>("Runtime.Texture")
                .Ctor((int w, int h) => new Texture(w, h))
                .Ctor((int w, int h, string name) => new Texture(w, h, name))
                .Property("Width", t => t.Width)
                .Property("Height", t => t.Height)
                .Property("Filter", t => t.Filter, (t, v) => t.Filter = v)
                .Property("Wrap", t => t.Wrap, (t, v) => t.Wrap = v)
                .Property("IsReadable", t => t.IsReadable)
                .Method("GetPixel", (Texture t, int x, int y) => InRange(t, x, y) ? t.GetPixel(x, y) : Color.Clear)
                .Method("SetPixel", (Texture t, int x, int y, Color c) => { if (InRange(t, x, y)) t.SetPixel(x, y, c); })
                .Method("Apply", t => t.Apply())
                .Method("LoadImage", (Texture t, byte[] encoded) => t.LoadImage(encoded));
        }

        // Out-of-range pixels are nothing rather than an exception that scripts cannot read.
        private static bool InRange(Texture t, int x, int y) => x >= 0 && y >= 0 && x < t.Width && y < t.Height;
    }
}

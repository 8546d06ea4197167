using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Color"/> as <c>Runtime.Color</c> (components 0..1); values, like the vectors.</summary>
    internal sealed class ColorBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Color>("Runtime.Color")
                .Ctor(() => Color.White)
                .Ctor((float r, float g, float bl) => new Color(r, g, bl))
                .Ctor((float r, float g, float bl, float a) => new Color(r, g, bl, a))
                .Property("R", c => c.R).Property("G", c => c.G).Property("B", c => c.B).Property("A", c => c.A)
                .Property("r", c => c.R).Property("g", c => c.G).Property("b", c => c.B).Property("a", c => c.A)
                .StaticProperty("White", () => Color.White)
                .StaticProperty("Black", () => Color.Black)
                .StaticProperty("Clear", () => Color.Clear)
                .StaticProperty("Red", () => Color.Red)
                .StaticProperty("Green", () => Color.Green)
                .StaticProperty("Blue", () => Color.Blue)
                .StaticProperty("Gray", () => Color.Gray)
                .Static("Lerp", (Color a, Color c, float t) => Color.Lerp(a, c, t))
                // "#RRGGBB" or "RRGGBBAA"; nil when malformed.
                .Static("FromHex", (string hex) => Color.FromHex(hex))
                .Method("ToHex", c => ToHex(c))
                .Method("WithAlpha", (Color c, float a) => c with { A = a })
                .Static("__mul", (Color a, Color c) => a * c)
                .Static("__mul", (Color a, float k) => a * k)
                .Static("__mul", (float k, Color a) => a * k)
                .Static("__add", (Color a, Color c) => new Color(a.R + c.R, a.G + c.G, a.B + c.B, a.A + c.A))
                .Static("__sub", (Color a, Color c) => new Color(a.R - c.R, a.G - c.G, a.B - c.B, a.A - c.A))
                .Static("__tostring", (Color c) => "RGBA" + BindingText.Of(c.R, c.G, c.B, c.A));
        }

        private static string ToHex(Color c)
        {
            var p = c.ToColor32();
            return $"{p.R:X2}{p.G:X2}{p.B:X2}{p.A:X2}";
        }
    }
}

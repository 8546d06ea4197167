using System.Numerics;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of 2D vectors as <c>Runtime.Vector2</c>. Vectors are values: members read, arithmetic and the
    /// helpers answer new vectors. Both <c>X</c> and <c>x</c> read a component.
    /// </summary>
    internal sealed class Vector2Binding : IScriptBinding
    {
        public void Register(ScriptBinder b) => Describe(b);

        internal static void Describe(ScriptBinder b)
        {
            if (!BindingOnce.First<Vector2>(b)) return;
            b.Class<Vector2>("Runtime.Vector2")
                .Ctor(() => Vector2.Zero)
                .Ctor((float x, float y) => new Vector2(x, y))
                .Property("X", v => v.X).Property("Y", v => v.Y)
                .Property("x", v => v.X).Property("y", v => v.Y)
                .StaticProperty("Zero", () => Vector2.Zero)
                .StaticProperty("One", () => Vector2.One)
                .StaticProperty("UnitX", () => Vector2.UnitX)
                .StaticProperty("UnitY", () => Vector2.UnitY)
                .Method("Length", v => v.Length())
                .Method("LengthSquared", v => v.LengthSquared())
                .Method("Normalized", v => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero)
                .Static("Dot", (Vector2 a, Vector2 c) => Vector2.Dot(a, c))
                .Static("Distance", (Vector2 a, Vector2 c) => Vector2.Distance(a, c))
                .Static("Lerp", (Vector2 a, Vector2 c, float t) => Vector2.Lerp(a, c, t))
                .Static("Min", (Vector2 a, Vector2 c) => Vector2.Min(a, c))
                .Static("Max", (Vector2 a, Vector2 c) => Vector2.Max(a, c))
                .Static("__add", (Vector2 a, Vector2 c) => a + c)
                .Static("__sub", (Vector2 a, Vector2 c) => a - c)
                .Static("__mul", (Vector2 a, float k) => a * k)
                .Static("__mul", (float k, Vector2 a) => a * k)
                .Static("__mul", (Vector2 a, Vector2 c) => a * c)
                .Static("__div", (Vector2 a, float k) => a / k)
                .Static("__unm", (Vector2 a) => -a)
                .Static("__tostring", (Vector2 v) => BindingText.Of(v.X, v.Y));
        }
    }
}

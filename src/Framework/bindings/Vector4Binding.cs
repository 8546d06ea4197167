using System.Numerics;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of 4D vectors (clip areas, material vectors) as <c>Runtime.Vector4</c>; values, as Vector2.</summary>
    internal sealed class Vector4Binding : IScriptBinding
    {
        public void Register(ScriptBinder b) => Describe(b);

        internal static void Describe(ScriptBinder b)
        {
            if (!BindingOnce.First<Vector4>(b)) return;
            b.Class<Vector4>("Runtime.Vector4")
                .Ctor(() => Vector4.Zero)
                .Ctor((float x, float y, float z, float w) => new Vector4(x, y, z, w))
                .Property("X", v => v.X).Property("Y", v => v.Y).Property("Z", v => v.Z).Property("W", v => v.W)
                .Property("x", v => v.X).Property("y", v => v.Y).Property("z", v => v.Z).Property("w", v => v.W)
                .StaticProperty("Zero", () => Vector4.Zero)
                .StaticProperty("One", () => Vector4.One)
                .Method("Length", v => v.Length())
                .Static("Dot", (Vector4 a, Vector4 c) => Vector4.Dot(a, c))
                .Static("Lerp", (Vector4 a, Vector4 c, float t) => Vector4.Lerp(a, c, t))
                .Static("__add", (Vector4 a, Vector4 c) => a + c)
                .Static("__sub", (Vector4 a, Vector4 c) => a - c)
                .Static("__mul", (Vector4 a, float k) => a * k)
                .Static("__mul", (float k, Vector4 a) => a * k)
                .Static("__unm", (Vector4 a) => -a)
                .Static("__tostring", (Vector4 v) => BindingText.Of(v.X, v.Y, v.Z, v.W));
        }
    }
}

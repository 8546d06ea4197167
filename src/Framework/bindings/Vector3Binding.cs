using System.Numerics;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of 3D vectors as <c>Runtime.Vector3</c>: positions, scales and directions of scene objects.
    /// Vectors are values: to move an object, assign a new one (<c>o.Position = o.Position + Runtime.Vector3.Up</c>).
    /// </summary>
    internal sealed class Vector3Binding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            if (!BindingOnce.First<Vector3>(b)) return;
            b.Class<Vector3>("Runtime.Vector3")
                .Ctor(() => Vector3.Zero)
                .Ctor((float x, float y, float z) => new Vector3(x, y, z))
                .Ctor((float x, float y) => new Vector3(x, y, 0))
                .Property("X", v => v.X).Property("Y", v => v.Y).Property("Z", v => v.Z)
                .Property("x", v => v.X).Property("y", v => v.Y).Property("z", v => v.Z)
                .StaticProperty("Zero", () => Vector3.Zero)
                .StaticProperty("One", () => Vector3.One)
                .StaticProperty("Up", () => Vector3.UnitY)
                .StaticProperty("Down", () => -Vector3.UnitY)
                .StaticProperty("Right", () => Vector3.UnitX)
                .StaticProperty("Left", () => -Vector3.UnitX)
                .StaticProperty("Forward", () => Vector3.UnitZ)
                .StaticProperty("Back", () => -Vector3.UnitZ)
                .Method("Length", v => v.Length())
                .Method("LengthSquared", v => v.LengthSquared())
                .Method("Normalized", v => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero)
                .Static("Dot", (Vector3 a, Vector3 c) => Vector3.Dot(a, c))
                .Static("Cross", (Vector3 a, Vector3 c) => Vector3.Cross(a, c))
                .Static("Distance", (Vector3 a, Vector3 c) => Vector3.Distance(a, c))
                .Static("Lerp", (Vector3 a, Vector3 c, float t) => Vector3.Lerp(a, c, Math.Clamp(t, 0f, 1f)))
                .Static("LerpUnclamped", (Vector3 a, Vector3 c, float t) => Vector3.Lerp(a, c, t))
                .Static("MoveTowards", (Vector3 a, Vector3 c, float maxStep) => MoveTowards(a, c, maxStep))
                .Static("Angle", (Vector3 a, Vector3 c) => Angle(a, c))
                .Static("Scale", (Vector3 a, Vector3 c) => a * c)
                .Static("Min", (Vector3 a, Vector3 c) => Vector3.Min(a, c))
                .Static("Max", (Vector3 a, Vector3 c) => Vector3.Max(a, c))
                .Static("__add", (Vector3 a, Vector3 c) => a + c)
                .Static("__sub", (Vector3 a, Vector3 c) => a - c)
                .Static("__mul", (Vector3 a, float k) => a * k)
                .Static("__mul", (float k, Vector3 a) => a * k)
                .Static("__mul", (Vector3 a, Vector3 c) => a * c)
                .Static("__div", (Vector3 a, float k) => a / k)
                .Static("__unm", (Vector3 a) => -a)
                .Static("__tostring", (Vector3 v) => BindingText.Of(v.X, v.Y, v.Z));
        }

        internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
        {
            Vector3 d = to - from;
            float len = d.Length();
            return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
        }

        /// <summary>The unsigned angle in degrees; 0 when either vector is zero.</summary>
        internal static float Angle(Vector3 a, Vector3 c)
        {
            float den = MathF.Sqrt(a.LengthSquared() * c.LengthSquared());
            if (den < 1e-15f) return 0f;
            return MathF.Acos(Math.Clamp(Vector3.Dot(a, c) / den, -1f, 1f)) * Runtime.MathUtil.Rad2Deg;
        }
    }
}

using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of rotations as <c>Runtime.Quaternion</c>, with Euler angles in degrees as scripts write them.</summary>
    internal sealed class QuaternionBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Quaternion>("Runtime.Quaternion")
                .Ctor(() => Quaternion.Identity)
                .Ctor((float x, float y, float z, float w) => new Quaternion(x, y, z, w))
                .Property("X", q => q.X).Property("Y", q => q.Y).Property("Z", q => q.Z).Property("W", q => q.W)
                .Property("x", q => q.X).Property("y", q => q.Y).Property("z", q => q.Z).Property("w", q => q.W)
                .Property("EulerAngles", q => MathUtil.ToEulerDegrees(q))
                .StaticProperty("Identity", () => Quaternion.Identity)
                .Static("Euler", (float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z)))
                .Static("Euler", (Vector3 e) => MathUtil.FromEulerDegrees(e))
                .Static("AngleAxis", (float degrees, Vector3 axis) =>
                    axis.LengthSquared() > 0 ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad) : Quaternion.Identity)
                .Static("LookRotation", (Vector3 forward) => MathUtil.LookRotation(forward, Vector3.UnitY))
                .Static("LookRotation", (Vector3 forward, Vector3 up) => MathUtil.LookRotation(forward, up))
                .Static("Slerp", (Quaternion a, Quaternion c, float t) => Quaternion.Slerp(a, c, Math.Clamp(t, 0f, 1f)))
                .Static("Inverse", (Quaternion q) => Quaternion.Inverse(q))
                .Static("Dot", (Quaternion a, Quaternion c) => Quaternion.Dot(a, c))
                .Static("Angle", (Quaternion a, Quaternion c) =>
                    2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(c))))) * MathUtil.Rad2Deg)
                // q * q composes (the right-hand rotation first, as game scripts expect); q * v rotates a vector.
                .Static("__mul", (Quaternion a, Quaternion c) => Quaternion.Concatenate(c, a))
                .Static("__mul", (Quaternion q, Vector3 v) => Vector3.Transform(v, q))
                .Static("__tostring", (Quaternion q) => BindingText.Of(q.X, q.Y, q.Z, q.W));
        }
    }
}

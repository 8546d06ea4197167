using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="FrustumPlanes"/> as <c>Runtime.FrustumPlanes</c> (statics only, registered on this
    /// unit's type since a static class cannot be a type argument): a camera's six planes as a table of
    /// <c>Runtime.Plane</c> values, and the plane-box test over such a table.
    /// </summary>
    internal sealed class FrustumPlanesBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Plane>("Runtime.Plane")
                .Ctor((Vector3 normal, float distance) => new Plane(normal, distance))
                .Property("normal", p => p.Normal)
                .Property("distance", p => p.D)
                .Method("GetDistanceToPoint", (Plane p, Vector3 v) => Plane.DotCoordinate(p, v));
            b.Class<FrustumPlanesBinding>("Runtime.FrustumPlanes")
                .Static("Calculate", (Camera? c) => c != null ? FrustumPlanes.Calculate(c) : [])
                // False for fewer than six planes as for a box outside them: nothing is seen without a view.
                .Static("TestPlanesAABB", (Plane[]? planes, Bounds box) =>
                    planes is { Length: >= FrustumPlanes.Count } && FrustumPlanes.TestPlanesAABB(planes, box));
        }
    }
}

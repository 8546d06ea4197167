using System.Numerics;

namespace Runtime;

/// <summary>A shape that rays can hit, on its object's layer. Only ray queries exist: there is no simulation.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the unit ray to the first hit within <paramref name="maxDistance"/>, with the world normal; false when missed.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }
}

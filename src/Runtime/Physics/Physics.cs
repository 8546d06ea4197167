using System.Numerics;

namespace Runtime;

/// <summary>Ray queries against the enabled colliders of active objects in the current world.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        bool found = false;
        float best = maxDistance;
        foreach (var c in World.Current.FindComponents<Collider>())
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Owner.Layer)) == 0) continue;
            if (!RayMeetsBox(origin, dir, c.WorldBounds, best)) continue;
            if (c.Raycast(origin, dir, best, out float d, out var n) && d <= best)
            {
                best = d;
                hit = new RaycastHit(origin + dir * d, n, d, c);
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    private static bool RayMeetsBox(Vector3 o, Vector3 d, Bounds b, float maxDistance)
    {
        var min = b.Min - new Vector3(1e-4f);
        var max = b.Max + new Vector3(1e-4f);
        float tMin = 0, tMax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - o[i]) / d[i], t2 = (max[i] - o[i]) / d[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }
}

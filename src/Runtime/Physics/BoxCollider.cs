using System.Numerics;

namespace Runtime;

/// <summary>A box in the object's local space (centre and size), turned, scaled and moved with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Owner.WorldMatrix;
            var local = new Bounds(Center, Size / 2);
            Bounds? b = null;
            foreach (var c in local.Corners())
            {
                var w = Vector3.Transform(c, m);
                b = b is { } bb ? bb.Encapsulate(w) : new Bounds(w, Vector3.Zero);
            }
            return b!.Value;
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var world = Owner.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        // In local space the box is axis-aligned; distances are measured back in world space.
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisHit = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axisHit = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        float t = tMin >= 0 ? tMin : 0; // a ray starting inside hits at its origin
        var hitWorld = Vector3.Transform(o + d * t, world);
        distance = Vector3.Distance(origin, hitWorld);
        if (distance > maxDistance) return false;
        var n = Vector3.Zero;
        if (axisHit >= 0) n[axisHit] = sign;
        normal = n == Vector3.Zero ? -direction : Vector3.Normalize(Vector3.TransformNormal(n, world));
        return true;
    }
}

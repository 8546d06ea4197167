using System.Buffers.Binary;
using System.Numerics;

namespace Common.Scene
{
    /// <summary>The map's safety area: a centre and radius for a quick reject, and the marked integer points (x, 0, z).</summary>
    public sealed class MapSafetyArea
    {
        public Vector3 _centerPoint;
        public int _iRadius;
        public List<Vector3> _boundBoxPoints = new();

        // The marked points again, keyed by (x, z), so a test looks at the few points that can be within 1.
        private readonly HashSet<long> _marked = new();

        /// <summary>
        /// Reads the asset: centre x, y, z, radius, minX, minZ, maxX, maxZ (int32 little-endian), then one byte per
        /// point, x outer and z inner; a byte of 1 marks the point. The box is sized in 64 bits and an inverted
        /// box has no points. Throws <see cref="InvalidDataException"/> when the header or the table is short.
        /// </summary>
        public static MapSafetyArea Parse(byte[] data)
        {
            if (data.Length < 32) throw new InvalidDataException("MapSafetyArea data is wrong!");
            int I(int at) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
            var area = new MapSafetyArea { _centerPoint = new Vector3(I(0), I(4), I(8)), _iRadius = I(12) };
            int minX = I(16), minZ = I(20), maxX = I(24), maxZ = I(28);
            long nx = Math.Max(0L, (long)maxX - minX), nz = Math.Max(0L, (long)maxZ - minZ);
            if (nx > 0 && nz > (data.Length - 32L) / nx) throw new InvalidDataException("MapSafetyArea point table is shorter than its box");
            int pos = 32;
            for (long x = minX; x < minX + nx; x++)
            for (long z = minZ; z < minZ + nz; z++)
            {
                if (data[pos++] != 1) continue;
                area._boundBoxPoints.Add(new Vector3(x, 0, z));
                area._marked.Add(Key((int)x, (int)z));
            }
            return area;
        }

        private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

        /// <summary>Within the radius of the centre on at least one axis, and less than 1 from a marked point on both.</summary>
        public bool IsInSafetyArea(Vector3 pos)
        {
            float r = _iRadius;
            if (MathF.Abs(pos.X - _centerPoint.X) > r && MathF.Abs(pos.Z - _centerPoint.Z) > r) return false;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Z)) return false;
            double fx = Math.Floor(pos.X), fz = Math.Floor(pos.Z);
            for (double x = fx; x <= fx + 1; x++)
            for (double z = fz; z <= fz + 1; z++)
            {
                if (x < int.MinValue || x > int.MaxValue || z < int.MinValue || z > int.MaxValue) continue;
                if (_marked.Contains(Key((int)x, (int)z)) && InGrid(pos, new Vector3((float)x, 0, (float)z))) return true;
            }
            return false;
        }

        /// <summary>Less than 1 from the marked point on both x and z.</summary>
        public static bool InGrid(Vector3 pos, Vector3 p) => MathF.Abs(pos.X - p.X) < 1 && MathF.Abs(pos.Z - p.Z) < 1;
    }
}

using System.Globalization;
using System.Numerics;
using Core;

namespace Common.Scene
{
    // Steering over the walk map: headings in degrees, 0 along +z (rows), 90 along +x (columns); a heading θ
    // moves by (sin θ, cos θ) in (x, z).
    public sealed partial class Grid
    {
        private const float DegToRad = 0.017453292f;

        /// <summary>An angle brought into [-180, 180] by at most one turn.</summary>
        public static float _StandardAngle(float angle) => angle > 180 ? angle - 360 : angle < -180 ? angle + 360 : angle;

        /// <summary>
        /// The neighbour a heading points at (the eastward sector reaches up to 153 degrees). A heading still
        /// outside after one turn, or not a number, logs an error and answers the cell itself.
        /// </summary>
        public (int row, int col) GetNodePosByAngelEx(int row, int col, float angle)
        {
            float a = _StandardAngle(angle);
            if (a < -135) return (row - 1, col);
            if (a < -45) return (row, col - 1);
            if (a < 45) return (row + 1, col);
            if (a < 153) return (row, col + 1);
            if (a <= 180) return (row - 1, col);
            Logger.LogError(" angle 角度错误:" + a.ToString(CultureInfo.InvariantCulture));
            return (row, col);
        }

        /// <summary>The heading from one cell to another, truncated to whole degrees.</summary>
        public static int GetNodeAngel(int row, int col, int tRow, int tCol) => (int)(MathF.Atan2(tCol - col, tRow - row) * 180f / MathF.PI);

        /// <summary>The heading towards the target cell moved one row (or column) aside onto a cell a character can stand on.</summary>
        public int _GetLeanAngel(int row, int col, int tRow, int tCol)
        {
            int r = tRow, c = tCol;
            if (row == tRow)
            {
                if (CanWalkRound(tRow - 1, tCol)) r = tRow - 1;
                else if (CanWalkRound(tRow + 1, tCol)) r = tRow + 1;
            }
            else if (col == tCol)
            {
                if (CanWalkRound(tRow, tCol - 1)) c = tCol - 1;
                else if (CanWalkRound(tRow, tCol + 1)) c = tCol + 1;
            }
            return GetNodeAngel(row, col, r, c);
        }

        /// <summary>The heading that keeps a character moving along a wall from grid point (x, y); <paramref name="speed"/> is not used.</summary>
        public int GetCanMoveAngel(float x, float y, int angle, float speed)
        {
            if (!float.IsFinite(x) || !float.IsFinite(y)) return angle;
            int row = toRow(x), col = toCol(y);
            var (r2, c2) = GetNodePosByAngelEx(row, col, angle);
            if (r2 == row && c2 == col) return angle;
            int a = GetNodeAngel(row, col, r2, c2);
            if (CanWalkRound(r2, c2)) return a;
            if (_IsWalkable(r2, c2))
            {
                int b = _GetLeanAngel(row, col, r2, c2);
                float s = _StandardAngle(angle);
                if (b != a && MathF.Abs(s - b) < 90) return b;
            }
            int diff = angle - a;
            if (Math.Abs(diff) <= 9) return angle;
            int b2 = diff > 0 ? a + 90 : a - 90;
            var (r3, c3) = GetNodePosByAngelEx(row, col, b2);
            return CanWalkRound(r3, c3) ? b2 : angle;
        }

        /// <summary>
        /// A side-step: the first of the headings angle ∓ 5, 10 … 60 whose cell two units ahead is walkable with
        /// nothing blocked around it, moved by <paramref name="speed"/>; the height is the ground at that cell's
        /// centre. No heading found: <paramref name="pt"/>.
        /// </summary>
        public Vector3 GetOffsetEnable(Vector3 pt, float angle, float speed)
        {
            if (!float.IsFinite(pt.X) || !float.IsFinite(pt.Z) || !float.IsFinite(angle) || !float.IsFinite(speed)) return pt;
            for (int off = 5; off <= 60; off += 5)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    float rad = (angle + side * off) * DegToRad;
                    float sin = MathF.Sin(rad), cos = MathF.Cos(rad);
                    int i = CellIndex(pt.Z + 2 * cos, pt.X + 2 * sin);
                    if (!IsWalkableAt(i) || (_flags[i] & Balked) != 0) continue;
                    float centreRow = _offsetX + RowOf(i), centreCol = _offsetY + ColOf(i);
                    float y = MapTerrain.SampleTerrainPosition(new Vector3(centreCol, pt.Y, centreRow)).Y;
                    return new Vector3(pt.X + sin * speed, y, pt.Z + cos * speed);
                }
            }
            return pt;
        }

        /// <summary>
        /// Whether a ray from <paramref name="pt"/> at <paramref name="radian"/> meets any walkable cell within
        /// <paramref name="distance"/>, sampled at whole steps along z and then along x. Steps that fall off the map
        /// are skipped (they are never walkable), so a huge distance costs no more than the map's size.
        /// </summary>
        public bool IsPathWalkable(Vector3 pt, float radian, float distance)
        {
            if (!float.IsFinite(pt.X) || !float.IsFinite(pt.Z)) return false;
            double cz = Math.Cos(radian);
            double sz = cz < 0 ? -1 : 1;
            double bound = 0.99 + Math.Abs(cz) * distance;
            if (bound > 1)
            {
                double tan = Math.Tan(radian);
                var (lo, hi) = StepsInside(pt.Z, sz, _offsetX, _gridWidth, bound);
                for (double k = lo; k < hi; k++)
                    if (IsWalkableAt(CellIndex((float)(pt.Z + sz * k), (float)(pt.X + tan * sz * k)))) return true;
            }
            double cx = Math.Sin(radian);
            double sx = cx < 0 ? -1 : 1;
            bound = 0.99 + Math.Abs(cx) * distance;
            if (bound > 1)
            {
                double tan = Math.Tan(radian);
                var (lo, hi) = StepsInside(pt.X, sx, _offsetY, _gridHeight, bound);
                for (double k = lo; k < hi; k++)
                    if (IsWalkableAt(CellIndex((float)(pt.Z + sx * k / tan), (float)(pt.X + sx * k)))) return true;
            }
            return false;
        }

        // Whole steps k >= 1, k < bound, for which start + sign * k can lie on the map's axis (with a cell of margin).
        private static (double lo, double hi) StepsInside(float start, double sign, float offset, int cells, double bound)
        {
            double min = offset - 0.5 - 1, max = offset + cells - 0.5 + 1;
            double a = (min - start) * sign, b = (max - start) * sign;
            double first = Math.Max(1, Math.Floor(Math.Min(a, b)));
            double end = Math.Min(bound, Math.Ceiling(Math.Max(a, b)) + 1);
            return (first, end);
        }

        /// <summary>
        /// How far a straight walk gets: samples every half unit up to <paramref name="dis"/> (the last one at
        /// dis itself) must be walkable cells; answers (column coordinate, 0, row coordinate) of the point of the
        /// last cell passed, or (spt.x, 0, spt.z) when the first sample fails or the input is not finite.
        /// </summary>
        public Vector3 GetWalkPoint(Vector3 spt, float angle, float dis)
        {
            var start = new Vector3(spt.X, 0, spt.Z);
            if (!float.IsFinite(spt.X) || !float.IsFinite(spt.Z) || !float.IsFinite(angle) || !float.IsFinite(dis)) return start;
            float theta = angle / 180f * MathF.PI;
            float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
            int last = -1;
            for (float t = 0.5f; ; t += 0.5f)
            {
                float d = MathF.Min(t, dis);
                int i = CellIndex(spt.Z + cos * d, spt.X + sin * d);
                if (!IsWalkableAt(i)) break;
                last = i;
                if (t >= dis || t + 0.5f == t) break;
            }
            if (last < 0) return start;
            var p = PointAt(last);
            return new Vector3(p.Y, 0, p.X);
        }

        /// <summary>Whether a downward ray from height 100 at (pt.x, pt.z) meets the ground layer within 200.</summary>
        public bool CheckInTerrain(Vector3 pt) => MapTerrain.CheckInTerrain(pt);

        public bool CheckInTerrain(float x, float z) => MapTerrain.CheckInTerrain(new Vector3(x, 0, z));
    }
}

using System.Globalization;

namespace Core
{
    /// <summary>
    /// Dotted version texts of the older bundle list. Deciding which is newer compares them number by number, since
    /// the digits run together mislead ("1.2.10" as 1210 would be newer than "1.3.0" as 130).
    /// </summary>
    public static class VersionNumbers
    {
        /// <summary>The digits with every "." removed, as a number; 0 when that is not a number that fits.</summary>
        public static int Joined(string? version) =>
            int.TryParse((version ?? "").Replace(".", ""), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;

        /// <summary>Negative, 0 or positive as <paramref name="a"/> is older, the same or newer; a missing number counts as 0.</summary>
        public static int Compare(string? a, string? b)
        {
            var x = Parts(a);
            var y = Parts(b);
            for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
            {
                long p = i < x.Length ? x[i] : 0, q = i < y.Length ? y[i] : 0;
                if (p != q) return p < q ? -1 : 1;
            }
            return 0;
        }

        private static long[] Parts(string? v) =>
            (v ?? "").Split('.').Select(s => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0).ToArray();
    }
}

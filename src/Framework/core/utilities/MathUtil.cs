using System.Globalization;

namespace Core.Utilities
{
    /// <summary>Number conversions and random numbers for scripts.</summary>
    public class MathUtil
    {
        /// <summary>The engine's random source; replaceable with a seeded one for repeatable runs.</summary>
        public static System.Random random = new();

        /// <summary>Standard conversion: numbers round to the nearest integer, halves to even; texts parse as decimal.</summary>
        public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

        /// <summary>The value as a float rounded to 2 decimals, halves to even (1.125 gives 1.12, 1.375 gives 1.38).</summary>
        public static float Float(object o) =>
            (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

        /// <summary>Standard decimal conversion to 64 bits (unlike <c>Util.Long</c>, which reads hexadecimal).</summary>
        public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

        /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/> - 1; <paramref name="min"/> when the range is empty.</summary>
        public static int Random(int min, int max) => max <= min ? min : random.Next(min, max);

        /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
        public static float Random(float min, float max)
        {
            const int steps = 1 << 24; // the float mantissa: every step is a distinct value, and both ends occur
            float t = random.Next(steps + 1) / (float)steps;
            return min + (max - min) * t;
        }

        public static bool IsNumeric(string? str) => EncryptUtil.IsNumeric(str);
    }
}

namespace Bindings
{
    /// <summary>Number checks shared by the registration files.</summary>
    internal static class BindingNumbers
    {
        public static bool BothWhole(double a, double b) =>
            a == Math.Floor(a) && b == Math.Floor(b) && a >= int.MinValue && a <= int.MaxValue && b >= int.MinValue && b <= int.MaxValue;
    }
}

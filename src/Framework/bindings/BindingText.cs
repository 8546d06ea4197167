using System.Globalization;

namespace Bindings
{
    /// <summary>How vectors and colours print for scripts: "(1.00, 2.00, 3.00)", whatever the culture.</summary>
    internal static class BindingText
    {
        internal static string Of(params float[] parts) =>
            "(" + string.Join(", ", parts.Select(p => p.ToString("0.00", CultureInfo.InvariantCulture))) + ")";
    }
}

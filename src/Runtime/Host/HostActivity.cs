using System.Globalization;

namespace Runtime;

/// <summary>
/// Reaches the host activity, when there is one (<see cref="Current"/>; null on a build without it), with typed
/// answers: text, integer, flag, float and bytes. Without a host every call answers the type's default.
/// </summary>
public static class HostActivity
{
    public static IHostActivity? Current { get; set; }

    public static void Call(string method, params object[] args) => Invoke(method, args);

    public static string? CallString(string method, params object[] args) => Invoke(method, args) switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var o => o.ToString(),
    };

    public static int CallInt(string method, params object[] args) => Invoke(method, args) switch
    {
        null => 0,
        string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0,
        bool b => b ? 1 : 0,
        var o => Convert.ToInt32(o, CultureInfo.InvariantCulture),
    };

    public static bool CallBool(string method, params object[] args) => Invoke(method, args) switch
    {
        null => false,
        bool b => b,
        string s => s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1",
        var o => Convert.ToInt64(o, CultureInfo.InvariantCulture) != 0,
    };

    public static float CallFloat(string method, params object[] args) => Invoke(method, args) switch
    {
        null => 0f,
        string s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f,
        var o => Convert.ToSingle(o, CultureInfo.InvariantCulture),
    };

    public static byte[]? CallBytes(string method, params object[] args) => Invoke(method, args) as byte[];

    private static object? Invoke(string method, object[] args)
    {
        foreach (var a in args)
            if (a is not (string or int or bool))
                throw new ArgumentException($"host call {method}: arguments are texts, 32-bit integers or flags, not {a?.GetType().Name ?? "null"}");
        return Current?.Invoke(method, args);
    }
}

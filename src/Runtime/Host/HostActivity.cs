using System.Globalization;

namespace Runtime;

/// <summary>
/// Reaches the host activity, when there is one (<see cref="Current"/>; null on a build without it), with typed
/// answers: text, integer, flag, float and bytes. Without a host every call answers the type's default. The
/// forms that take an activity call that one (callers that fetched it once and keep it).
/// </summary>
public static class HostActivity
{
    public static IHostActivity? Current { get; set; }

    public static void Call(string method, params object[] args) => Invoke(Current, method, args);

    public static string? CallString(string method, params object[] args) => ToText(Invoke(Current, method, args));

    public static int CallInt(string method, params object[] args) => ToInt(Invoke(Current, method, args));

    public static bool CallBool(string method, params object[] args) => ToBool(Invoke(Current, method, args));

    public static float CallFloat(string method, params object[] args) => ToFloat(Invoke(Current, method, args));

    public static byte[]? CallBytes(string method, params object[] args) => Invoke(Current, method, args) as byte[];

    public static void Call(IHostActivity? host, string method, params object[] args) => Invoke(host, method, args);

    public static string? CallString(IHostActivity? host, string method, params object[] args) => ToText(Invoke(host, method, args));

    public static int CallInt(IHostActivity? host, string method, params object[] args) => ToInt(Invoke(host, method, args));

    public static bool CallBool(IHostActivity? host, string method, params object[] args) => ToBool(Invoke(host, method, args));

    public static float CallFloat(IHostActivity? host, string method, params object[] args) => ToFloat(Invoke(host, method, args));

    public static byte[]? CallBytes(IHostActivity? host, string method, params object[] args) => Invoke(host, method, args) as byte[];

    private static string? ToText(object? answer) => answer switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var o => o.ToString(),
    };

    private static int ToInt(object? answer) => answer switch
    {
        null => 0,
        string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0,
        bool b => b ? 1 : 0,
        var o => Convert.ToInt32(o, CultureInfo.InvariantCulture),
    };

    private static bool ToBool(object? answer) => answer switch
    {
        null => false,
        bool b => b,
        string s => s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1",
        var o => Convert.ToInt64(o, CultureInfo.InvariantCulture) != 0,
    };

    private static float ToFloat(object? answer) => answer switch
    {
        null => 0f,
        string s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f,
        var o => Convert.ToSingle(o, CultureInfo.InvariantCulture),
    };

    private static object? Invoke(IHostActivity? host, string method, object[] args)
    {
        foreach (var a in args)
            if (a is not (string or int or bool))
                throw new ArgumentException($"host call {method}: arguments are texts, 32-bit integers or flags, not {a?.GetType().Name ?? "null"}");
        return host?.Invoke(method, args);
    }
}

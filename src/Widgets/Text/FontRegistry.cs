namespace Widgets.Text;

/// <summary>
/// Fonts by name for text layout. Back ends register the metrics of the fonts they draw with; a name that is
/// not registered lays out with <see cref="Fallback"/>, so layout works headless and matches what is drawn
/// once the real metrics are registered.
/// </summary>
public static class FontRegistry
{
    private static readonly Dictionary<string, IFontMetrics> Fonts = new(StringComparer.Ordinal);

    /// <summary>The bundled font the back end draws unknown names with.</summary>
    public const string BundledFontName = "DejaVuSans";

    public static IFontMetrics Fallback { get; set; } = FixedMetricFont.Instance;

    public static void Register(string name, IFontMetrics metrics) => Fonts[name] = metrics;

    public static bool Contains(string name) => Fonts.ContainsKey(name);

    public static IFontMetrics Get(string? name) =>
        name != null && Fonts.TryGetValue(name, out var m) ? m : Fallback;
}

namespace Widgets.Text;

/// <summary>
/// Fonts by name for text layout. A name registered here lays out with its own metrics; any other name lays
/// out with the engine's text measurer (<see cref="Fallback"/>), which the back end fills with the metrics of
/// the fonts it draws with, so layout matches what is drawn and still works headless.
/// </summary>
public static class FontRegistry
{
    private static readonly Dictionary<string, IFontMetrics> Fonts = new(StringComparer.Ordinal);

    /// <summary>The bundled font the back end draws unknown names with.</summary>
    public const string BundledFontName = "DejaVuSans";

    public static IFontMetrics Fallback { get; set; } = new EngineFontMetrics(null);

    /// <summary>Finds the engine font asset for a font name (whoever loads fonts sets it); null: the back end's default font.</summary>
    public static Func<string, Runtime.FontAsset?>? AssetResolver { get; set; }

    public static void Register(string name, IFontMetrics metrics) => Fonts[name] = metrics;

    public static bool Contains(string name) => Fonts.ContainsKey(name);

    public static IFontMetrics Get(string? name) =>
        name != null && Fonts.TryGetValue(name, out var m) ? m : Fallback;
}

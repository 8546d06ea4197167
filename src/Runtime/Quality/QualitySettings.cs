namespace Runtime;

/// <summary>
/// The engine's switchable render quality: shadow projection, cascade count and distance, and the named
/// quality levels with the current one. Switching a level applies its shadow settings; its anti-aliasing only
/// when the caller accepts the expensive changes. Reset with every fresh world.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] Levels =
    {
        new("Fastest", 0f, 0, 0),
        new("Fast", 70f, 0, 0),
        new("Balanced", 130f, 2, 2),
        new("High", 150f, 4, 4),
        new("Highest", 170f, 4, 8),
    };

    public static ShadowProjection ShadowProjection { get; set; }
    public static int ShadowCascades { get; set; }
    public static float ShadowDistance { get; set; }
    public static int AntiAliasing { get; private set; }

    /// <summary>How many lights may light a pixel each (the rest light per vertex or not at all); at least 0.</summary>
    public static int PixelLightCount
    {
        get => _pixelLightCount;
        set => _pixelLightCount = Math.Max(0, value);
    }

    private static int _pixelLightCount = DefaultPixelLightCount;

    public const int DefaultPixelLightCount = 4;

    /// <summary>The levels' names, lowest first.</summary>
    public static string[] Names => Levels.Select(l => l.Name).ToArray();

    public static int CurrentLevel { get; private set; }

    public static QualityLevel Level(int index) => Levels[index];

    /// <summary>Switches to level <paramref name="index"/> (clamped to the known levels).</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = false)
    {
        index = Math.Clamp(index, 0, Levels.Length - 1);
        var level = Levels[index];
        CurrentLevel = index;
        ShadowDistance = level.ShadowDistance;
        ShadowCascades = level.ShadowCascades;
        if (applyExpensiveChanges) AntiAliasing = level.AntiAliasing;
    }

    /// <summary>The start-up state: the "High" level with stable-fit shadows.</summary>
    public static void Reset()
    {
        ShadowProjection = ShadowProjection.StableFit;
        PixelLightCount = DefaultPixelLightCount;
        SetQualityLevel(3, applyExpensiveChanges: true);
    }

    static QualitySettings() => Reset();
}

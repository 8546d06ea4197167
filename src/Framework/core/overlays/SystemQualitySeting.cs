using System.Globalization;
using Runtime;
using Widgets;

/// <summary>
/// Developer overlay that switches the engine's shadow settings and quality level at run time. Collapsed it is
/// one button; expanded it shows four category buttons, the option column of the open category and what was
/// chosen. Pressing an option applies it, shows its text and closes the column.
/// </summary>
public sealed class SystemQualitySeting : Component
{
    public const int Collapsed = 1, Expanded = 2;
    public const int NoColumn = 0, ProjectionColumn = 3, CascadesColumn = 4, DistanceColumn = 5, LevelsColumn = 6;

    private static readonly string[] ProjectionOptions = { "Close Fit", "Stable Fit" };
    private static readonly string[] CascadeOptions = { "No Cascades", "TWO Cascades", "Four Cascades" };
    private static readonly int[] CascadeCounts = { 0, 2, 4 };
    private static readonly string[] DistanceOptions = { "130", "140", "150", "160", "170" };

    public int state = Collapsed;
    public int quality_type = NoColumn;
    public string Projection = "Stable Fit";
    public string Cascades = "Four Cascades";
    public string Distance = "150";
    public string Levels = "Fastest";

    protected override void OnDevGui()
    {
        if (state == Collapsed)
        {
            if (DevGui.Button(new DevGui.Rect(0, 0, 150, 25), "显示debug")) state = Expanded;
            return;
        }
        if (DevGui.Button(new DevGui.Rect(0, 0, 150, 25), "隐藏debug")) state = Collapsed;
        if (DevGui.Button(new DevGui.Rect(0, 110, 150, 25), "shadows Projection")) quality_type = ProjectionColumn;
        if (DevGui.Button(new DevGui.Rect(0, 140, 150, 25), "shadows Cascades")) quality_type = CascadesColumn;
        if (DevGui.Button(new DevGui.Rect(0, 170, 150, 25), "shadows distance")) quality_type = DistanceColumn;
        if (DevGui.Button(new DevGui.Rect(0, 200, 150, 25), "Levels ")) quality_type = LevelsColumn;

        int chosen = OptionColumn(quality_type switch
        {
            ProjectionColumn => ProjectionOptions,
            CascadesColumn => CascadeOptions,
            DistanceColumn => DistanceOptions,
            LevelsColumn => QualitySettings.Names,
            _ => Array.Empty<string>(),
        });
        if (chosen >= 0) Choose(quality_type, chosen);

        DevGui.Label(new DevGui.Rect(0, 250, 300, 25), "Shadows: Hard and Sort Shadows");
        DevGui.Label(new DevGui.Rect(0, 275, 300, 25), "Shadows Resolution: Very Hight Resolution");
        DevGui.Label(new DevGui.Rect(0, 300, 300, 25), "shadows Projection: " + Projection);
        DevGui.Label(new DevGui.Rect(0, 325, 300, 25), "shadows Cascades: " + Cascades);
        DevGui.Label(new DevGui.Rect(0, 350, 300, 25), "shadows Distance: " + Distance);
        DevGui.Label(new DevGui.Rect(0, 375, 300, 25), "Levels: " + Levels);
    }

    /// <summary>Draws the option buttons top to bottom; the index of the one pressed in this pass, or -1.</summary>
    private static int OptionColumn(string[] options)
    {
        int pressed = -1;
        for (int i = 0; i < options.Length; i++)
            if (DevGui.Button(new DevGui.Rect(200, 50 + 30 * i, 150, 25), options[i])) pressed = i;
        return pressed;
    }

    /// <summary>Applies option <paramref name="index"/> of <paramref name="column"/>, keeps its text and closes the column.</summary>
    private void Choose(int column, int index)
    {
        switch (column)
        {
            case ProjectionColumn:
                QualitySettings.ShadowProjection = index == 0 ? ShadowProjection.CloseFit : ShadowProjection.StableFit;
                Projection = ProjectionOptions[index];
                break;
            case CascadesColumn:
                QualitySettings.ShadowCascades = CascadeCounts[index];
                Cascades = CascadeOptions[index];
                break;
            case DistanceColumn:
                QualitySettings.ShadowDistance = float.Parse(DistanceOptions[index], CultureInfo.InvariantCulture);
                Distance = DistanceOptions[index];
                break;
            case LevelsColumn:
                QualitySettings.SetQualityLevel(index, applyExpensiveChanges: true);
                Levels = QualitySettings.Names[index];
                break;
            default:
                return;
        }
        quality_type = NoColumn;
    }
}

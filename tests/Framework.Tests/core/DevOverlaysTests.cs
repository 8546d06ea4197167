using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Core;

/// <summary>The developer overlays: measured rates at a fixed pace, the shown line, and the quality switches pressed through the GUI.</summary>
public class DevOverlaysTests : IDisposable
{
    private readonly UiTestHost _host = new(dt: 1.0 / 60.0);

    public DevOverlaysTests() => MemoryStats.UsedHeapSource = () => 5 * 1024 + 1023;

    public void Dispose()
    {
        MemoryStats.UsedHeapSource = () => GC.GetTotalMemory(false);
        QualitySettings.Reset();
    }

    private static IEnumerable<string> Shown() => DevGui.LastPassItems.SelectMany(i => i.TextRuns).Select(r => r.Text);

    private void Click(float x, float y)
    {
        _host.Pointer.Down(x, y); _host.Step();
        _host.Pointer.Up(); _host.Step();
    }

    [Theory]
    [InlineData(1.0 / 60.0, "60.00")]
    [InlineData(0.05, "20.00")]
    public void A_steady_pace_measures_its_rate_for_both_figures(double dt, string rate)
    {
        _host.Clock.Step = dt;
        var fps = _host.Add("fps").AddComponent<ShowFPS>();
        _host.Step((int)Math.Ceiling(0.5 / dt) + 2);
        Assert.Equal(1, fps.totalFrames);
        Assert.Equal(rate, fps.currFPS.ToString("f2", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(rate, fps.getAvgFps());
        Assert.Contains($"FPS:{rate},avgFPS:{rate},Mem:5kb", Shown());
    }

    [Fact]
    public void The_average_is_over_the_measurements_not_the_frames()
    {
        var fps = _host.Add("fps").AddComponent<ShowFPS>();
        _host.Step(32); // first measurement at 60
        _host.Clock.Step = 1.0 / 30.0;
        while (fps.totalFrames < 2) _host.Step();
        Assert.InRange(fps.currFPS, 29f, 31f);
        Assert.InRange(fps.avgFPS, (60f + fps.currFPS) / 2 - 0.01f, (60f + fps.currFPS) / 2 + 0.01f);
    }

    [Fact]
    public void Collapsed_it_is_one_button_that_expands_and_collapses_the_panel()
    {
        var q = _host.Add("quality").AddComponent<SystemQualitySeting>();
        _host.Step();
        Assert.Equal(new[] { "显示debug" }, Shown());
        Click(75, 12);
        Assert.Equal(SystemQualitySeting.Expanded, q.state);
        _host.Step();
        Assert.Contains("隐藏debug", Shown());
        Assert.Contains("shadows Projection: Stable Fit", Shown());
        Assert.Contains("Levels: Fastest", Shown());
        Click(75, 12);
        Assert.Equal(SystemQualitySeting.Collapsed, q.state);
    }

    // category button y, option index, expected text shown, check on the engine's settings
    public static TheoryData<float, int, string, Func<bool>> Options => new()
    {
        { 110, 0, "shadows Projection: Close Fit", () => QualitySettings.ShadowProjection == ShadowProjection.CloseFit },
        { 140, 1, "shadows Cascades: TWO Cascades", () => QualitySettings.ShadowCascades == 2 },
        { 140, 0, "shadows Cascades: No Cascades", () => QualitySettings.ShadowCascades == 0 },
        { 170, 4, "shadows Distance: 170", () => QualitySettings.ShadowDistance == 170f },
        { 200, 1, "Levels: Fast", () => QualitySettings.CurrentLevel == 1 && QualitySettings.ShadowDistance == QualitySettings.Level(1).ShadowDistance },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Choosing_an_option_applies_it_shows_its_text_and_closes_the_column(float categoryY, int option, string shown, Func<bool> applied)
    {
        var q = _host.Add("quality").AddComponent<SystemQualitySeting>();
        _host.Step();
        Click(75, 12);
        Click(75, categoryY + 12);
        Assert.NotEqual(SystemQualitySeting.NoColumn, q.quality_type);
        Click(275, 50 + 30 * option + 12);
        Assert.True(applied());
        Assert.Equal(SystemQualitySeting.NoColumn, q.quality_type);
        _host.Step();
        Assert.Contains(shown, Shown());
    }

    [Fact]
    public void The_levels_column_lists_every_quality_level_by_name()
    {
        _host.Add("quality").AddComponent<SystemQualitySeting>();
        _host.Step();
        Click(75, 12);
        Click(75, 212);
        Assert.Subset(Shown().ToHashSet(), QualitySettings.Names.ToHashSet());
    }

    [Fact]
    public void Switching_a_level_leaves_expensive_changes_to_the_caller()
    {
        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: true);
        int aa = QualitySettings.AntiAliasing;
        QualitySettings.SetQualityLevel(4);
        Assert.Equal(aa, QualitySettings.AntiAliasing);
        Assert.Equal(QualitySettings.Level(4).ShadowCascades, QualitySettings.ShadowCascades);
        QualitySettings.SetQualityLevel(4, applyExpensiveChanges: true);
        Assert.Equal(QualitySettings.Level(4).AntiAliasing, QualitySettings.AntiAliasing);
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(QualitySettings.Names.Length - 1, QualitySettings.CurrentLevel);
    }
}

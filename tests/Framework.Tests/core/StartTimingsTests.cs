using Core;

namespace Framework.Tests.core;

public sealed class StartTimingsTests : IDisposable
{
    private readonly List<string> _lines = new();
    private double _now;

    public StartTimingsTests()
    {
        StartTimings.ResetForTests();
        StartTimings.Now = () => _now;
        StartTimings.Write = _lines.Add;
    }

    public void Dispose() => StartTimings.ResetForTests();

    private void At(double ms, Action mark)
    {
        _now = ms;
        mark();
    }

    [Fact]
    public void The_road_to_the_first_map_is_split_into_its_stages_and_later_switches_time_only_themselves()
    {
        At(400, StartTimings.UpdateStarted);
        At(900, StartTimings.UpdateStarted); // the retry after a failure dialog: still one update stage
        At(2400, StartTimings.UpdateDone);
        At(2500, StartTimings.GameStarted);
        At(4000, () => StartTimings.SceneSwitchStarted("sample_map"));
        At(4600, StartTimings.SceneSwitchDone);
        At(5000, () => StartTimings.SceneSwitchStarted("Loading"));
        At(5030, StartTimings.SceneSwitchDone);
        At(6000, StartTimings.SceneSwitchDone); // no switch running: nothing

        Assert.Equal(new[]
        {
            "timing: boot 400 ms (process start to the update check)",
            "timing: update 2000 ms (check, downloads, extraction, preload)",
            "timing: restart 100 ms (the game's scripts started: host, boot scripts, Main)",
            "timing: login 1500 ms (game start to the first scene switch)",
            "timing: scene switch sample_map 600 ms",
            "timing: start to sample_map 4600 ms (process start to the first map)",
            "timing: scene switch Loading 30 ms",
        }, _lines);
    }

    [Fact]
    public void A_switch_replaced_before_its_callback_times_the_one_that_finished()
    {
        At(100, StartTimings.UpdateStarted);
        At(200, StartTimings.UpdateDone);
        At(300, StartTimings.GameStarted);
        At(1000, () => StartTimings.SceneSwitchStarted("sample_small"));
        At(1200, () => StartTimings.SceneSwitchStarted("sample_map")); // the first one never calls back
        At(1500, StartTimings.SceneSwitchDone);

        Assert.Equal(new[]
        {
            "timing: boot 100 ms (process start to the update check)",
            "timing: update 100 ms (check, downloads, extraction, preload)",
            "timing: restart 100 ms (the game's scripts started: host, boot scripts, Main)",
            "timing: login 700 ms (game start to the first scene switch)",
            "timing: scene switch sample_map 300 ms",
            "timing: start to sample_map 1500 ms (process start to the first map)",
        }, _lines);
    }
}

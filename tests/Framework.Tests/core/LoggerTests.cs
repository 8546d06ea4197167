using System.Text.RegularExpressions;
using Runtime;

namespace Framework.Tests.core;

public sealed class LoggerTests : IDisposable
{
    private static readonly Regex Prefix = new(@"^\d\d:\d\d:\d\d-\d{3} ", RegexOptions.Compiled);

    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static void WriteAll()
    {
        Logger.LogFatal("fatal");
        Logger.LogError("error");
        Logger.LogWarning("warning");
        Logger.Log("debug");
    }

    [Theory]
    [InlineData(Logger.LogLevel.OFF, "")]
    [InlineData(Logger.LogLevel.FATAL, "fatal")]
    [InlineData(Logger.LogLevel.ERROR, "fatal error")]
    [InlineData(Logger.LogLevel.INFO, "fatal error warning")]
    [InlineData(Logger.LogLevel.DEBUG, "fatal error warning debug")]
    public void EachLevelWritesItsLinesAndDropsTheOthers(Logger.LogLevel level, string written)
    {
        Logger.level = level;
        WriteAll();
        Assert.Equal(written, string.Join(" ", _scope.Texts.Select(t => Prefix.Replace(t, ""))));
        Assert.All(_scope.Texts, t => Assert.Matches(Prefix, t));
    }

    [Fact]
    public void LinesGoOutAsTheirEngineKinds()
    {
        Logger.level = Logger.LogLevel.DEBUG;
        WriteAll();
        Assert.Equal(new[] { LogKind.Error, LogKind.Error, LogKind.Warning, LogKind.Log }, _scope.Lines.Select(l => l.Kind).ToArray());
    }

    [Fact]
    public void FormatsAndNullObjects()
    {
        Logger.level = Logger.LogLevel.DEBUG;
        Logger.LogError("{0} of {1}", 3, "four");
        Logger.Log((object?)null);
        Logger.LogWarning("bad {2} format", 1);
        var texts = _scope.Texts.Select(t => Prefix.Replace(t, "")).ToArray();
        Assert.Equal(new[] { "3 of four", "", "bad {2} format 1" }, texts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-3)]
    public void LevelsOutsideOneToFiveAreIgnored(int value)
    {
        Logger.level = Logger.LogLevel.ERROR;
        Logger.SetLogLevel(value);
        Assert.Equal(Logger.LogLevel.ERROR, Logger.level);
        Logger.SetLogLevel(4);
        Assert.Equal(Logger.LogLevel.INFO, Logger.level);
    }

    [Fact]
    public void TheEngineLogSwitchSilencesEveryLevel()
    {
        Logger.level = Logger.LogLevel.DEBUG;
        Logger.engineLogEnabled = false;
        WriteAll();
        Logger.TimesShow();
        Assert.Empty(_scope.Lines);
    }

    [Fact]
    public void TimingAidsRecordLabelledGapsAndShowThemAsAWarning()
    {
        Logger.level = Logger.LogLevel.INFO;
        Assert.Equal(0, Logger.SetTimeGap("start"));
        Assert.True(Logger.SetTimeGap("second") >= 0);
        string times = Logger.GetTimes();
        Assert.True(times.IndexOf("start", StringComparison.Ordinal) < times.IndexOf("second", StringComparison.Ordinal));
        Logger.TimesShow();
        var line = Assert.Single(_scope.Lines);
        Assert.Equal(LogKind.Warning, line.Kind);
        Assert.Contains("second", line.Text);
    }

    [Fact]
    public void AWakingLoggerDeletesOversizedPerTypeFilesOncePerProcess()
    {
        string folder = Path.Combine(AppState.PersistentDataPath, "log");
        Directory.CreateDirectory(folder);
        string big = Path.Combine(folder, "Warning.txt"), atLimit = Path.Combine(folder, "Error.txt"), other = Path.Combine(folder, "notes.txt");
        File.WriteAllBytes(big, new byte[Logger.MaxLogFileBytes + 1]);
        File.WriteAllBytes(atLimit, new byte[Logger.MaxLogFileBytes]);
        File.WriteAllBytes(other, new byte[Logger.MaxLogFileBytes + 1]);

        new SceneObject("Log").AddComponent<Logger>();
        Assert.False(File.Exists(big));
        Assert.True(File.Exists(atLimit));
        Assert.True(File.Exists(other)); // not a per-type file

        File.WriteAllBytes(big, new byte[Logger.MaxLogFileBytes + 1]);
        new SceneObject("Log2").AddComponent<Logger>();
        Assert.True(File.Exists(big)); // pruned once per process
    }

    [Fact]
    public void ALoggerComponentWritesNothingOfItsOwn()
    {
        var o = new SceneObject("Log");
        o.AddComponent<Logger>();
        Logger.level = Logger.LogLevel.DEBUG;
        Logger.LogError("not a file line");
        _scope.World.Run(2);
        Assert.False(Directory.Exists(Path.Combine(AppState.PersistentDataPath, "log")) &&
                     Directory.EnumerateFiles(Path.Combine(AppState.PersistentDataPath, "log")).Any());
    }
}

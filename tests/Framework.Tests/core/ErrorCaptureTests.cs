using Runtime;

namespace Framework.Tests.core;

public sealed class ErrorCaptureTests : IDisposable
{
    private readonly CaptureScope _c = new();

    public void Dispose() => _c.Dispose();

    private Engine E => _c.Engine;

    private static void Error(string message, string stack) => EngineLog.Write(message, LogKind.Error, stack);

    [Fact]
    public void StartsEmptyAfterABootWithoutErrors()
    {
        Assert.Equal("", E.GetLogError());
        Assert.Empty(CaptureScope.StampedLines());
    }

    [Fact]
    public void ErrorsAndExceptionsGoNewestFirstIntoTheHistoryAndOneStampedLineEachIntoTheFile()
    {
        Error("first", "at A\n");
        EngineLog.Write("second", LogKind.Exception, "at B\n");
        EngineLog.Warning("a warning");
        EngineLog.Info("an info line");
        EngineLog.Write("an assert", LogKind.Assert, "at C\n");
        Assert.Equal("secondat B\n\nfirstat A\n\n", E.GetLogError());
        var lines = CaptureScope.StampedLines();
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(":\tfirstat A", lines[0]); // oldest first in the file
        Assert.EndsWith(":\tsecondat B", lines[1]);
        Assert.DoesNotContain("warning", File.ReadAllText(CaptureScope.ErrorLog));
    }

    [Fact]
    public void RepeatsAreKeptOnceButDistinctMessagesFromOneCallSiteAreAllKept()
    {
        Error("same", "at Site\n");
        Error("same", "at Site\n");        // repeated delivery
        Error("other", "at Site\n");       // a different error from the same call site
        Error("same", "at Site\n");        // the first one again, after a different one
        Error("no stack", "");
        Error("no stack", "");
        Assert.Equal("no stack\nsameat Site\n\notherat Site\n\nsameat Site\n\n", E.GetLogError());
        Assert.Equal(4, CaptureScope.StampedLines().Length);
    }

    [Fact]
    public void TheNinthCaptureRestartsTheHistoryWithThePreviousStackTrace()
    {
        for (int i = 1; i <= 8; i++) Error("e" + i, "s" + i);
        Assert.StartsWith("e8s8\ne7s7\n", E.GetLogError());
        Error("e9", "s9");
        Assert.Equal("e9s9\ns8", E.GetLogError());
        Assert.Equal(0, E.errorNum);
        Error("e10", "s10");
        Assert.Equal("e10s10\ne9s9\ns8", E.GetLogError());
        Assert.Equal(10, CaptureScope.StampedLines().Length);
    }

    [Fact]
    public void SubscribersGetEachEntryAndAFailingOneStopsNothing()
    {
        var got = new List<string>();
        Engine.LogCallBack failing = _ => throw new InvalidOperationException("bad subscriber");
        Engine.LogCallBack keeping = got.Add;
        Engine.logCallBack += failing;
        Engine.logCallBack += keeping;
        try
        {
            Error("boom", "at X\n");
            Assert.Equal(new[] { "boomat X\n\n" }, got);
            Assert.Equal("boomat X\n\n", E.GetLogError()); // the subscriber's failure is not captured
            Assert.Single(CaptureScope.StampedLines());
        }
        finally
        {
            Engine.logCallBack -= failing;
            Engine.logCallBack -= keeping;
        }
    }

    [Fact]
    public void AnErrorRaisedWhileCapturingIsNotCapturedAgain()
    {
        Engine.LogCallBack echo = entry => EngineLog.Error("echo of " + entry);
        Engine.logCallBack += echo;
        try
        {
            Error("origin", "at O\n");
            Assert.Equal("originat O\n\n", E.GetLogError());
            Assert.Equal(1, _c.Scope.Count("echo of origin"));
        }
        finally { Engine.logCallBack -= echo; }
    }

    [Fact]
    public void AFailingErrorLogWriteIsReportedOnceAndTheHistoryStillFills()
    {
        if (File.Exists(CaptureScope.ErrorLog)) File.Delete(CaptureScope.ErrorLog);
        Directory.CreateDirectory(CaptureScope.ErrorLog); // a folder where the file should be
        Error("one", "at 1\n");
        Error("two", "at 2\n");
        Assert.Equal("twoat 2\n\noneat 1\n\n", E.GetLogError());
        Assert.Equal(1, _c.Scope.Count("cannot append to the error log"));
    }

    [Fact]
    public void WithTheLoggerOffDirectEngineErrorsAreStillCaptured()
    {
        Logger.level = Logger.LogLevel.OFF;
        Logger.LogError("through the facade");
        Error("direct", "at D\n");
        Assert.Equal("directat D\n\n", E.GetLogError());
    }

    [Fact]
    public void ASecondStartUpCapturesEachErrorOnce()
    {
        E.StartUp();
        Assert.Equal(2, E.CaptureHookCount);
        Error("twice hooked", "at T\n");
        Assert.Equal("twice hookedat T\n\n", E.GetLogError());
        Assert.Single(CaptureScope.StampedLines());
    }

    [Fact]
    public void NothingIsCapturedBeforeStartUp()
    {
        var other = new CoreScope();
        try
        {
            var e = new SceneObject("GameRoot").AddComponent<Engine>();
            Error("before start", "at B\n");
            Assert.Equal("", e.GetLogError());
        }
        finally { other.Dispose(); }
    }
}

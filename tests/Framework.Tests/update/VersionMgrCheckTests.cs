using Core;
using Runtime;

namespace Framework.Tests.Update;

/// <summary>
/// The update engine's local version, first start and run endings, in process against the dev update server:
/// what survives a kill, what a damaged local file means, and runs started from inside the callbacks.
/// </summary>
public sealed class VersionMgrCheckTests : IDisposable
{
    private readonly EngineScope _s = new();

    public void Dispose() => _s.Dispose();

    private string LocalFile => _s.Vm.localVersionPath;

    [Fact]
    public void FirstInitWritesTheLocalFileAndTheKeysThatSurviveAKill()
    {
        _s.Vm.Init();
        Assert.Equal(";1;", File.ReadAllText(LocalFile));
        Assert.False(File.Exists(LocalFile + ".tmp"));

        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Serve("ver/and/versionData.txt", "and;1;1.0.0;1=0;1.1.1;");
        _s.Start();
        _s.StepUntil(() => _s.Events.Contains("checked False"));
        // A fresh store read from disk (what a restart after a kill sees) holds the first-start mark.
        var onDisk = new SettingsStore(_s.Dir["data"]);
        Assert.Equal("1.0.0", onDisk.GetString(VersionMgr.LOCAL_APP_DECODE_FLG));
        Assert.True(onDisk.HasKey("__" + VersionMgr.RES_VER_KEY));
        Assert.Equal(new[] { "state 9", "state 8", "state 15", "state 2", "state 8", "checked False" }, _s.Events);
    }

    [Fact]
    public void WipeThatFailsLeavesTheFirstStartUnhandled()
    {
        _s.Vm.Init();
        // A cache root that the wipe cannot remove: a file stands in its place.
        Directory.Delete(_s.Cache.TrimEnd('/'), true);
        File.WriteAllText(_s.Cache.TrimEnd('/'), "not a folder");
        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Serve("ver/and/versionData.txt", "and;1;1.0.0;1=0;1.1.1;");
        _s.Vm.StartDecodeApp();
        Assert.False(Settings.HasKey(VersionMgr.LOCAL_APP_DECODE_FLG));
        Assert.True(_s.Log.Any("the cache folder could not be wiped"));
    }

    [Fact]
    public void AfterTheWipeTheLocalVersionRestartsFromThePackagedRecord()
    {
        Directory.CreateDirectory(_s.Cache);
        File.WriteAllText(LocalFile, ";7;a/b");
        _s.Vm.Init();
        Assert.Equal(7, _s.Vm.localUpdateVer);
        Assert.True(_s.Vm.HasUpdate("a/b"));
        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Serve("ver/and/versionData.txt", "and;1;1.0.0;1=0,2=5;1.1.2;");
        _s.Start();
        _s.StepUntil(() => _s.Events.Any(e => e.StartsWith("checked", StringComparison.Ordinal)));
        Assert.Equal(1, _s.Vm.localUpdateVer);
        Assert.False(_s.Vm.HasUpdate("a/b"));
        Assert.Equal(5, _s.Vm.GetUpdateTotal());
    }

    [Theory]
    [InlineData("", -1, 1)]          // empty: absent, the packaged version
    [InlineData(";x;", -1, 1)]       // not a number
    [InlineData(";6", -1, 1)]        // short
    [InlineData(";6;", 6, 6)]        // no paths: an empty list, not one empty path
    [InlineData(";6;a,b", 6, 6)]
    public void LocalFileThatCannotBeReadCountsAsAbsent(string text, int read, int after)
    {
        Util.SetInt(VersionMgr.RES_VER_KEY, 1); // not the very first start: Init writes nothing
        Directory.CreateDirectory(_s.Cache);
        File.WriteAllText(LocalFile, text);
        _s.Vm.Init();
        Assert.Equal(after, _s.Vm.localUpdateVer);
        Assert.False(_s.Vm.HasUpdate(""));
        Assert.Equal(read == -1, _s.Log.Any("is unreadable; counting it as absent"));
        Assert.Equal(text == ";6;a,b", _s.Vm.HasUpdate("a") && _s.Vm.HasUpdate("b"));
    }

    [Fact]
    public void FailedWriteOfTheLocalFileIsLoggedAndKeepsTheOldFile()
    {
        _s.Vm.Init();
        Directory.CreateDirectory(LocalFile + ".tmp"); // the temporary name is taken by a folder
        _s.Vm.localUpdateVer = 5;
        Assert.Equal(5, _s.Vm.localUpdateVer);
        Assert.Equal(";1;", File.ReadAllText(LocalFile));
        Assert.True(_s.Log.Any("cannot write the local version file"));
    }

    [Fact]
    public void RunStartedInsideOnErrorKeepsItsCallbacks()
    {
        _s.Vm.Init();
        Settings.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, "1.0.0"); // not a first start
        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Serve("ver/and/versionData.txt", "garbage");
        int errors = 0;
        _s.Start(onError: (k, t) =>
        {
            if (++errors > 1) return;
            _s.Serve("ver/and/versionData.txt", "and;1;1.0.0;1=0,2=5;1.1.2;");
            _s.Start(); // the launcher's alert OK starts a new run at once
        });
        _s.StepUntil(() => _s.Events.Contains("checked True"));
        Assert.Equal(1, errors);
    }

    [Fact]
    public void RedirectsAreCappedPerRun()
    {
        _s.Vm.Init();
        Settings.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, "1.0.0");
        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Serve("ver/and/versionData.txt", "x@" + _s.Server.BaseUrl + "ver/@" + _s.Server.BaseUrl + "ver/");
        _s.Start();
        _s.StepUntil(() => _s.Events.Any(e => e.StartsWith("error", StringComparison.Ordinal)));
        Assert.Equal(VersionMgr.MaxRedirects + 1, _s.Server.Requests.Count(r => r.Path == "/ver/and/versionData.txt"));
        Assert.Contains("state 13", _s.Events);
        Assert.Equal(VersionMgr.UpdateState.none, _s.Vm.state);
    }

    [Fact]
    public void StalledReviewListFailsAfterTheRequestTimeOut()
    {
        _s.Vm.Init();
        Settings.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, "1.0.0");
        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Server.AddFault(new DevServers.UpdateServer.Fault("/ver/and/auditVersion.txt", DevServers.UpdateServer.FaultKind.Stall, 5000));
        var saved = VersionMgr.requestTimeout;
        VersionMgr.requestTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            _s.Start();
            _s.StepUntil(() => _s.Events.Any(e => e.StartsWith("error", StringComparison.Ordinal)));
        }
        finally { VersionMgr.requestTimeout = saved; }
        Assert.Contains(_s.Events, e => e.StartsWith("error net ", StringComparison.Ordinal) && e.EndsWith("timed out after 0.3 s", StringComparison.Ordinal));
    }

    [Fact]
    public void AddressesCarryARandomNumberInTheInvariantGeneralForm()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            VersionMgr.random = new Random(3);
            for (int i = 0; i < 200; i++)
                Assert.Matches(@"^(\d{1,7}|\d\.\d{1,6}E\+0[0-7]|\d{1,7}\.\d+|0\.\d+)$", VersionMgr.RandomNumber());
            _s.Vm.isAudit = true;
            VersionMgr.versionFileURL = "http://h/ver/x/ver/";
            Assert.StartsWith("http://h/ver_audit/x/ver_audit/and/versionData.txt?v=", _s.Vm.remoteVersionURL);
            Assert.StartsWith("http://h/ver/x/ver/and/auditVersion.txt?v=", _s.Vm.remoteAuditVersionURL);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
            VersionMgr.random = new Random();
        }
    }
}

using System.Text;
using Core;
using Runtime;

namespace Framework.Tests.Update;

/// <summary>The first-start copy step of packaged files, entered by a script setting the state <c>deCodeApp</c>.</summary>
public sealed class VersionMgrTablesTests : IDisposable
{
    private readonly EngineScope _s = new();

    public VersionMgrTablesTests()
    {
        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Serve("ver/and/versionData.txt", "and;1;1.0.0;1=0;1.1.1;");
        _s.Vm.Init();
        AssetConst.app_stream_lz4 = true;
    }

    public void Dispose()
    {
        AssetConst.app_stream_lz4 = false;
        _s.Dispose();
    }

    private void Table(string text)
    {
        File.WriteAllText(_s.Dir["res/streamingFiles.txt"], text);
        BuiltInResources.Refresh();
    }

    [Fact]
    public void EmptyExtendedTableCompletesAtOnceStoresTheMarkAndAsksTheReviewList()
    {
        Table("");
        _s.Vm.onState = s => _s.Events.Add("state " + (int)s);
        _s.Vm.state = VersionMgr.UpdateState.deCodeApp;
        _s.Vm.Step();
        Assert.Equal("1.0.0", new SettingsStore(_s.Dir["data"]).GetString(VersionMgr.LOCAL_APP_DECODE_FLG));
        Assert.Equal(new[] { "state 9", "state 8", "state 15" }, _s.Events);
    }

    [Fact]
    public void CopiesLz4PackedFilesIntoTheCacheAndStopsAfterAReportedFailure()
    {
        byte[] plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("packaged bundle bytes ", 200)));
        Directory.CreateDirectory(AssetConst.localStreamURI + "gui");
        File.WriteAllBytes(AssetConst.localStreamURI + "gui/a.pkb", LZ4Helper.Compress(plain));
        Table("gui/a.pkb:" + plain.Length);
        _s.Vm.onState = s => _s.Events.Add("state " + (int)s);
        _s.Vm.state = VersionMgr.UpdateState.deCodeApp;
        _s.Vm.Step();               // loads the table; nothing copied yet
        _s.Vm.DodeAppNexts();       // the build starts the reads when it enters the state
        _s.StepUntil(() => _s.Events.Contains("state 15"));
        Assert.Equal(plain, File.ReadAllBytes(_s.Cache + "gui/a.pkb"));

        // Two reads in flight, the second of a file the package lacks: one io report, and neither the finished
        // read's file nor a new read happens after it.
        File.WriteAllBytes(AssetConst.localStreamURI + "gui/c.pkb", LZ4Helper.Compress(plain));
        File.Delete(_s.Cache + "gui/a.pkb");
        _s.Vm.ResetForTests();
        _s.Vm.Init();
        Table("gui/a.pkb:" + plain.Length + ",gui/missing.pkb:10,gui/c.pkb:" + plain.Length);
        int errors = 0;
        _s.Vm.onError = (k, t) => errors++;
        _s.Vm.wwwNum = 2;
        _s.Vm.state = VersionMgr.UpdateState.deCodeApp;
        _s.Vm.Step();
        _s.Vm.DodeAppNexts();
        Thread.Sleep(300);
        MainThread.RunPending(); // both reads have finished by now
        _s.Vm.Step();
        for (int i = 0; i < 10; i++)
        {
            Thread.Sleep(20);
            MainThread.RunPending();
            _s.Vm.Step();
        }
        Assert.Equal(1, errors);
        Assert.Equal(2, _s.Vm.decodeLoadIndex);
        Assert.False(File.Exists(_s.Cache + "gui/c.pkb"));
        Assert.Equal(VersionMgr.UpdateState.none, _s.Vm.state);
    }
}

using System.Text;
using Core;
using Core.Utilities;
using DevServers;

namespace Framework.Tests.Update;

/// <summary>
/// The application-split pack run against the dev update server: states in order, files in the cache root with
/// existing ones kept, the pack deleted and the flag stored, the answer after a restart, pause and resume with
/// a ranged request, and the failures (HTTP status, damaged pack, an update run in progress, unsafe names).
/// </summary>
public sealed class VersionMgrAppSplitTests : IDisposable
{
    private readonly EngineScope _s = new("and;1;1.0.0;1=0;1.1.1;");
    private readonly List<string> _events = new();
    private int _completions;

    public VersionMgrAppSplitTests()
    {
        AssetMgr.useUpdate = true;
        AssetConst.appSplit = true;
        _s.Vm.Init();
    }

    public void Dispose()
    {
        AssetConst.appSplit = false;
        _s.Dispose();
    }

    private string PackOnServer => Path.Combine(_s.Www, "res/and/appSpliteUpk1");

    // A pack of the given (name, bytes) entries, LZ4-block compressed, written the way the packing tool does.
    private static byte[] PackBytes(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(true);
            w.Write(entries.Length);
            foreach (var (name, data) in entries)
            {
                w.Write(name);
                byte[] stored = LZ4Helper.Compress(data);
                w.Write(stored.Length);
                w.Write(stored);
                w.Write(data.Length);
            }
        }
        return ms.ToArray();
    }

    private void Serve(byte[] pack)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PackOnServer)!);
        File.WriteAllBytes(PackOnServer, pack);
    }

    private void Load(int readSleep = 0) =>
        _s.Vm.AppSplitLoad(() => _completions++, (d, t) => { }, st => _events.Add("state " + (int)st),
            (k, t) => _events.Add("error " + k), readSleep);

    private void StepUntil(Func<bool> until) => _s.StepUntil(until);

    [Fact]
    public void PackIsFetchedUnpackedIntoTheCacheAndMarkedForThisBuild()
    {
        var big = new byte[300_000];
        new Random(1).NextBytes(big);
        Serve(PackBytes(("/split/a.txt", Encoding.UTF8.GetBytes("from pack")), ("\\split\\deep\\b.bin", big), ("/kept.txt", Encoding.UTF8.GetBytes("new"))));
        File.WriteAllText(Path.Combine(_s.Cache, "kept.txt"), "old");
        Assert.False(_s.Vm.AppSplitLoaded());
        Assert.False(UpdateSeams.AppSplitLoaded()); // the resource store's gate

        Load();
        StepUntil(() => _s.Vm.state == VersionMgr.UpdateState.done);

        Assert.Equal(new[] { "state 10", "state 11", "state 5" }, _events);
        Assert.Equal(1, _completions);
        Assert.Equal("from pack", File.ReadAllText(Path.Combine(_s.Cache, "split/a.txt")));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(_s.Cache, "split/deep/b.bin")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(_s.Cache, "kept.txt")));
        Assert.False(File.Exists(_s.Vm.localAppSplitURL));
        Assert.Equal("1.0.0", Util.GetString(VersionMgr.LOCAL_APP_SPLIT_FLG));
        Assert.True(UpdateSeams.AppSplitLoaded());
        Assert.Equal(new[] { "split/a.txt", "split/deep/b.bin", "kept.txt" }, _s.Vm.PendingNewPaths);
        Assert.Empty(Directory.GetFiles(_s.Cache, "*.tmp", SearchOption.AllDirectories));

        // A restart of the same build answers at once; a new build's shown version asks again.
        _s.Vm.SetAppSplitLoaded(false);
        _s.Vm.InitAppSplitLoaded();
        Assert.True(_s.Vm.AppSplitLoaded());
        _s.Vm.installVD.appShowVersion = "1.0.1";
        _s.Vm.InitAppSplitLoaded();
        Assert.False(_s.Vm.AppSplitLoaded());
    }

    [Fact]
    public void OutsideASplitBuildTheContentCountsAsPresent()
    {
        AssetConst.appSplit = false;
        _s.Vm.InitAppSplitLoaded();
        Assert.True(_s.Vm.AppSplitLoaded());
        AssetConst.appSplit = true;
        AssetMgr.useUpdate = false;
        _s.Vm.InitAppSplitLoaded();
        Assert.True(_s.Vm.AppSplitLoaded());
    }

    [Fact]
    public void PausingAndResumingContinuesTheFileWithARangedRequest()
    {
        var data = new byte[3_000_000];
        new Random(2).NextBytes(data);
        Serve(PackBytes(("/p/big.bin", data)));
        Load(readSleep: 5);
        StepUntil(() => File.Exists(_s.Vm.localAppSplitURL) && new FileInfo(_s.Vm.localAppSplitURL).Length > 0);
        _s.Vm.AppSplitLoadPuase(true);
        long at = new FileInfo(_s.Vm.localAppSplitURL).Length;
        Thread.Sleep(50);
        _s.Vm.AppSplitLoadPuase(false);
        StepUntil(() => _s.Vm.state == VersionMgr.UpdateState.done);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(_s.Cache, "p/big.bin")));
        Assert.True(at < new FileInfo(PackOnServer).Length, "paused only after the whole pack had arrived");
        Assert.Contains(_s.Server.Requests, r => r.Path.EndsWith("appSpliteUpk1", StringComparison.Ordinal) && r.Range != null && r.Status == 206);
    }

    [Fact]
    public void AnHttpErrorStatusIsANetFailureNeverAFinishedPack()
    {
        Serve(PackBytes(("/a.txt", new byte[] { 1 })));
        _s.Server.AddFault(new UpdateServer.Fault("/res/and/appSpliteUpk1", UpdateServer.FaultKind.Status, 500));
        Load();
        StepUntil(() => _events.Contains("error net"));
        Assert.Equal(VersionMgr.UpdateState.error, _s.Vm.state);
        Assert.DoesNotContain("state 11", _events);
        Assert.False(_s.Vm.AppSplitLoaded());
        Assert.False(Util.HasKey(VersionMgr.LOCAL_APP_SPLIT_FLG));
        Assert.Equal(0, _completions);
    }

    [Fact]
    public void ADamagedPackIsAnIoFailureAndThePackStays()
    {
        Serve(new byte[] { 1, 5, 0, 0, 0, 200 });
        Load();
        StepUntil(() => _events.Contains("error io"));
        Assert.Equal(VersionMgr.UpdateState.none, _s.Vm.state);
        Assert.True(File.Exists(_s.Vm.localAppSplitURL));
        Assert.False(_s.Vm.AppSplitLoaded());
    }

    [Fact]
    public void RefusedWhileAnUpdateRunIsActive()
    {
        _s.Serve("ver/and/auditVersion.txt", "");
        _s.Server.AddFault(new UpdateServer.Fault("/ver/and/auditVersion.txt", UpdateServer.FaultKind.Stall, 2000));
        _s.Start();
        Assert.NotEqual(VersionMgr.UpdateState.none, _s.Vm.state);
        var before = _s.Vm.state;
        Load();
        Assert.Equal(new[] { "error other" }, _events);
        Assert.Equal(before, _s.Vm.state);
    }

    [Fact]
    public void UnsafeNamesAreSkippedAndNeverListed()
    {
        string outside = Path.Combine(Path.GetDirectoryName(_s.Cache.TrimEnd('/'))!, "escaped.txt");
        Serve(PackBytes(("/../escaped.txt", new byte[] { 1 }), ("\\..\\escaped.txt", new byte[] { 2 }), ("/ok.txt", new byte[] { 3 })));
        Load();
        StepUntil(() => _s.Vm.state == VersionMgr.UpdateState.done);
        Assert.False(File.Exists(outside));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(Path.Combine(_s.Cache, "ok.txt")));
        Assert.Equal(new[] { "ok.txt" }, _s.Vm.PendingNewPaths);
    }

    [Fact]
    public void ReportsOfAClearedRunChangeNothing()
    {
        var data = new byte[2_000_000];
        Serve(PackBytes(("/x.bin", data)));
        _s.Server.AddFault(new UpdateServer.Fault("/res/and/appSpliteUpk1", UpdateServer.FaultKind.Stall, 300));
        Load();
        _s.Vm.Clear();
        _events.Clear();
        Thread.Sleep(600);
        for (int i = 0; i < 20; i++) { _s.Vm.Step(); Thread.Sleep(5); }
        Assert.Empty(_events);
        Assert.Equal(VersionMgr.UpdateState.none, _s.Vm.state);
        Assert.False(File.Exists(Path.Combine(_s.Cache, "x.bin")));
    }
}

using Core;
using DevServers;
using Runtime;

namespace Framework.Tests.Update;

/// <summary>
/// The update engine on folders of its own: a packaged folder with the built-in record, a data folder with the
/// cache and the settings file, and the dev update server on an update tree. Steps the engine as frames do,
/// delivering the web fetches' results between steps.
/// </summary>
public sealed class EngineScope : IDisposable
{
    public readonly TempFolder Dir = new();
    public readonly LogCapture Log = new();
    public UpdateServer Server { get; private set; }
    public VersionMgr Vm => VersionMgr.instance;
    public readonly List<string> Events = new();

    public string Cache => AssetConst.localCacheURI;
    public string Www => Dir["www"];

    public EngineScope(string packagedRecord = "and;1;1.0.0;1=0;1.1.1;")
    {
        Directory.CreateDirectory(Dir["res"]);
        File.WriteAllText(Dir["res/versionData.txt"], packagedRecord);
        File.WriteAllText(Dir["res/preloadFiles.txt"], ";");
        BuiltInResources.Root = Dir["res"];
        AssetConst.SetRoots(Dir["data"], Dir["packaged"]);
        Settings.Store = new SettingsStore(Dir["data"]);
        VersionMgr.instance.ResetForTests();
        Directory.CreateDirectory(Www);
        Server = UpdateServer.Start(Www);
        VersionMgr.SetUpdateUrls(Server.BaseUrl + "res/", Server.BaseUrl + "ver/", Server.BaseUrl + "res/", Server.BaseUrl + "ver/");
    }

    public void Serve(string rel, string text)
    {
        string path = System.IO.Path.Combine(Www, rel);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A run whose callbacks write to <see cref="Events"/>; <paramref name="onChecked"/> answers the check.</summary>
    public void Start(Action<bool>? onChecked = null, Action? onApp = null, Action<VersionMgr.ErrorType, string>? onError = null)
    {
        Vm.StartUpdate(() => Events.Add("complete"), null, s => Events.Add("state " + (int)s),
            onError ?? ((k, t) => Events.Add("error " + k + " " + t)), true,
            onChecked ?? (b => Events.Add("checked " + b)), onApp, false);
    }

    /// <summary>Steps until <paramref name="until"/> holds or 10 s pass.</summary>
    public void StepUntil(Func<bool> until)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!until() && DateTime.UtcNow < end)
        {
            MainThread.RunPending();
            EngineLog.DeliverQueued();
            Vm.Step();
            Thread.Sleep(2);
        }
        Assert.True(until(), string.Join("\n", Events));
    }

    public void Dispose()
    {
        Threader.Clear();
        FrameworkStatics.ResetForTests(); // the engine, the asset manager's update switch and the rest
        Server.Dispose();
        Settings.Unload();
        BuiltInResources.Root = null!; // back to the default folder
        Log.Dispose();
        Dir.Dispose();
    }
}

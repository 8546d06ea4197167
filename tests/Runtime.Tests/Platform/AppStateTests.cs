using Runtime;

namespace Runtime.Tests.Platform;

public class AppStateTests : IDisposable
{
    public void Dispose() => AppState.Reset();

    [Fact]
    public void LinuxFoldersFollowXdgAndDataFolderOverridesThem()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? oldCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/ignored");
            var f = new AppFolders("prod", "/opt/game");
            Assert.Equal("/tmp/xdg-data/prod", f.PersistentDataPath);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".cache", "prod"), f.TemporaryCachePath);
            Assert.Equal("/opt/game/PackagedAssets", f.PackagedAssetsPath);
            Assert.Equal("/opt/game/Resources", f.ResourcesPath);

            f.UseDataFolder("/tmp/d");
            Assert.Equal("/tmp/d/persistent", f.PersistentDataPath);
            Assert.Equal("/tmp/d/cache", f.TemporaryCachePath);
            Assert.Equal("/tmp/d/PackagedAssets", f.PackagedAssetsPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", oldCache);
        }
    }

    [Fact]
    public void OpenUrlGoesToTheOpenerAndQuitIsRequestedOnce()
    {
        var opened = new List<string>();
        AppState.UrlOpener = opened.Add;
        AppState.OpenUrl("https://example.invalid/store");
        Assert.Equal(new[] { "https://example.invalid/store" }, opened);

        int quits = 0;
        AppState.QuitRequestedEvent += () => quits++;
        AppState.Quit();
        AppState.Quit();
        Assert.True(AppState.QuitRequested);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void ReachabilityCanBeForced()
    {
        AppState.ReachabilityOverride = Reachability.NotReachable;
        Assert.Equal(Reachability.NotReachable, AppState.InternetReachability);
        AppState.ReachabilityOverride = null;
        Assert.True(Enum.IsDefined(AppState.InternetReachability));
    }
}

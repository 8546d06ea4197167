using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Runtime;

/// <summary>
/// Process-wide application state: platform, folders, reachability, URL opening, quit request and the
/// display/power flags. <see cref="Reset"/> returns everything to its defaults (tests).
/// </summary>
public static class AppState
{
    /// <summary>Name of the folders under the platform's data and cache homes.</summary>
    public const string DefaultProductName = "game-client";

    private static AppFolders? _folders;

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    public static bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

#if DEBUG
    public static bool IsDebugBuild { get; set; } = true;
#else
    public static bool IsDebugBuild { get; set; }
#endif

    public static AppFolders Folders
    {
        get => _folders ??= new AppFolders(DefaultProductName);
        set => _folders = value;
    }

    public static string PersistentDataPath => Folders.PersistentDataPath;
    public static string TemporaryCachePath => Folders.TemporaryCachePath;
    public static string PackagedAssetsPath => Folders.PackagedAssetsPath;
    public static string InstallPath => Folders.InstallPath;
    public static string ResourcesPath => Folders.ResourcesPath;

    /// <summary>The client's --data DIR: every writable and packaged folder goes under it.</summary>
    public static void UseDataFolder(string dir)
    {
        Folders.UseDataFolder(dir);
        Folders.EnsureCreated();
        Settings.Unload(); // a store already read belongs to the old folder
    }

    // ---- reachability ----

    /// <summary>Forces the answer of <see cref="InternetReachability"/> (tests, developer tools); null asks the system.</summary>
    public static Reachability? ReachabilityOverride { get; set; }

    /// <summary>Local network when any non-loopback interface is up, otherwise not reachable (Wi-Fi counts as local network).</summary>
    public static Reachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced) return forced;
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return Reachability.LocalAreaNetwork;
                }
            }
            catch (NetworkInformationException ex) { EngineLog.Warning("network interfaces unreadable: " + ex.Message); }
            return Reachability.NotReachable;
        }
    }

    // ---- URLs ----

    /// <summary>Replaces what opening a URL does (tests record it; the desktop program may launch a browser).</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>When true and no <see cref="UrlOpener"/> is set, http(s) addresses go to xdg-open if it is installed.</summary>
    public static bool LaunchBrowser { get; set; }

    public static string? LastOpenedUrl { get; private set; }

    public static void OpenUrl(string url)
    {
        LastOpenedUrl = url;
        EngineLog.Info("open URL " + url);
        if (UrlOpener != null)
        {
            try { UrlOpener(url); } catch (Exception ex) { EngineLog.Exception(ex); }
            return;
        }
        if (!LaunchBrowser) return;
        // Only web addresses reach the desktop opener: a file or desktop-entry address could start a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")) return;
        var opener = FindOnPath("xdg-open");
        if (opener == null) return;
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception ex) { EngineLog.Warning("xdg-open failed: " + ex.Message); }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    // ---- quit and flags ----

    /// <summary>Set by <see cref="Quit"/>; the host program ends its loop when it sees it.</summary>
    public static bool QuitRequested { get; private set; }

    public static event Action? QuitRequestedEvent;

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        EngineLog.Info("application quit requested");
        try { QuitRequestedEvent?.Invoke(); } catch (Exception ex) { EngineLog.Exception(ex); }
    }

    public static int TargetFrameRate { get => Time.TargetFrameRate; set => Time.TargetFrameRate = value; }

    public const int SleepNever = -1;
    public const int SleepSystemSetting = -2;

    /// <summary>Screen sleep time-out in seconds, or <see cref="SleepNever"/> / <see cref="SleepSystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SleepSystemSetting;

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground { get; set; } = true;

    public static bool IsFocused { get; set; } = true;

    public static void Reset()
    {
        _folders = null;
        Platform = DetectPlatform();
        ReachabilityOverride = null;
        UrlOpener = null;
        LaunchBrowser = false;
        LastOpenedUrl = null;
        QuitRequested = false;
        QuitRequestedEvent = null;
        SleepTimeout = SleepSystemSetting;
        MultiTouchEnabled = true;
        RunInBackground = true;
        IsFocused = true;
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;
}

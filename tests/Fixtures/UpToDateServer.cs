namespace Fixtures;

/// <summary>
/// An update server that has nothing newer than the packaged content (nginx over a tree whose record equals the
/// packaged one), and a data folder made ready for update mode against it: the URL override files point at it
/// and the stored first-start mark is set, so the run checks, finds no update and starts the game from the
/// packaged and cached content. Nothing leaves 127.0.0.1.
/// </summary>
public sealed class UpToDateServer : IDisposable
{
    /// <summary>The packaged content's version record (content/versionData.txt).</summary>
    public const string Record = "and;1;1.0.0;1=0;1.1.1;";

    private readonly NginxServer _nginx;

    public UpToDateServer(string folder)
    {
        string tree = Path.Combine(folder, "uptodate-tree");
        Directory.CreateDirectory(Path.Combine(tree, "ver", "and"));
        File.WriteAllText(Path.Combine(tree, "ver", "and", "auditVersion.txt"), "");
        File.WriteAllText(Path.Combine(tree, "ver", "and", "versionData.txt"), Record);
        _nginx = NginxServer.Start(tree);
    }

    public string BaseUrl => _nginx.BaseUrl;

    public IReadOnlyList<string> Requests() => _nginx.Requests();

    /// <summary>Points the data folder's update addresses at this server; with <paramref name="started"/> the first-start wipe is skipped.</summary>
    public void Prepare(string data, bool started = true) => PointAt(data, BaseUrl + "ver/", BaseUrl + "res/", started);

    /// <summary>Writes the four URL override files into the data folder's cache root and, when asked, the first-start mark.</summary>
    public static void PointAt(string data, string versionUrl, string resourceUrl, bool started)
    {
        string root = Path.Combine(data, "persistent", "assets");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "versionFileURL.txt"), versionUrl);
        File.WriteAllText(Path.Combine(root, "versionFileURLReserve.txt"), versionUrl);
        File.WriteAllText(Path.Combine(root, "sourcesUpdateURL.txt"), resourceUrl);
        File.WriteAllText(Path.Combine(root, "sourcesUpdateURLReserve.txt"), resourceUrl);
        if (!started) return;
        string settings = Path.Combine(data, "persistent", "settings.json");
        if (!File.Exists(settings)) File.WriteAllText(settings, """{ "LOCAL_APP_DECODE_FLG": { "string": "1.0.0" } }""");
    }

    public void Dispose() => _nginx.Dispose();
}

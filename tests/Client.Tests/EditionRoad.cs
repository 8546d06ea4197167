using PackTool;

namespace Client.Tests;

/// <summary>
/// The update road of scripts/run.sh for the client's run tests: the update tree of the content edition in
/// content-update/ built by the package tool, and data folders pointed at an update server that serves it.
/// </summary>
internal static class EditionRoad
{
    /// <summary>First-scene settings in update mode, with the launcher's log lines.</summary>
    public const string UpdateConfig = """{ "GameConfig": { "useLocalAssets": false, "debugFlg": true, "logLevel": "DEBUG" } }""";

    /// <summary>Builds the update tree into <paramref name="tree"/>; answers the version record.</summary>
    public static string BuildTree(string tree) =>
        ContentEdition.Build(ProbeFiles.RepoFile("content"), ProbeFiles.RepoFile("content-update"), tree);

    /// <summary>
    /// Makes <paramref name="data"/> a data folder pointed at the update server, with the packaged folder as the
    /// build made it (copied once) and reports kept local; answers the folder.
    /// </summary>
    public static string DataFolder(string data, string baseUrl)
    {
        if (!Directory.Exists(Path.Combine(data, "PackagedAssets")))
            ProbeFiles.CopyTree(Path.Combine(ProbeFiles.ClientBuildFolder(), "PackagedAssets"), Path.Combine(data, "PackagedAssets"));
        UpToDateServer.PointAt(data, baseUrl + "ver/", baseUrl + "res/", started: false);
        File.WriteAllText(Path.Combine(data, "client.json"), "{\"report\":{\"host\":\"\"}}");
        return data;
    }
}

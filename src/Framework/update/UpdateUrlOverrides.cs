using Runtime;

namespace Core
{
    /// <summary>
    /// The URL override files of the cache root ("sourcesUpdateURL.txt", "versionFileURL.txt",
    /// "sourcesUpdateURLReserve.txt", "versionFileURLReserve.txt"). A file that exists replaces its update address
    /// with its text, trimmed; a text that is not an absolute http(s) address ending in "/" is ignored with a
    /// warning (a stray newline or a placeholder would otherwise break every request). A missing file is written
    /// with the current address, so a developer can edit it for the next start.
    /// </summary>
    public static class UpdateUrlOverrides
    {
        public static readonly string[] FileNames =
            { "sourcesUpdateURL.txt", "versionFileURL.txt", "sourcesUpdateURLReserve.txt", "versionFileURLReserve.txt" };

        public static void Apply()
        {
            VersionMgr.sourcesUpdateURL = Read(FileNames[0], VersionMgr.sourcesUpdateURL);
            VersionMgr.versionFileURL = Read(FileNames[1], VersionMgr.versionFileURL);
            VersionMgr.sourcesUpdateURLReserve = Read(FileNames[2], VersionMgr.sourcesUpdateURLReserve);
            VersionMgr.versionFileURLReserve = Read(FileNames[3], VersionMgr.versionFileURLReserve);
        }

        private static string Read(string fileName, string current)
        {
            string path = AssetConst.localCacheURI + fileName;
            if (!FileTool.IsExistFile(path))
            {
                FileTool.WriteAllText(path, current);
                return current;
            }
            string text = (FileTool.ReadAllText(path) ?? "").Trim();
            if (!IsUpdateAddress(text))
            {
                Logger.LogWarning("update address override " + fileName + " ignored: not an absolute http(s) address ending in \"/\"");
                return current;
            }
            if (text != current) Logger.LogWarning("update address from " + fileName + ": " + text);
            return text;
        }

        /// <summary>An absolute http or https address that ends in "/".</summary>
        public static bool IsUpdateAddress(string text) => text.EndsWith('/') && AssetsBehaviour.IsWebAddress(text);
    }
}

namespace Core
{
    /// <summary>
    /// Where an archive or pack entry name lands below a target folder, through the engine's safe join:
    /// rooted or drive-like names, ".." segments, NUL characters and anything resolving outside the folder
    /// (or onto the folder itself) answer null.
    /// </summary>
    internal static class EntryPath
    {
        /// <summary>The name with "\" mapped to "/".</summary>
        public static string Normalise(string name) => name.Replace('\\', '/');

        public static string? Resolve(string root, string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            if (!Runtime.SafePath.TryJoin(root, Normalise(name), out string full, out _)) return null;
            string rootFull = Path.GetFullPath(root).TrimEnd('/');
            return full.TrimEnd('/') == rootFull ? null : full;
        }
    }
}

namespace Core.Utilities
{
    /// <summary>
    /// Turns a file name or path handed in by a script into a path inside the client's own folders (persistent
    /// data, temporary cache, packaged assets). Scripts come from downloads, so a name never reaches a file
    /// outside those roots: rooted paths must lie under a root, and relative ones go through the safe join.
    /// </summary>
    public static class ScriptFileAccess
    {
        /// <summary>The roots a script may read from, in lookup order (set by the application folders).</summary>
        public static Func<IReadOnlyList<string>> Roots = () => Array.Empty<string>();

        /// <summary>Joins a relative name under a root; null (logged) when it would leave the root.</summary>
        public static Func<string, string, string?> SafeJoin = DefaultSafeJoin;

        /// <summary>The full path of an existing file for a script-given path, or null.</summary>
        public static string? ResolveExisting(string? path)
        {
            foreach (string candidate in Candidates(path))
            {
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }

        /// <summary>Every allowed full path a script-given path can stand for, in root order.</summary>
        public static IEnumerable<string> Candidates(string? path)
        {
            if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) yield break;
            foreach (string root in Roots())
            {
                if (string.IsNullOrEmpty(root)) continue;
                string? relative = path;
                if (Path.IsPathRooted(path))
                {
                    relative = RelativeUnder(root, path);
                    if (relative == null) continue;
                }
                string? full = SafeJoin(root, relative);
                if (full != null) yield return full;
            }
        }

        /// <summary>The path of a rooted file relative to the root, or null when it is not below it.</summary>
        public static string? RelativeUnder(string root, string rootedPath)
        {
            string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.GetFullPath(rootedPath);
            if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return full.Substring(fullRoot.Length + 1).Replace('\\', '/');
        }

        private static string? DefaultSafeJoin(string root, string relative)
        {
            // Same rules as the engine's joiner: no rooted paths, no "..", no NUL, and the result under the root.
            if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.IndexOf('\0') >= 0
                || relative.Replace('\\', '/').Split('/').Contains(".."))
            {
                Logger.LogWarning("refused a path outside the client's folders: " + relative);
                return null;
            }
            string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
            if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Logger.LogWarning("refused a path outside the client's folders: " + relative);
                return null;
            }
            return full;
        }
    }
}

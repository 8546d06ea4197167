using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// Turns a file name or path handed in by a script into a path inside the client's own folders (persistent
    /// data, temporary cache, packaged assets). Scripts come from downloads, so a name never reaches a file
    /// outside those roots: rooted paths must lie under a root, and relative ones go through the safe join.
    /// </summary>
    public static class ScriptFileAccess
    {
        /// <summary>
        /// The roots a script may read from, in lookup order: persistent data, temporary cache, packaged
        /// assets and the built-in resources beside the program (where the script folders live). Test point, not
        /// a seam: tests point it at their own folder.
        /// </summary>
        public static Func<IReadOnlyList<string>> Roots = () => new[]
        {
            AppState.PersistentDataPath, AppState.TemporaryCachePath, AppState.PackagedAssetsPath, AppState.ResourcesPath,
        };

        /// <summary>
        /// The roots a script may write, create or remove files below (the built-in resources are read-only).
        /// Test point like <see cref="Roots"/>.
        /// </summary>
        public static Func<IReadOnlyList<string>> WriteRoots = DefaultWriteRoots;

        private static readonly Func<IReadOnlyList<string>> DefaultRoots = Roots;

        private static IReadOnlyList<string> DefaultWriteRoots() => new[]
        {
            AppState.PersistentDataPath, AppState.TemporaryCachePath, AppState.PackagedAssetsPath,
        };

        /// <summary>Both root lists back to the client's folders (tests).</summary>
        public static void ResetForTests()
        {
            Roots = DefaultRoots;
            WriteRoots = DefaultWriteRoots;
        }

        /// <summary>
        /// The full path a script-given file or folder path stands for: the first root that holds it, else (a new
        /// or missing file, which the operation then reports) its place below the first root it can lie in.
        /// Writes look only below <see cref="WriteRoots"/>. Null with the reason (logged) when the path would
        /// leave every root.
        /// </summary>
        public static (string? Path, string? Error) ForScript(string? path, bool write)
        {
            string? first = null;
            foreach (string candidate in Candidates(path, write ? WriteRoots() : Roots()))
            {
                if (File.Exists(candidate) || Directory.Exists(candidate)) return (candidate, null);
                first ??= candidate;
            }
            if (first != null) return (first, null);
            string shown = (path ?? "").Replace("\0", "\\0");
            Logger.LogWarning("refused a script path outside the client's folders: " + shown);
            return (null, shown + ": outside the client's folders" + (write ? " open to writing" : ""));
        }

        /// <summary>As <see cref="ForScript"/>, raising the refusal for operations whose failures reach the script.</summary>
        public static string ForScriptOrThrow(string? path, bool write)
        {
            var (full, error) = ForScript(path, write);
            return full ?? throw new UnauthorizedAccessException(error);
        }

        /// <summary>The full path of an existing file for a script-given path, or null.</summary>
        public static string? ResolveExisting(string? path)
        {
            bool any = false;
            foreach (string candidate in Candidates(path))
            {
                any = true;
                if (File.Exists(candidate)) return candidate;
            }
            if (!any) Logger.LogWarning("refused a script path outside the client's folders: " + (path ?? "").Replace("\0", "\\0"));
            return null;
        }

        /// <summary>A file name below one root folder (for writes), or null (logged) when it would leave it.</summary>
        public static string? Join(string root, string? fileName) => Runtime.SafePath.Join(root, fileName ?? "");

        /// <summary>Every allowed full path a script-given path can stand for, in root order.</summary>
        public static IEnumerable<string> Candidates(string? path) => Candidates(path, Roots());

        private static IEnumerable<string> Candidates(string? path, IReadOnlyList<string> roots)
        {
            if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) yield break;
            foreach (string root in roots)
            {
                if (string.IsNullOrEmpty(root)) continue;
                string? relative = path;
                if (Path.IsPathRooted(path))
                {
                    relative = RelativeUnder(root, path);
                    if (relative == null) continue;
                }
                if (Runtime.SafePath.TryJoin(root, relative, out string full, out _)) yield return full;
            }
        }

        /// <summary>The path of a rooted file relative to the root ("" for the root itself), or null when it is not below it.</summary>
        public static string? RelativeUnder(string root, string rootedPath)
        {
            string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootedPath));
            if (full == fullRoot) return "";
            if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return full.Substring(fullRoot.Length + 1).Replace('\\', '/');
        }
    }
}

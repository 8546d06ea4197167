namespace Core
{
    /// <summary>
    /// Joins a name that came from outside (an archive entry, a pack entry) to a root folder, refusing any
    /// name that could land outside it: rooted or drive-like names, ".." segments, NUL characters, and any
    /// result whose full path is not below the root.
    /// </summary>
    internal static class SafePath
    {
        /// <summary>The name with "\" mapped to "/".</summary>
        public static string Normalise(string name) => name.Replace('\\', '/');

        /// <summary>True when the name (already normalised) has a ".." segment.</summary>
        public static bool HasParentSegment(string name)
        {
            foreach (var seg in name.Split('/'))
                if (seg == "..") return true;
            return false;
        }

        /// <summary>True for "/x" and "C:x"-style names.</summary>
        public static bool IsRooted(string name) =>
            name.StartsWith('/') || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));

        /// <summary>
        /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when the name
        /// is rooted, has a ".." segment or a NUL, is empty, or resolves outside the root.
        /// </summary>
        public static string? Join(string root, string relative)
        {
            if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
            string rel = Normalise(relative);
            if (IsRooted(rel) || HasParentSegment(rel)) return null;
            string rootFull = Path.GetFullPath(root);
            if (!rootFull.EndsWith('/')) rootFull += "/";
            string full = Path.GetFullPath(rootFull + rel);
            return full.StartsWith(rootFull, StringComparison.Ordinal) && full.Length > rootFull.Length ? full : null;
        }
    }
}

namespace Runtime;

/// <summary>
/// Joins a root folder and a relative path that came from outside (a script, a server, an archive entry, a
/// packaged list) so that the result can never leave the root. Rooted paths, ".." segments, NUL characters
/// and drive or UNC forms are refused; the full path must still lie under the root after normalisation.
/// </summary>
public static class SafePath
{
    /// <summary>The full path, or null (with a warning) when <paramref name="relative"/> is refused.</summary>
    public static string? Join(string root, string relative)
    {
        if (TryJoin(root, relative, out var full, out var reason)) return full;
        EngineLog.Warning($"refused path '{Printable(relative)}': {reason}");
        return null;
    }

    /// <summary>Like <see cref="Join"/> without logging.</summary>
    public static bool TryJoin(string root, string relative, out string full, out string reason)
    {
        full = "";
        reason = "";
        if (relative == null) { reason = "no path"; return false; }
        if (relative.IndexOf('\0') >= 0) { reason = "contains NUL"; return false; }
        string r = relative.Replace('\\', '/');
        if (r.StartsWith('/') || Path.IsPathRooted(relative) || (r.Length >= 2 && r[1] == ':'))
        {
            reason = "rooted";
            return false;
        }
        foreach (var part in r.Split('/'))
        {
            if (part == "..") { reason = "contains '..'"; return false; }
        }
        string rootFull = Path.GetFullPath(root);
        string candidate = Path.GetFullPath(Path.Combine(rootFull, r));
        string rootWithSep = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (candidate != rootFull && !candidate.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            reason = "outside its root";
            return false;
        }
        full = candidate;
        return true;
    }

    /// <summary>True when <paramref name="path"/> (already full) lies under <paramref name="root"/>.</summary>
    public static bool IsUnder(string root, string path)
    {
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(path);
        return full.StartsWith(rootFull, StringComparison.Ordinal) || full + Path.DirectorySeparatorChar == rootFull;
    }

    private static string Printable(string? s) => s == null ? "" : s.Replace("\0", "\\0");
}

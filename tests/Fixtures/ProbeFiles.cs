namespace Fixtures;

/// <summary>Finds files of the source tree (probe scripts, sample content) from the test's output folder.</summary>
public static class ProbeFiles
{
    public static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
            if (File.Exists(p) || Directory.Exists(p)) return p;
        }
        throw new FileNotFoundException(Path.Combine(parts));
    }

    /// <summary>A Lua string literal of a path (long brackets, so backslashes and quotes need no escapes).</summary>
    public static string LuaLiteral(string s) => "[==[" + s + "]==]";
}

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

    /// <summary>
    /// The client's own build folder, where the package tool writes the packaged folder after every build (the
    /// copy of the program beside the tests has only its built-in resources): the same output path under src/Client.
    /// </summary>
    public static string ClientBuildFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) continue;
            string rel = Path.GetRelativePath(Path.Combine(dir.FullName, "tests", "Client.Tests"), AppContext.BaseDirectory);
            return Path.Combine(dir.FullName, "src", "Client", rel);
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

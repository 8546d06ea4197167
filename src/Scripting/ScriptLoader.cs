namespace Scripting;

/// <summary>
/// Supplies the bytes of every script file, for running files and for <c>require</c> ("a.b" and "a/b"
/// both ask for "a/b.lua"). One loader is installed for the whole process; states made later read through it too.
/// </summary>
public abstract class ScriptLoader
{
    /// <summary>The installed loader (null until one is installed).</summary>
    public static ScriptLoader? Installed { get; set; }

    /// <summary>Bytes of the script file named by its path relative to the script root, with ".lua"; null when absent.</summary>
    public abstract byte[]? ReadFile(string fileName);

    /// <summary>Makes this loader the process's loader.</summary>
    public void Install() => Installed = this;

    /// <summary>The file name of a script given to run: ".lua" is added when missing.</summary>
    public static string FileNameOf(string name)
    {
        name = name.Replace('\\', '/');
        return name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name : name + ".lua";
    }

    internal static byte[]? Read(string fileName)
    {
        var loader = Installed;
        if (loader == null)
        {
            ScriptLog.Warning("no script loader is installed; cannot read " + fileName);
            return null;
        }
        try
        {
            return loader.ReadFile(fileName);
        }
        catch (Exception e)
        {
            Runtime.EngineLog.Error("script loader failed on " + fileName + ": " + e.Message);
            return null;
        }
    }
}

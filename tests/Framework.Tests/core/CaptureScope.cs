using Core;
using Core.Platform;
using Runtime;

namespace Framework.Tests.core;

/// <summary>
/// A core scope with a started engine on "GameRoot": minimal boot scripts, the log panel's template in the
/// built-in resources, the desktop host stand-in (so the engine's frames log nothing), and the error log in
/// the scope's own cache folder.
/// </summary>
public sealed class CaptureScope : IDisposable
{
    public CaptureScope()
    {
        Scope = new CoreScope();
        string root = Path.Combine(AppState.PersistentDataPath, "builtin");
        Write(root, "Lua/Common/Global.lua", "");
        Write(root, "Lua/Main.lua", "function Main() end\nfunction DisposeGame() end\n");
        Write(root, "MAIN/UI_LogPanel.template", File.ReadAllText(Path.Combine(ContentFolder(), "MAIN", "UI_LogPanel.template")));
        BuiltInResources.Root = root;
        DesktopHostActivity.Install();
        AssetConst.RefreshRoots();
        Logger.level = Logger.LogLevel.DEBUG;
        Engine = new SceneObject("GameRoot").AddComponent<Engine>();
        Engine.StartUp();
        Scope.ClearLines();
    }

    public CoreScope Scope { get; }

    public Engine Engine { get; }

    public World World => Scope.World;

    public static string ErrorLog => Engine.ErrorLogPath;

    /// <summary>The error-log file's lines that start an entry (a time stamp), or none.</summary>
    public static string[] StampedLines() =>
        File.Exists(ErrorLog)
            ? File.ReadAllLines(ErrorLog).Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d:\t")).ToArray()
            : Array.Empty<string>();

    /// <summary>The repository's content folder (found upwards from the test binaries).</summary>
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "MAIN", "UI_LogPanel.template"))) return c;
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    private static void Write(string root, string rel, string text)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        EngineObject.DestroyNow(Scripting.ScriptHostBase.Instance);
        EngineObject.DestroyNow(Engine.Owner);
        BuiltInResources.Root = AppState.ResourcesPath;
        Scope.Dispose();
    }
}

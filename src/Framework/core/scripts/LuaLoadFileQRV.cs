using Runtime;
using Scripting;

/// <summary>
/// The client's script loader: every script file (for running and for <c>require</c>) is read through it.
/// One loader serves the whole process; <see cref="Instance"/> is the binding's installed loader itself.
/// </summary>
public class LuaLoadFileQRV : ScriptLoader
{
    /// <summary>Folder of the scripts among the built-in resources.</summary>
    public const string BuiltInScriptFolder = "Lua/";

    /// <summary>The installed loader; reading installs a new one when none is; setting replaces it.</summary>
    public static ScriptLoader Instance
    {
        get
        {
            if (Installed == null) new LuaLoadFileQRV().Install();
            return Installed!;
        }
        set => Installed = value;
    }

    /// <summary>Bytes of a script named by its path under the script root with ".lua"; null when there is none.</summary>
    public override byte[]? ReadFile(string fileName) => ReadScript(fileName);

    /// <summary>Where script bytes come from: the resource store, which reads the scripts bundle in update mode and the built-in resources otherwise. Test point, not a seam: tests read the built-in files directly.</summary>
    public static Func<string, byte[]?> ReadScript = fileName => Core.Utilities.Resourcer.GetLua(Core.AssetConst.GetAssetDir(Core.AssetType.lua), fileName);

    /// <summary>"Lua/" + name (".lua" dropped) from the built-in resources; the resources confine the path to their folder.</summary>
    public static byte[]? ReadBuiltInScript(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        string name = fileName.Replace('\\', '/');
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return BuiltInResources.ReadBytes(BuiltInScriptFolder + name, ".lua");
    }
}

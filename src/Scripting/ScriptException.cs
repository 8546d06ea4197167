namespace Scripting;

/// <summary>A script error that reached native code: the Lua message (with file and line) and the traceback.</summary>
public sealed class ScriptException(string message, string traceback) : Exception(message)
{
    public string LuaTraceback { get; } = traceback;

    public override string ToString() => Message + "\n" + LuaTraceback;
}

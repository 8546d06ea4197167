namespace Scripting;

/// <summary>
/// A registration unit: one script-facing class, registered in its own file. Units are found once per
/// process by scanning the loaded assemblies, so adding a class needs no central list.
/// </summary>
public interface IScriptBinding
{
    void Register(ScriptBinder binder);
}

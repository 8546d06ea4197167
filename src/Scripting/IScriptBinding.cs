namespace Scripting;

/// <summary>
/// A registration unit: one script-facing class, registered in its own file. Units are found once per
/// process by scanning the loaded assemblies, so adding a class needs no central list. Example:
/// <code>
/// internal sealed class UtilBinding : IScriptBinding
/// {
///     public void Register(ScriptBinder b) => b.Class&lt;Util&gt;("Util")            // "Core.Manager.X" nests tables
///         .Ctor(() => new Util())
///         .Static("Round", (double v, int d) => Util.Round(v, d))          // overloads: same name again
///         .Static("GetPos", (SceneObject go) => { Util.GetPos(go, out float x, out float y); return (x, y); })
///         .Method("Describe", (Util u, string s) => u.Describe(s))         // obj:Describe("x")
///         .Property("debug", u => u.debug, (u, v) => u.debug = v)          // no setter: read-only
///         .StaticProperty("instance", () => Util.instance)
///         .StaticEvent&lt;Action&lt;string&gt;&gt;("changed", h => Util.changed += h, h => Util.changed -= h);
/// }
/// </code>
/// </summary>
public interface IScriptBinding
{
    void Register(ScriptBinder binder);
}

using Runtime;
using Scripting;

/// <summary>A grid item whose data element is a script table; a new table is logged with its "name" field.</summary>
public sealed class LuaPhalanxItem : Component, IAsynPhalanxItem<ScriptTable?>
{
    public ScriptTable? _data;

    public ScriptTable? data
    {
        get => _data;
        set
        {
            if (!Equals(_data, value)) _data = value;
            if (_data != null) Logger.Log(Name + "luaTable" + (_data["name"]?.ToString() ?? ""));
        }
    }
}

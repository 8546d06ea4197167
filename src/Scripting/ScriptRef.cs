namespace Scripting;

/// <summary>
/// A registry reference to a script value. References compare by the identity of the value in its state,
/// so script tables and functions can key C# dictionaries. A reference dropped without
/// <see cref="Dispose"/> is freed later on the main thread.
/// </summary>
public abstract class ScriptRef : IDisposable
{
    private int _ref;
    private readonly IntPtr _identity;

    internal ScriptRef(ScriptState state, int reference)
    {
        State = state;
        _ref = reference;
        state.PushRef(reference);
        _identity = LuaApi.lua_topointer(state.L, -1);
        LuaApi.Pop(state.L, 1);
    }

    ~ScriptRef()
    {
        if (_ref > 0) State.QueueDeadRef(_ref);
    }

    public ScriptState State { get; }

    internal int Reference => _ref;

    /// <summary>False once released or once its state is closed.</summary>
    public bool IsAlive => _ref > 0 && State.IsAlive;

    internal void PushTo(ScriptState s, IntPtr L)
    {
        if (_ref > 0 && ReferenceEquals(s, State) && State.IsAlive) LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        else LuaApi.lua_pushnil(L);
    }

    /// <summary>Releases the reference.</summary>
    public virtual void Dispose()
    {
        ReleaseNow();
        GC.SuppressFinalize(this);
    }

    protected void ReleaseNow()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0) State.ReleaseRef(r);
    }

    public override bool Equals(object? obj) =>
        obj is ScriptRef other && ReferenceEquals(other.State, State) && other._identity == _identity && other.GetType() == GetType();

    public override int GetHashCode() => _identity.GetHashCode();
}

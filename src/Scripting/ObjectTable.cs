using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// C# objects held by one state. A script sees an object as a small userdata (a marker and a handle);
/// one object keeps one userdata while scripts hold it, so raw equality and table keys work on objects.
/// </summary>
internal sealed unsafe class ObjectTable(ScriptState state)
{
    internal const int Marker = 0x0B1EC7ED;

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public int Marker;
        public int Handle;
    }

    // Slot 0 stays empty; slots from _count on are null too, so that a handle read needs one bounds check.
    private object?[] _slots = new object?[64];
    private int _count = 1;
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _weakRef;

    public int Count => _ids.Count;

    internal void Init()
    {
        IntPtr L = state.L;
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "v");
        LuaApi.RawSetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        _weakRef = state.MakeRef();
    }

    /// <summary>Pushes the object's userdata (nil for null or a destroyed object).</summary>
    public void Push(IntPtr L, object? o)
    {
        if (o == null || ObjectLiveness.IsDead(o))
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        bool identity = !o.GetType().IsValueType;
        if (identity && _ids.TryGetValue(o, out int h))
        {
            state.PushRef(_weakRef);
            int t = LuaApi.lua_rawgeti(L, -1, h);
            if (t == LuaApi.TUserData)
            {
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.Pop(L, 1);
                return;
            }
            // The userdata was collected but its finaliser has not run yet: make a new one.
            LuaApi.Pop(L, 2);
        }
        h = Alloc(o);
        if (identity) _ids[o] = h;
        Box* box = (Box*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Marker = Marker;
        box->Handle = h;
        state.Binder.PushMetatable(L, o.GetType());
        LuaApi.lua_setmetatable(L, -2);
        if (identity)
        {
            state.PushRef(_weakRef);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawseti(L, -2, h);
            LuaApi.Pop(L, 1);
        }
    }

    private int Alloc(object o)
    {
        if (_free.Count > 0)
        {
            int h = _free.Pop();
            _slots[h] = o;
            return h;
        }
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            SlotsMoved?.Invoke(_slots);
        }
        _slots[_count] = o;
        return _count++;
    }

    /// <summary>The object of a binding userdata at idx (null when destroyed); false for any other value.</summary>
    public bool TryGet(IntPtr L, int idx, out object? o)
    {
        o = null;
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData || LuaApi.lua_rawlen(L, idx) != (ulong)sizeof(Box)) return false;
        Box* box = (Box*)LuaApi.lua_touserdata(L, idx);
        if (box->Marker != Marker || (uint)box->Handle >= (uint)_count) return false;
        o = _slots[box->Handle];
        if (o != null && ObjectLiveness.IsDead(o)) o = null;
        return true;
    }

    /// <summary>The slots by handle, as the fast path reads them (a new array after <see cref="SlotsMoved"/>).</summary>
    internal object?[] Slots => _slots;

    /// <summary>The slots grew into a new array (fast calls keep the array itself: one indirection less per call).</summary>
    internal event Action<object?[]>? SlotsMoved;

    /// <summary>What the slot of a handle holds (null for a free or unknown one), destroyed or not.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public object? Slot(int h) => (uint)h < (uint)_slots.Length ? _slots[h] : null;

    /// <summary>
    /// A handle scripts know the object by, or 0 when it has none yet. The last answer is kept: hot loops
    /// return the same object again (any handle whose slot holds the object leads the wrapper to it).
    /// </summary>
    public int HandleOf(object o)
    {
        if (ReferenceEquals(o, _lastObject) && (uint)_lastHandle < (uint)_count && ReferenceEquals(_slots[_lastHandle], o)) return _lastHandle;
        if (o.GetType().IsValueType || !_ids.TryGetValue(o, out int h)) return 0;
        _lastObject = o;
        _lastHandle = h;
        return h;
    }

    private object? _lastObject;
    private int _lastHandle;

    /// <summary>Pushes the userdata of the object at a handle (nil when it is gone).</summary>
    public void PushHandle(IntPtr L, int h) => Push(L, (uint)h < (uint)_count ? _slots[h] : null);

    internal int WeakRef => _weakRef;

    /// <summary>The userdata's finaliser: forget the handle (the object may have a newer userdata).</summary>
    public void Collect(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData || LuaApi.lua_rawlen(L, idx) != (ulong)sizeof(Box)) return;
        Box* box = (Box*)LuaApi.lua_touserdata(L, idx);
        int h = box->Handle;
        if (box->Marker != Marker || h <= 0 || h >= _count) return;
        box->Marker = 0;
        object? o = _slots[h];
        _slots[h] = null;
        _free.Push(h);
        if (o != null && _ids.TryGetValue(o, out int cur) && cur == h) _ids.Remove(o);
    }

    public void Clear()
    {
        _lastObject = null;
        Array.Clear(_slots);
        _count = 1;
        _free.Clear();
        _ids.Clear();
    }
}

using System.Reflection;
using System.Text;

namespace Scripting;

/// <summary>
/// Registers script-facing classes with one state: under their namespace as nested global tables, or
/// as globals. Objects of a class get one metatable; members of registered base classes are inherited.
/// </summary>
public sealed class ScriptBinder
{
    private static List<Type>? _unitTypes;

    private readonly ScriptState _state;
    private readonly Dictionary<Type, ClassBinding> _classes = new();
    private readonly List<ClassBinding> _order = new();
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _classMeta = new();
    private readonly Dictionary<Type, int> _plainMeta = new();
    private Glue? _eq, _tostring, _gc;
    private int _memberFactory;
    private bool _eventAccessor;

    internal ScriptBinder(ScriptState state) => _state = state;

    /// <summary>Runs every registration unit found in the loaded assemblies, then builds the Lua side.</summary>
    public void BindAll()
    {
        foreach (Type t in UnitTypes())
        {
            try
            {
                ((IScriptBinding)Activator.CreateInstance(t)!).Register(this);
            }
            catch (Exception e)
            {
                Runtime.EngineLog.Error("script binding " + t.Name + " failed: " + e.Message);
            }
        }
        Complete();
    }

    /// <summary>Runs one registration unit.</summary>
    public void Bind(IScriptBinding unit)
    {
        unit.Register(this);
        Complete();
    }

    private static List<Type> UnitTypes()
    {
        if (_unitTypes != null) return _unitTypes;
        var own = typeof(IScriptBinding).Assembly;
        var list = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm != own && !asm.GetReferencedAssemblies().Any(r => r.Name == own.GetName().Name)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            list.AddRange(types.Where(t => typeof(IScriptBinding).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                                           && t.GetConstructor(Type.EmptyTypes) != null && !t.IsGenericTypeDefinition));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return _unitTypes = list;
    }

    /// <summary>Forgets the scanned units (tests that load assemblies later).</summary>
    internal static void Rescan() => _unitTypes = null;

    /// <summary>The registration of class T under its dotted script name (null: no global table). Repeated calls extend it.</summary>
    public ClassBinding<T> Class<T>(string? fullName)
    {
        if (_classes.TryGetValue(typeof(T), out var existing)) return (ClassBinding<T>)existing;
        var c = new ClassBinding<T>(this, fullName);
        _classes[typeof(T)] = c;
        _order.Add(c);
        return c;
    }

    /// <summary>An enum as a table of its names and integer values.</summary>
    public void Enum<TEnum>(string fullName) where TEnum : struct, Enum
    {
        IntPtr L = _state.L;
        PushPath(L, fullName);
        foreach (TEnum v in System.Enum.GetValues<TEnum>())
        {
            LuaApi.lua_pushinteger(L, Convert.ToInt64(v));
            LuaApi.RawSetField(L, -2, v.ToString());
        }
        LuaApi.Pop(L, 1);
    }

    /// <summary>A delegate type that scripts build from a function: <c>Name(fn)</c>. The factory is optional.</summary>
    public void Delegate<D>(string fullName, Func<ScriptFunction, D>? fromScript = null) where D : System.Delegate
    {
        if (fromScript != null) ScriptDelegates.Register(fromScript);
        Class<D>(fullName).Ctor((ScriptFunction fn) => ScriptDelegates.Create<D>(fn)!);
    }

    internal void EnsureEventAccessor()
    {
        if (_eventAccessor) return;
        _eventAccessor = true;
        Class<ScriptEventAccessor>(null)
            .Method("Add", (ScriptEventAccessor a, ScriptFunction f) => a.Add(f))
            .Method("Remove", (ScriptEventAccessor a, ScriptFunction f) => a.Remove(f))
            .Method("Count", (ScriptEventAccessor a) => a.Count)
            .Method("__add", (ScriptEventAccessor a, ScriptFunction f) => { a.Add(f); return a; })
            .Method("__sub", (ScriptEventAccessor a, ScriptFunction f) => { a.Remove(f); return a; });
    }

    /// <summary>Builds the tables and metatables of every class registered since the last call.</summary>
    public void Complete()
    {
        if (!_state.IsAlive) return;
        EnsureMetaGlue();
        foreach (var c in _order.ToList())
        {
            if (c.Built) continue;
            c.Built = true;
            BuildClass(c);
        }
        LuaApi.lua_settop(_state.L, 0);
    }

    internal string ScriptNameOf(Type t)
    {
        for (Type? b = t; b != null; b = b.BaseType)
            if (_classes.TryGetValue(b, out var c)) return c.ScriptName;
        return t.Name;
    }

    /// <summary>Objects of a type without a binding but with a custom conversion are pushed by it.</summary>
    internal bool TryPushCustom(IntPtr L, object o)
    {
        if (ScriptConverters.Custom.Count == 0 || !ScriptConverters.Custom.TryGetValue(o.GetType(), out var c)) return false;
        c.PushBoxed(_state, L, o);
        return true;
    }

    /// <summary>Pushes the metatable for objects of run-time type t.</summary>
    internal void PushMetatable(IntPtr L, Type t)
    {
        if (!_metatables.TryGetValue(t, out int r))
        {
            bool found = false;
            for (Type? b = t; b != null && !found; b = b.BaseType) found = _classMeta.TryGetValue(b, out r);
            // Objects known to scripts only by an interface use the interface's binding.
            if (!found)
                foreach (Type i in t.GetInterfaces())
                    if (found = _classMeta.TryGetValue(i, out r)) break;
            if (!found && !_plainMeta.TryGetValue(t, out r))
            {
                BuildMetatable(L, t.Name, null);
                r = _state.MakeRef();
                _plainMeta[t] = r;
            }
            _metatables[t] = r;
        }
        _state.PushRef(r);
    }

    private void EnsureMetaGlue()
    {
        if (_eq != null) return;
        _eq = new FuncGlue(_state, (s, L) =>
        {
            bool eq = s.Objects.TryGet(L, 1, out object? a) & s.Objects.TryGet(L, 2, out object? b) &&
                      (ReferenceEquals(a, b) || (a != null && a.Equals(b)));
            LuaApi.lua_pushboolean(L, eq ? 1 : 0);
            return 1;
        });
        _tostring = new FuncGlue(_state, (s, L) =>
        {
            string text = s.Objects.TryGet(L, 1, out object? o) ? o == null ? "null" : SafeToString(o) : "userdata";
            LuaApi.PushString(L, text);
            return 1;
        });
        _gc = new FuncGlue(_state, (s, L) =>
        {
            s.Objects.Collect(L, 1);
            return 0;
        });
        const string source = """
local methods, getters, setters, E, err, cname, isStatic, fastget, fastset = ...
local rawset, tostring = rawset, tostring
-- Members on the native fast path come first (their wrappers raise their own errors); no method shares their names.
local function index(o, k)
  local f = fastget[k]
  if f ~= nil then return f(o) end
  local m = methods[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then
    local r, e = g(o)
    if r == E then err(e, 0) end
    return r
  end
  return nil
end
local function newindex(o, k, v)
  local f = fastset[k]
  if f ~= nil then f(o, v) return end
  local s = setters[k]
  if s ~= nil then
    local r, e = s(o, v)
    if r == E then err(e, 0) end
    return
  end
  if getters[k] ~= nil then err("'" .. tostring(k) .. "' of " .. cname .. " is read-only", 2) end
  if isStatic then rawset(o, k, v) return end
  err("cannot set '" .. tostring(k) .. "': " .. cname .. " has no such field or property", 2)
end
return index, newindex
""";
        if (!_state.LoadChunk(Encoding.UTF8.GetBytes(source), ScriptState.BindingChunk, out string? err))
            throw new InvalidOperationException(err);
        _memberFactory = _state.MakeRef();
    }

    private static string SafeToString(object o)
    {
        try { return o.ToString() ?? o.GetType().Name; }
        catch { return o.GetType().Name; }
    }

    /// <summary>All members of c and its registered bases (the class's own first).</summary>
    private IEnumerable<ClassBinding> Chain(ClassBinding c)
    {
        for (Type? b = c.Type; b != null; b = b.BaseType)
            if (_classes.TryGetValue(b, out var x)) yield return x;
    }

    private void BuildClass(ClassBinding c)
    {
        IntPtr L = _state.L;
        LuaApi.lua_checkstack(L, 16);
        var chain = Chain(c).ToList();
        // One method group per name, with the overloads of the bases after the class's own.
        var groups = new List<(string Name, MethodGroup Group)>();
        var names = chain.SelectMany(x => x.MethodOrder).Distinct().ToList();
        foreach (string name in names)
        {
            var overloads = chain.Where(x => x.Methods.ContainsKey(name)).SelectMany(x => x.Methods[name]).ToList();
            groups.Add((name, new MethodGroup(_state, c.ScriptName + "." + name, overloads) { Leaf = chain.Any(x => x.Leaves.Contains(name)) }));
        }

        // Metatable of the objects.
        BuildMetatable(L, c.ScriptName, c, groups);
        var kind = _state.Structs.Enabled ? ValueStruct.Of(c.Type) : null;
        if (kind != null) _state.Structs.AttachMetatable(L, kind);
        int mt = _state.MakeRef();
        _classMeta[c.Type] = mt;
        _metatables.Clear();

        if (c.FullName == null) return;
        // The class table: statics, the instance methods (callable as Class.Method(obj, ...)) and New.
        PushPath(L, c.FullName);
        int table = LuaApi.lua_gettop(L);
        foreach (var (name, g) in groups)
        {
            if (name.StartsWith("__", StringComparison.Ordinal)) continue;
            g.PushFunction(L);
            LuaApi.RawSetField(L, table, name);
        }
        MethodGroup? ctor = null;
        if (c.Ctors.Count > 0)
        {
            ctor = new MethodGroup(_state, c.ScriptName + ".New", c.Ctors);
            ctor.PushFunction(L);
            LuaApi.RawSetField(L, table, "New");
        }
        LuaApi.lua_createtable(L, 0, 4);
        int meta = LuaApi.lua_gettop(L);
        PushIndexPair(L, new List<(string, MethodGroup)>(), Statics(chain, true), Statics(chain, false), c.ScriptName, true, chain);
        LuaApi.RawSetField(L, meta, "__newindex");
        LuaApi.RawSetField(L, meta, "__index");
        if (ctor != null)
        {
            // Class(...) constructs as Class.New(...) does.
            LuaApi.RawGetField(L, table, "New");
            if (!_state.LoadChunk("local new = ... return function(_, ...) return new(...) end"u8, ScriptState.BindingChunk, out string? err))
                throw new InvalidOperationException(err);
            LuaApi.lua_rotate(L, -2, 1);
            if (!_state.ProtectedCall(1, 1, out string? msg, out _)) throw new InvalidOperationException(msg);
            LuaApi.RawSetField(L, meta, "__call");
            if (kind != null) _state.Structs.AttachConstructor(L, kind, table, meta);
        }
        LuaApi.lua_setmetatable(L, table);
        LuaApi.lua_settop(L, table - 1);
    }

    private static Dictionary<string, Func<ScriptState, IntPtr, int>> Statics(List<ClassBinding> chain, bool getters)
    {
        var d = new Dictionary<string, Func<ScriptState, IntPtr, int>>();
        foreach (var x in chain)
            foreach (var kv in getters ? x.StaticGetters : x.StaticSetters)
                d.TryAdd(kv.Key, kv.Value);
        return d;
    }

    private void BuildMetatable(IntPtr L, string name, ClassBinding? c, List<(string Name, MethodGroup Group)>? groups = null)
    {
        EnsureMetaGlue();
        var chain = c == null ? new List<ClassBinding>() : Chain(c).ToList();
        if (groups == null)
        {
            groups = new List<(string, MethodGroup)>();
            foreach (string n in chain.SelectMany(x => x.MethodOrder).Distinct().ToList())
                groups.Add((n, new MethodGroup(_state, name + "." + n, chain.Where(x => x.Methods.ContainsKey(n)).SelectMany(x => x.Methods[n]).ToList())
                    { Leaf = chain.Any(x => x.Leaves.Contains(n)) }));
        }
        var getters = new Dictionary<string, Func<ScriptState, IntPtr, int>>();
        var setters = new Dictionary<string, Func<ScriptState, IntPtr, int>>();
        foreach (var x in chain)
        {
            foreach (var kv in x.Getters) getters.TryAdd(kv.Key, kv.Value);
            foreach (var kv in x.Setters) setters.TryAdd(kv.Key, kv.Value);
        }
        LuaApi.lua_checkstack(L, 16);
        LuaApi.lua_createtable(L, 0, 8);
        int mt = LuaApi.lua_gettop(L);
        PushIndexPair(L, groups.Where(g => !g.Name.StartsWith("__", StringComparison.Ordinal)).ToList(), getters, setters, name, false, chain);
        LuaApi.RawSetField(L, mt, "__newindex");
        LuaApi.RawSetField(L, mt, "__index");
        _eq!.PushClosure(L);
        LuaApi.RawSetField(L, mt, "__eq");
        _tostring!.PushClosure(L);
        LuaApi.RawSetField(L, mt, "__tostring");
        _gc!.PushClosure(L);
        LuaApi.RawSetField(L, mt, "__gc");
        LuaApi.PushString(L, name);
        LuaApi.RawSetField(L, mt, "__name");
        foreach (var (n, g) in groups)
        {
            if (!n.StartsWith("__", StringComparison.Ordinal)) continue;
            g.PushFunction(L);
            LuaApi.RawSetField(L, mt, n);
        }
    }

    /// <summary>Pushes the __index and __newindex functions over the given members.</summary>
    private void PushIndexPair(IntPtr L, List<(string Name, MethodGroup Group)> methods,
        Dictionary<string, Func<ScriptState, IntPtr, int>> getters, Dictionary<string, Func<ScriptState, IntPtr, int>> setters,
        string className, bool isStatic, List<ClassBinding> chain)
    {
        LuaApi.lua_checkstack(L, 48);
        _state.PushRef(_memberFactory);
        int factory = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, methods.Count);
        foreach (var (n, g) in methods)
        {
            g.PushFunction(L);
            LuaApi.RawSetField(L, -2, n);
        }
        var methodNames = methods.Select(m => m.Name).ToHashSet();
        LuaApi.lua_createtable(L, 0, getters.Count);
        LuaApi.lua_createtable(L, 0, setters.Count);
        LuaApi.lua_pushlightuserdata(L, ScriptState.ErrorMarker);
        _state.PushErrorFunction();
        LuaApi.PushString(L, className);
        LuaApi.lua_pushboolean(L, isStatic ? 1 : 0);
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_createtable(L, 0, 4);
        foreach (bool get in new[] { true, false })
        {
            var d = get ? getters : setters;
            int all = factory + (get ? 2 : 3), fast = factory + (get ? 8 : 9);
            string kind = (isStatic ? "s" : "") + (get ? "get:" : "set:");
            foreach (var kv in d)
            {
                new MemberGlue(_state, className + "." + kv.Key, kv.Value).PushClosure(L);
                bool wrapped = FastBody(chain, kind, kv.Key) is { } body && _state.Fast.TryWrap(L, body, isStatic ? 1 : 0, get ? (1, 1) : (2, 0));
                // A method of the same name wins a read, so such a getter stays behind the methods.
                if (wrapped && !(get && methodNames.Contains(kv.Key)))
                {
                    LuaApi.lua_pushvalue(L, -1);
                    LuaApi.RawSetField(L, fast, kv.Key);
                }
                LuaApi.RawSetField(L, all, kv.Key);
            }
        }
        if (!_state.ProtectedCall(9, 2, out string? msg, out _)) throw new InvalidOperationException(msg);
    }

    /// <summary>The typed delegate of a leaf property of the chain, for the fast path; null otherwise.</summary>
    private static Delegate? FastBody(List<ClassBinding> chain, string kind, string name)
    {
        if (!chain.Any(x => x.Leaves.Contains(name))) return null;
        foreach (var x in chain)
            if (x.Bodies.TryGetValue(kind + name, out var body)) return body;
        return null;
    }

    /// <summary>Pushes the table at a dotted path from the globals, making missing tables on the way.</summary>
    internal void PushPath(IntPtr L, string path)
    {
        LuaApi.PushGlobals(L);
        foreach (string part in path.Split('.'))
        {
            int t = LuaApi.RawGetField(L, -1, part);
            if (t != LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                LuaApi.lua_createtable(L, 0, 4);
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.RawSetField(L, -3, part);
            }
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.Pop(L, 1);
        }
    }
}

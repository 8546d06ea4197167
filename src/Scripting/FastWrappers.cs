using System.Text;

namespace Scripting;

/// <summary>
/// The script side of the fast path in one state: the FFI view of the native entry and, per bound member
/// whose types allow it, a Lua wrapper that checks its arguments, calls the entry through the cached
/// function pointer, raises a failure with its message, and hands anything unusual to the member's classic
/// wrapper. The wrappers hold the FFI's cast and pointer types as upvalues: scripts never see those (the
/// debug library refuses the binding's functions).
/// </summary>
internal sealed unsafe class FastWrappers(ScriptState state)
{
    private readonly Dictionary<string, int> _factories = new();
    private int _fp, _onType, _flag, _cast, _boxPointer, _takeError, _fetch, _istype, _in, _out;
    private bool _ready;

    /// <summary>
    /// Replaces the classic wrapper at the top of the stack by a fast one when the member's types allow it.
    /// <paramref name="skip"/> leading script arguments are not passed on (the class table of static members);
    /// <paramref name="rawGlue"/> set: the top is a glue closure, which gets its classic wrapper first
    /// (taking that many arguments and answering that many results). False: the top stays as it was.
    /// </summary>
    public bool TryWrap(IntPtr L, Delegate body, int skip, (int Args, int Results)? rawGlue = null)
    {
        FastCall? call = Make(body);
        if (call == null) return false;
        string kinds = new(call.Arguments.Select(t => FastPath.KindOf(t, false)).ToArray());
        char result = call.Result == null ? FastPath.None : FastPath.KindOf(call.Result, true);
        if (kinds.Contains(FastPath.None) || (call.Result != null && result == FastPath.None)) return false;
        if ((kinds + result).Any(k => ValueStruct.OfLetter(k) != null) && !state.Structs.Enabled) return false;
        // The entry carries one string per call.
        if (kinds.Count(k => k == FastPath.Text) > 1) return false;
        if (rawGlue.HasValue) state.WrapTop(rawGlue.Value.Args, rawGlue.Value.Results);
        Ready();
        call.Register(state);
        // A member of an object with at most one more argument (a property above all) and a member without
        // arguments get an entry of their own.
        IntPtr own = IntPtr.Zero;
        if ((skip == 0 && kinds.Length is 1 or 2 && kinds[0] == FastPath.Object && !kinds.Contains(FastPath.Text)) || kinds.Length == 0)
        {
            own = FastEntries.Take(call, out int slot);
            if (own != IntPtr.Zero)
            {
                state.OnClosing(() => FastEntries.Clear(slot));
                state.OnClose(() => FastEntries.Release(slot));
            }
        }
        string shape = skip + ":" + kinds + ":" + result + (own != IntPtr.Zero ? ":own" : "");
        if (!_factories.TryGetValue(shape, out int factory))
        {
            if (!state.LoadChunk(Encoding.ASCII.GetBytes(Source(skip, kinds, result, own != IntPtr.Zero)), ScriptState.BindingChunk, out string? err))
                throw new InvalidOperationException(err);
            factory = state.MakeRef();
            _factories[shape] = factory;
        }
        // factory(fp, id, slow, flag, cast, boxp, marker, objs, takeerr, fetch, err, type, istype, inb, outb, own, ontype, structs...) -> wrapper
        state.PushRef(factory);
        LuaApi.lua_insert(L, -2);
        state.PushRef(_fp);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_pushnumber(L, call.Id);
        LuaApi.lua_insert(L, -2);
        state.PushRef(_flag);
        state.PushRef(_cast);
        state.PushRef(_boxPointer);
        LuaApi.lua_pushnumber(L, ObjectTable.Marker);
        state.PushRef(state.Objects.WeakRef);
        state.PushRef(_takeError);
        state.PushRef(_fetch);
        state.PushErrorFunction();
        LuaApi.PushGlobals(L);
        LuaApi.RawGetField(L, -1, "type");
        LuaApi.lua_remove(L, -2);
        state.PushRef(_istype);
        state.PushRef(_in);
        state.PushRef(_out);
        if (own != IntPtr.Zero) LuaApi.lua_pushlightuserdata(L, own);
        else LuaApi.lua_pushnil(L);
        state.PushRef(_onType);
        if (state.Structs.Enabled)
            foreach (var v in ValueStruct.All) state.Structs.PushType(L, v);
        else
            for (int i = 0; i < ValueStruct.All.Length; i++) LuaApi.lua_pushnil(L);
        if (!state.ProtectedCall(17 + ValueStruct.All.Length, 1, out string? msg, out _)) throw new InvalidOperationException(msg);
        return true;
    }

    private static FastCall? Make(Delegate body)
    {
        Type dt = body.GetType();
        Type[] ga = dt.IsGenericType ? dt.GetGenericArguments() : [];
        bool func = dt.Name.StartsWith("Func`", StringComparison.Ordinal);
        if (!func && dt != typeof(Action) && !dt.Name.StartsWith("Action`", StringComparison.Ordinal)) return null;
        int arity = func ? ga.Length - 1 : ga.Length;
        if (arity > 4) return null;
        string name = (func ? "Scripting.FastFunc" : "Scripting.FastAction") + arity + (ga.Length > 0 ? "`" + ga.Length : "");
        Type? t = typeof(FastCall).Assembly.GetType(name);
        if (t == null) return null;
        if (ga.Length > 0) t = t.MakeGenericType(ga);
        return (FastCall)Activator.CreateInstance(t, body)!;
    }

    private void Ready()
    {
        if (_ready) return;
        _ready = true;
        IntPtr L = state.L;
        const string setup = """
            local ffi, entry, flag, inb, outb = ...
            ffi.cdef("typedef struct { int32_t marker; int32_t handle; } binding_box_t;")
            return ffi.cast("double (*)(int32_t, double, double, double, double, const char *, int32_t)", entry), ffi.cast("int32_t *", flag),
                   ffi.cast, ffi.typeof("binding_box_t *"), ffi.istype, ffi.cast("float *", inb), ffi.cast("float *", outb),
                   ffi.typeof("double (*)(int32_t, double)")
            """;
        if (!state.LoadChunk(Encoding.ASCII.GetBytes(setup), ScriptState.BindingChunk, out string? err))
            throw new InvalidOperationException(err);
        state.PushFfi();
        LuaApi.lua_pushlightuserdata(L, (IntPtr)FastPath.Entry);
        LuaApi.lua_pushlightuserdata(L, (IntPtr)FastPath.Flag);
        LuaApi.lua_pushlightuserdata(L, (IntPtr)FastPath.In);
        LuaApi.lua_pushlightuserdata(L, (IntPtr)FastPath.Out);
        if (!state.ProtectedCall(5, 8, out string? msg, out _)) throw new InvalidOperationException(msg);
        _onType = state.MakeRef();
        _out = state.MakeRef();
        _in = state.MakeRef();
        _istype = state.MakeRef();
        _boxPointer = state.MakeRef();
        _cast = state.MakeRef();
        _flag = state.MakeRef();
        _fp = state.MakeRef();
        new FuncGlue(state, static (s, L1) =>
        {
            LuaApi.PushString(L1, s.PendingError ?? "error");
            s.PendingError = null;
            return 1;
        }).PushClosure(L);
        _takeError = state.MakeRef();
        new FuncGlue(state, static (s, L1) =>
        {
            int h = (int)LuaApi.lua_tonumberx(L1, 1, null);
            if (h > 0) s.Objects.PushHandle(L1, h);
            else
            {
                object? o = s.PendingResult;
                s.PendingResult = null;
                Conv.PushObject(s, L1, o);
            }
            return 1;
        }).PushClosure(L);
        _fetch = state.MakeRef();
    }

    /// <summary>The wrapper factory of one shape: skipped arguments, argument kinds, result kind.</summary>
    private static string Source(int skip, string kinds, char result, bool own)
    {
        int n = skip + kinds.Length;
        string ps = string.Join(", ", Enumerable.Range(1, n).Select(i => "p" + i));
        var checks = new List<string>();
        var boxes = new StringBuilder();
        var args = new List<string>();
        string text = "nil, 0";
        for (int k = 0; k < kinds.Length; k++)
        {
            string p = "p" + (skip + k + 1);
            switch (kinds[k])
            {
                case FastPath.Number:
                    checks.Add("type(" + p + ") ~= \"number\"");
                    args.Add(p);
                    break;
                case FastPath.Text:
                    // The VM hands the entry its own bytes.
                    checks.Add("type(" + p + ") ~= \"string\"");
                    text = p + ", #" + p;
                    args.Add("0");
                    break;
                case FastPath.Boolean:
                    checks.Add("type(" + p + ") ~= \"boolean\"");
                    args.Add("(" + p + " and 1 or 0)");
                    break;
                case var c when ValueStruct.OfLetter(c) is { } v:
                {
                    // The floats go to the argument buffer, four per struct argument; the offset goes as the argument.
                    int slot = args.Count;
                    checks.Add("not istype(S" + c + ", " + p + ")");
                    for (int j = 0; j < v.Fields.Length; j++)
                        boxes.Append("  inb[" + (slot * 4 + j) + "] = " + p + "." + v.Fields[j] + "\n");
                    args.Add((slot * 16).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                }
                default:
                    checks.Add("type(" + p + ") ~= \"userdata\"");
                    boxes.Append("  local b" + k + " = cast(boxp, " + p + ")\n  if b" + k + ".marker ~= M then return slow(" + ps + ") end\n");
                    args.Add("b" + k + ".handle");
                    break;
            }
        }
        string call = own
            ? "own(" + (args.Count > 0 ? args[0] : "0") + ", " + (args.Count > 1 ? args[1] : "0") + ")"
            : "fp(id, " + string.Join(", ", args.Concat(Enumerable.Repeat("0", 4 - args.Count))) + ", " + text + ")";
        var sb = new StringBuilder();
        sb.Append("local fp, id, slow, flag, cast, boxp, M, objs, takeerr, fetch, err, type, istype, inb, outb, own, ontype, ")
            .Append(string.Join(", ", ValueStruct.All.Select(v => "S" + v.Letter))).Append(" = ...\n");
        if (own) sb.Append("own = cast(ontype, own)\n");
        sb.Append("return function(").Append(ps).Append(")\n");
        if (checks.Count > 0) sb.Append("  if ").Append(string.Join(" or ", checks)).Append(" then return slow(").Append(ps).Append(") end\n");
        sb.Append(boxes);
        sb.Append("  local r = ").Append(call).Append('\n');
        sb.Append("  local f = flag[0]\n");
        sb.Append("  if f ~= 0 then\n    flag[0] = 0\n    if f == 2 then return slow(").Append(ps).Append(") end\n    err(takeerr(), 0)\n  end\n");
        sb.Append(result switch
        {
            FastPath.Number => "  return r\n",
            FastPath.Boolean => "  return r ~= 0\n",
            FastPath.Object => "  if r == 0 then return nil end\n  if r > 0 then local u = objs[r] if u ~= nil then return u end end\n  return fetch(r)\n",
            var c when ValueStruct.OfLetter(c) is { } v =>
                "  return S" + c + "(" + string.Join(", ", Enumerable.Range(0, v.Fields.Length).Select(j => "outb[" + j + "]")) + ")\n",
            _ => "",
        });
        sb.Append("end\n");
        return sb.ToString();
    }
}

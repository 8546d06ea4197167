using System.Runtime.CompilerServices;
using System.Text;

namespace Scripting;

/// <summary>
/// The FFI structs of one state (<see cref="ValueStruct"/>): their types, metatypes and script constructors.
/// Arithmetic that has a Lua form runs in Lua; every other member and metamethod goes to the class's bound
/// C# members, which read and push the structs here. When the VM's layout of native data cannot be
/// confirmed at start, the state keeps these values as boxed objects instead (<see cref="Enabled"/> false).
/// </summary>
internal sealed unsafe class StructTable
{
    private readonly ScriptState _state;
    private readonly int[] _ctypes = new int[ValueStruct.All.Length];
    private readonly int[] _impls = new int[ValueStruct.All.Length];
    private readonly int[] _ids = new int[ValueStruct.All.Length];
    private int _payloadOffset = -1;

    public StructTable(ScriptState state)
    {
        _state = state;
        Setup();
    }

    public bool Enabled { get; private set; }

    private void Setup()
    {
        IntPtr L = _state.L;
        if (!_state.LoadChunk(Encoding.ASCII.GetBytes(Source()), ScriptState.BindingChunk, out string? err))
            throw new InvalidOperationException(err);
        _state.PushFfi();
        new FuncGlue(_state, (s, L1) =>
        {
            Calibrate((int)LuaApi.lua_tonumberx(L1, 1, null), LuaApi.lua_topointer(L1, 2));
            return 0;
        }).PushClosure(L);
        int n = ValueStruct.All.Length;
        if (!_state.ProtectedCall(2, 2 * n, out string? msg, out _)) throw new InvalidOperationException(msg);
        for (int k = n - 1; k >= 0; k--)
        {
            _impls[k] = _state.MakeRef();
            _ctypes[k] = _state.MakeRef();
        }
        Enabled = _payloadOffset >= 0 && _ids.Distinct().Count() == n && !_ids.Contains(0);
    }

    /// <summary>Learns where the VM keeps a struct's data and type id from a probe whose fields are known.</summary>
    private void Calibrate(int index, IntPtr p)
    {
        if (p == IntPtr.Zero) return;
        float want = 1.5f + index;
        foreach (int off in new[] { 0, 16 })
        {
            float* f = (float*)((byte*)p + off);
            if (f[0] != want || f[1] != want + 1) continue;
            if (_payloadOffset >= 0 && _payloadOffset != off) return;
            _payloadOffset = off;
            _ids[index] = *(ushort*)((byte*)f - 6);
            return;
        }
    }

    /// <summary>Pushes the FFI type of a kind (calling it constructs a value).</summary>
    public void PushType(IntPtr L, ValueStruct v) => _state.PushRef(_ctypes[v.Index]);

    /// <summary>
    /// Gives a kind its class: the metatable whose members and metamethods the struct's metatype falls back
    /// to (at the top), and the class table's constructor, which the script constructor calls for forms it
    /// does not build itself.
    /// </summary>
    public void AttachMetatable(IntPtr L, ValueStruct v)
    {
        _state.PushRef(_impls[v.Index]);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.RawSetField(L, -2, "mt");
        LuaApi.Pop(L, 1);
    }

    /// <summary>Replaces the class table's New (at the top of the table at <paramref name="table"/>) and __call by the script constructor.</summary>
    public void AttachConstructor(IntPtr L, ValueStruct v, int table, int meta)
    {
        _state.PushRef(_impls[v.Index]);
        int impl = LuaApi.lua_gettop(L);
        LuaApi.RawGetField(L, table, "New");
        LuaApi.RawSetField(L, impl, "classicNew");
        LuaApi.RawGetField(L, impl, "new");
        LuaApi.RawSetField(L, table, "New");
        LuaApi.RawGetField(L, impl, "call");
        LuaApi.RawSetField(L, meta, "__call");
        LuaApi.lua_settop(L, impl - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRead<T>(IntPtr L, int idx, ValueStruct v, out T value) where T : unmanaged
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.TCData)
        {
            byte* p = (byte*)LuaApi.lua_topointer(L, idx) + _payloadOffset;
            if (*(ushort*)(p - 6) == _ids[v.Index])
            {
                value = Unsafe.ReadUnaligned<T>(p);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>The struct at idx as a boxed C# value, or null when it is none of the kinds.</summary>
    public object? ReadBoxed(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TCData) return null;
        byte* p = (byte*)LuaApi.lua_topointer(L, idx) + _payloadOffset;
        int id = *(ushort*)(p - 6);
        int k = Array.IndexOf(_ids, id);
        if (k < 0) return null;
        return ValueStruct.All[k].Type switch
        {
            var t when t == typeof(System.Numerics.Vector2) => Unsafe.ReadUnaligned<System.Numerics.Vector2>(p),
            var t when t == typeof(System.Numerics.Vector3) => Unsafe.ReadUnaligned<System.Numerics.Vector3>(p),
            var t when t == typeof(System.Numerics.Vector4) => Unsafe.ReadUnaligned<System.Numerics.Vector4>(p),
            var t when t == typeof(System.Numerics.Quaternion) => Unsafe.ReadUnaligned<System.Numerics.Quaternion>(p),
            _ => Unsafe.ReadUnaligned<Runtime.Color>(p),
        };
    }

    /// <summary>The kind of the struct at idx, or null.</summary>
    public ValueStruct? KindAt(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TCData) return null;
        byte* p = (byte*)LuaApi.lua_topointer(L, idx) + _payloadOffset;
        int k = Array.IndexOf(_ids, (int)*(ushort*)(p - 6));
        return k < 0 ? null : ValueStruct.All[k];
    }

    /// <summary>Pushes a struct value (nil if the VM could not make it).</summary>
    public int Push<T>(IntPtr L, ValueStruct v, T value) where T : unmanaged
    {
        int n = sizeof(T) / sizeof(float);
        float* f = (float*)&value;
        LuaApi.lua_checkstack(L, n + 2);
        _state.PushRef(_ctypes[v.Index]);
        for (int i = 0; i < n; i++) LuaApi.lua_pushnumber(L, f[i]);
        if (LuaApi.lua_pcall(L, n, 1, 0) != 0)
        {
            LuaApi.Pop(L, 1);
            LuaApi.lua_pushnil(L);
        }
        return 1;
    }

    /// <summary>The setup chunk: the C types, their metatypes and script constructors, and a calibration probe each.</summary>
    private static string Source()
    {
        var sb = new StringBuilder();
        sb.Append("local ffi, calibrate = ...\n");
        sb.Append("local istype, type, error, tostring, select = ffi.istype, type, error, tostring, select\n");
        sb.Append("ffi.cdef[[\n");
        foreach (var v in ValueStruct.All)
            sb.Append("typedef struct { float ").Append(string.Join(", ", v.Fields)).Append("; } ").Append(v.CName).Append(";\n");
        sb.Append("]]\nlocal out = {}\n");
        foreach (var v in ValueStruct.All) AppendKind(sb, v);
        sb.Append("return unpack(out)\n");
        return sb.ToString();
    }

    private static void AppendKind(StringBuilder sb, ValueStruct v)
    {
        string[] f = v.Fields;
        string Each(Func<string, string> one) => string.Join(", ", f.Select(one));
        string ops = " " + v.Operators + " ";
        sb.Append("do\n  local ct = ffi.typeof(\"").Append(v.CName).Append("\")\n  local impl = {}\n  local alias = { ");
        sb.Append(string.Join(", ", v.Aliases.Select((a, i) => a + " = \"" + f[i] + "\""))).Append(" }\n");
        sb.Append("""
              local function base(op, a, b, c)
                local m = impl.mt
                local fn = m and m[op]
                if fn == nil then error("this value has no '" .. op .. "'", 3) end
                return fn(a, b, c)
              end
              local mt = {}
              mt.__index = function(v, k)
                local a = alias[k]
                if a ~= nil then return v[a] end
                local m = impl.mt
                local fn = m and m.__index
                if fn ~= nil then return fn(v, k) end
                return nil
              end
              mt.__newindex = function(v, k, x)
                local a = alias[k]
                if a ~= nil then v[a] = x return end
                return base("__newindex", v, k, x)
              end
              mt.__tostring = function(v) return base("__tostring", v) end
              mt.__concat = function(a, b) return base("__concat", a, b) end
              mt.__lt = function(a, b) return base("__lt", a, b) end
              mt.__le = function(a, b) return base("__le", a, b) end
              mt.__len = function(a) return base("__len", a) end

            """);
        sb.Append("  mt.__eq = function(a, b) return istype(ct, a) and istype(ct, b) and ")
            .Append(string.Join(" and ", f.Select(x => "a." + x + " == b." + x))).Append(" end\n");
        string Both(string op) => "if istype(ct, a) and istype(ct, b) then return ct(" + Each(x => "a." + x + " " + op + " b." + x) + ") end ";
        sb.Append("  mt.__add = function(a, b) ").Append(ops.Contains(" add ") ? Both("+") : "").Append("return base(\"__add\", a, b) end\n");
        sb.Append("  mt.__sub = function(a, b) ").Append(ops.Contains(" sub ") ? Both("-") : "").Append("return base(\"__sub\", a, b) end\n");
        sb.Append("  mt.__mul = function(a, b) ");
        if (ops.Contains(" mulk ")) sb.Append("if type(b) == \"number\" and istype(ct, a) then return ct(").Append(Each(x => "a." + x + " * b")).Append(") end ");
        if (ops.Contains(" kmul ")) sb.Append("if type(a) == \"number\" and istype(ct, b) then return ct(").Append(Each(x => "a * b." + x)).Append(") end ");
        if (ops.Contains(" mulv ")) sb.Append(Both("*"));
        sb.Append("return base(\"__mul\", a, b) end\n");
        sb.Append("  mt.__div = function(a, b) ");
        if (ops.Contains(" div ")) sb.Append("if type(b) == \"number\" and istype(ct, a) then return ct(").Append(Each(x => "a." + x + " / b")).Append(") end ");
        sb.Append("return base(\"__div\", a, b) end\n");
        sb.Append("  mt.__unm = function(a) ");
        if (ops.Contains(" unm ")) sb.Append("if istype(ct, a) then return ct(").Append(Each(x => "-a." + x)).Append(") end ");
        sb.Append("return base(\"__unm\", a) end\n");
        sb.Append("  ffi.metatype(ct, mt)\n");
        // The script constructor: the bound forms built here, anything else through the class's New.
        var ps = string.Join(", ", f.Select((_, i) => "p" + i));
        sb.Append("  local function new(...)\n    local n = select(\"#\", ...)\n    local ").Append(ps).Append(" = ...\n");
        foreach (int arity in v.Arities)
        {
            var check = Enumerable.Range(0, arity).Select(i => "type(p" + i + ") == \"number\"");
            var args = Enumerable.Range(0, f.Length).Select(i => i < arity ? "p" + i : v.Defaults[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
            sb.Append("    if n == ").Append(arity).Append(arity > 0 ? " and " + string.Join(" and ", check) : "")
                .Append(" then return ct(").Append(string.Join(", ", args)).Append(") end\n");
        }
        sb.Append("    local classic = impl.classicNew\n    if classic == nil then error(\"no constructor takes these arguments\", 2) end\n    return classic(...)\n  end\n");
        sb.Append("  impl.new = new\n  impl.call = function(_, ...) return new(...) end\n");
        float probe = 1.5f + v.Index;
        sb.Append("  calibrate(").Append(v.Index).Append(", ct(")
            .Append(string.Join(", ", f.Select((_, i) => (probe + i).ToString(System.Globalization.CultureInfo.InvariantCulture)))).Append("))\n");
        sb.Append("  out[#out + 1] = ct\n  out[#out + 1] = impl\nend\n");
    }
}

using System.Collections.Concurrent;
using System.Text;

namespace Scripting;

/// <summary>
/// One LuaJIT state (Lua 5.1 semantics) with the binding's infrastructure. Every call from C# into Lua is
/// protected (a Lua error never unwinds through managed frames); "unprotected" calls rethrow the error as a
/// <see cref="ScriptException"/> once Lua has returned. Main thread only.
/// </summary>
public sealed unsafe class ScriptState : IDisposable
{
    /// <summary>The light userdata that glue returns first when it fails; the Lua-side wrappers raise the message after it.</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x5C1E;

    /// <summary>Chunk name of the binding's own wrappers; positions inside them are skipped when naming the caller.</summary>
    internal const string BindingChunk = "=[binding]";

    private readonly List<Glue> _glue = new();
    private readonly List<Action> _onClose = new();
    private readonly List<Action> _onClosing = new();
    private readonly ConcurrentQueue<int> _deadRefs = new();
    private readonly Dictionary<(int, int), int> _wrapperFactories = new();
    private int _traceRef;
    private int _ffiRef;
    private int _jitCheck;
    private int _errorRef;
    private int _callDepth;
    private bool _closed;
    private bool _closePending;
    private bool _libsOpen;

    public ScriptState()
    {
        MachineCodeRoom.EnsureLoaded(LuaApi.Lib);
        // The standard libraries come with the state: the binding's own wrappers need the base library.
        L = LuaApi.luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("the script VM could not make a state");
        LuaApi.luaL_openlibs(L);
        TakeFfi();
        JitCompiles = JitWatch.Start(this, out _jitCheck);
        Objects = new ObjectTable(this);
        Binder = new ScriptBinder(this);

        new TracebackGlue(this).PushClosure(L);
        _traceRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.PushGlobals(L);
        LuaApi.RawGetField(L, -1, "error");
        _errorRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.Pop(L, 1);
        Objects.Init();
        Structs = new StructTable(this);
    }

    /// <summary>The vectors, quaternions and colours as FFI structs in this state.</summary>
    internal StructTable Structs { get; }

    internal IntPtr L { get; }

    internal ObjectTable Objects { get; }

    /// <summary>Registers classes with this state; <see cref="ScriptBinder.BindAll"/> runs the registration units.</summary>
    public ScriptBinder Binder { get; }

    /// <summary>False once the state was disposed (or its disposal is waiting for the running call to return).</summary>
    public bool IsAlive => !_closed && !_closePending;

    /// <summary>Message of the glue call that is failing (read by the dispatcher).</summary>
    internal string? PendingError { get; set; }

    /// <summary>A fast call's result that the script has no handle for yet; its wrapper fetches it at once.</summary>
    internal object? PendingResult { get; set; }

    /// <summary>The fast path's wrappers in this state.</summary>
    internal FastWrappers Fast => _fast ??= new FastWrappers(this);

    private FastWrappers? _fast;

    internal void OwnGlue(Glue g) => _glue.Add(g);

    /// <summary>Standard libraries, the 5.1 compatibility prelude, the loader hooks, the file sandbox and the JSON modules.</summary>
    public void OpenLibs()
    {
        if (_libsOpen) return;
        _libsOpen = true;
        LuaApi.lua_settop(L, 0);
        LuaApi.PushGlobals(L);
        new LoadScriptGlue(this).PushClosure(L);
        LuaApi.RawSetField(L, -2, "__loadscript");
        new LogGlue(this).PushClosure(L);
        LuaApi.RawSetField(L, -2, "__log");
        new ScriptErrorGlue(this).PushClosure(L);
        LuaApi.RawSetField(L, -2, "__scripterror");
        LuaApi.Pop(L, 1);
        if (!DoString(CompatPrelude.Source, "=[prelude]"))
            throw new InvalidOperationException("the compatibility prelude failed to load");
        ScriptSandbox.Install(this);
        CJsonModule.Register(this);
    }

    /// <summary>
    /// The FFI belongs to the binding alone: a script holding it could call any native function or write any
    /// memory. It is taken out of the module tables before any script runs and kept in the registry.
    /// </summary>
    private void TakeFfi()
    {
        const string take = "local ffi = require('ffi') package.loaded.ffi, package.preload.ffi = nil, nil return ffi";
        if (!LoadChunk(Encoding.ASCII.GetBytes(take), BindingChunk, out string? err) || !ProtectedCall(0, 1, out err, out _))
            throw new InvalidOperationException("the script VM has no FFI: " + err);
        _ffiRef = MakeRef();
    }

    /// <summary>
    /// False when the JIT could not compile in this state, at its creation or later, and was switched off:
    /// the state then runs its scripts interpreted.
    /// </summary>
    public bool JitCompiles { get; private set; }

    /// <summary>
    /// Checks again that a fresh loop compiles (each check compiles one small loop; the script looper runs it
    /// now and then). The first time it does not, the JIT is switched off and the log says so; later checks
    /// do nothing. Answers <see cref="JitCompiles"/>.
    /// </summary>
    public bool CheckJit()
    {
        if (JitCompiles && IsAlive)
            JitCompiles = JitWatch.Check(this, _jitCheck, "could place no new area for compiled code within reach of its library");
        return JitCompiles;
    }

    /// <summary>Pushes the binding's FFI module.</summary>
    internal void PushFfi() => PushRef(_ffiRef);

    /// <summary>Empties the stack of the main thread.</summary>
    public void ClearStack()
    {
        if (IsAlive) LuaApi.lua_settop(L, 0);
    }

    /// <summary>Runs a script file read through the installed loader; errors are logged with the traceback.</summary>
    public bool DoFile(string fileName) => DoFile(fileName, out _);

    /// <summary>As <see cref="DoFile(string)"/>; <paramref name="found"/> tells a missing file from one that failed.</summary>
    public bool DoFile(string fileName, out bool found)
    {
        found = false;
        if (!CheckAlive("DoFile " + fileName)) return false;
        string name = ScriptLoader.FileNameOf(fileName);
        byte[]? bytes = ScriptLoader.Read(name);
        found = bytes != null;
        if (bytes == null)
        {
            ScriptLog.ScriptError("cannot open script '" + name + "': the script loader has no such file", "");
            return false;
        }
        return RunChunk(bytes, "@" + name);
    }

    /// <summary>Runs a chunk of source text; errors are logged with the traceback.</summary>
    public bool DoString(string code, string chunkName = "=string")
    {
        if (!CheckAlive("DoString")) return false;
        return RunChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs a chunk and answers its results, or null after logging its error.</summary>
    public object?[]? Execute(string code, string chunkName = "=string")
    {
        if (!CheckAlive("Execute")) return null;
        int top = LuaApi.lua_gettop(L);
        if (!LoadChunk(Encoding.UTF8.GetBytes(code), chunkName, out string? err))
        {
            ScriptLog.ScriptError(err!, "");
            return null;
        }
        if (!ProtectedCall(0, LuaApi.MultiReturn, out string? msg, out string? trace))
        {
            ScriptLog.ScriptError(msg!, trace!);
            CloseIfPending();
            return null;
        }
        var results = ReadResults(top + 1);
        LuaApi.lua_settop(L, top);
        CloseIfPending();
        return results;
    }

    private bool RunChunk(byte[] bytes, string chunkName)
    {
        int top = LuaApi.lua_gettop(L);
        if (!LoadChunk(bytes, chunkName, out string? err))
        {
            ScriptLog.ScriptError(err!, "");
            return false;
        }
        bool ok = ProtectedCall(0, 0, out string? msg, out string? trace);
        if (!ok) ScriptLog.ScriptError(msg!, trace!);
        if (IsAlive) LuaApi.lua_settop(L, top);
        CloseIfPending();
        return ok;
    }

    /// <summary>Compiles a chunk; pushes the function, or answers false with the message (nothing pushed).</summary>
    internal bool LoadChunk(ReadOnlySpan<byte> bytes, string chunkName, out string? error)
    {
        // Skip a UTF-8 byte-order mark: editors add it, Lua does not understand it.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        // The VM runs bytecode unverified: only source text is loaded (the mode below refuses it too).
        if (bytes.Length > 0 && bytes[0] == 0x1B)
        {
            error = chunkName.TrimStart('@', '=') + ": binary chunk refused (scripts load as text only)";
            return false;
        }
        int status;
        fixed (byte* p = bytes) status = LuaApi.luaL_loadbufferx(L, p, (nuint)bytes.Length, chunkName, "t");
        if (status == 0)
        {
            error = null;
            return true;
        }
        error = LuaApi.ToStringValue(L, -1) ?? "cannot load " + chunkName;
        LuaApi.Pop(L, 1);
        return false;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments with the traceback handler. On failure
    /// nothing is left on the stack of the call and the message and traceback are answered.
    /// </summary>
    internal bool ProtectedCall(int nargs, int nresults, out string? message, out string? traceback)
    {
        // A member on the fast path runs inside a native call of the VM, which must not be entered again.
        if (FastPath.Active)
            throw new InvalidOperationException("a script was called from a binding on the fast path; register that member without Leaf");
        DrainDeadRefs();
        int fn = LuaApi.lua_gettop(L) - nargs;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _traceRef);
        LuaApi.lua_rotate(L, fn, 1);
        _callDepth++;
        int status;
        try
        {
            status = LuaApi.lua_pcallk(L, nargs, nresults, fn, IntPtr.Zero, IntPtr.Zero);
        }
        finally
        {
            _callDepth--;
        }
        // Remove the handler, which sits below the results (or the error).
        LuaApi.lua_remove(L, fn);
        if (status == 0)
        {
            message = traceback = null;
            return true;
        }
        string text = LuaApi.ToStringValue(L, -1) ?? "(error object is not a string)";
        LuaApi.Pop(L, 1);
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        message = cut >= 0 ? text[..cut] : text;
        traceback = cut >= 0 ? text[(cut + 1)..] : "stack traceback: (none)";
        return false;
    }

    internal object?[] ReadResults(int from)
    {
        int top = LuaApi.lua_gettop(L);
        if (top < from) return [];
        var r = new object?[top - from + 1];
        for (int i = 0; i < r.Length; i++) r[i] = Conv.ToObject(this, L, from + i);
        return r;
    }

    internal bool CheckAlive(string what)
    {
        if (IsAlive) return true;
        ScriptLog.Warning("script call refused, its state is closed: " + what);
        return false;
    }

    /// <summary>Pushes the base library's error function, kept from before scripts could replace it.</summary>
    internal void PushErrorFunction() => PushRef(_errorRef);

    /// <summary>Pushes the registry value <paramref name="reference"/>.</summary>
    internal void PushRef(int reference) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);

    /// <summary>Pops the top value into a registry reference.</summary>
    internal int MakeRef() => LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

    internal void ReleaseRef(int reference)
    {
        if (reference <= 0 || _closed) return;
        if (Runtime.EngineLog.IsMainThread) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
        else _deadRefs.Enqueue(reference);
    }

    /// <summary>References dropped without release (collected on another thread) are freed here.</summary>
    internal void QueueDeadRef(int reference)
    {
        if (!_closed) _deadRefs.Enqueue(reference);
    }

    private void DrainDeadRefs()
    {
        while (_deadRefs.TryDequeue(out int r)) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
    }

    /// <summary>
    /// Pushes a wrapper that calls the C closure at the top (which it replaces) and raises the error that
    /// glue reports, from Lua code. <paramref name="fixedArgs"/> -1 makes a vararg wrapper.
    /// </summary>
    internal void WrapTop(int fixedArgs, int results)
    {
        if (!_wrapperFactories.TryGetValue((fixedArgs, results), out int factory))
        {
            if (!LoadChunk(Encoding.ASCII.GetBytes(WrapperSource(fixedArgs, results)), BindingChunk, out string? err))
                throw new InvalidOperationException(err);
            factory = MakeRef();
            _wrapperFactories[(fixedArgs, results)] = factory;
        }
        // factory(cf, marker, error) -> wrapper
        PushRef(factory);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_pushlightuserdata(L, ErrorMarker);
        PushRef(_errorRef);
        if (!ProtectedCall(3, 1, out string? msg, out _)) throw new InvalidOperationException(msg);
    }

    private static string WrapperSource(int fixedArgs, int results)
    {
        string args = fixedArgs < 0 ? "..." : string.Join(", ", Enumerable.Range(1, fixedArgs).Select(i => "a" + i));
        int locals = Math.Max(results, 2);
        string rs = string.Join(", ", Enumerable.Range(1, locals).Select(i => "r" + i));
        string ret = results == 0 ? "" : " return " + string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
        return "local cf, E, err = ... return function(" + args + ") local " + rs + " = cf(" + args +
               ") if r1 == E then err(r2, 0) end" + ret + " end";
    }

    /// <summary>"file:line:" of the nearest script frame, for the messages of binding errors.</summary>
    internal string Where(IntPtr L1)
    {
        byte* ar = stackalloc byte[512];
        for (int level = 1; level < 8; level++)
        {
            if (LuaApi.lua_getstack(L1, level, (IntPtr)ar) == 0) break;
            if (LuaApi.lua_getinfo(L1, "Sl", (IntPtr)ar) == 0) break;
            // lua_Debug of the 5.1 API on 64-bit: currentline at 40, short_src at 56.
            int line = *(int*)(ar + 40);
            var src = new string((sbyte*)(ar + 56));
            if (line > 0 && src != "[binding]") return src + ":" + line + ": ";
        }
        return "";
    }

    /// <summary>
    /// The function at a global name or a dotted path into nested tables ("GameSoundMgr.PlayUISound").
    /// A miss writes one log line (unless <paramref name="logMiss"/> is false) and answers null.
    /// </summary>
    public ScriptFunction? GetFunction(string path, bool logMiss = true)
    {
        if (!IsAlive) return null;
        int top = LuaApi.lua_gettop(L);
        ScriptFunction? fn = null;
        if (PushPath(path) == LuaApi.TFunction)
        {
            fn = new ScriptFunction(this, MakeRef()) { Name = path };
        }
        LuaApi.lua_settop(L, top);
        if (fn == null && logMiss) ScriptLog.Write("script function not found: " + path);
        return fn;
    }

    /// <summary>The table at a global name or dotted path, or null.</summary>
    public ScriptTable? GetTable(string path)
    {
        if (!IsAlive) return null;
        int top = LuaApi.lua_gettop(L);
        ScriptTable? t = PushPath(path) == LuaApi.TTable ? new ScriptTable(this, MakeRef()) : null;
        LuaApi.lua_settop(L, top);
        return t;
    }

    /// <summary>The value at a global name or dotted path as a C# value (numbers as double), or null.</summary>
    public object? GetValue(string path)
    {
        if (!IsAlive) return null;
        int top = LuaApi.lua_gettop(L);
        PushPath(path);
        object? v = Conv.ToObject(this, L, -1);
        LuaApi.lua_settop(L, top);
        return v;
    }

    /// <summary>Sets a global (dotted paths set into existing tables).</summary>
    public void SetValue(string path, object? value)
    {
        if (!IsAlive) return;
        int top = LuaApi.lua_gettop(L);
        int dot = path.LastIndexOf('.');
        if (dot < 0) LuaApi.PushGlobals(L);
        else if (PushPath(path[..dot]) != LuaApi.TTable)
        {
            LuaApi.lua_settop(L, top);
            ScriptLog.Write("script table not found: " + path[..dot]);
            return;
        }
        Conv.PushObject(this, L, value);
        LuaApi.RawSetField(L, -2, dot < 0 ? path : path[(dot + 1)..]);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Pushes the value at a dotted path (raw reads: no script metamethod runs); answers its type.</summary>
    private int PushPath(string path)
    {
        LuaApi.lua_checkstack(L, 4);
        LuaApi.PushGlobals(L);
        int type = LuaApi.TTable;
        foreach (string part in path.Split('.'))
        {
            if (type != LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                LuaApi.lua_pushnil(L);
                return LuaApi.TNil;
            }
            type = LuaApi.RawGetField(L, -1, part);
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.Pop(L, 1);
        }
        return type;
    }

    /// <summary>Closes the state; a disposal from inside a running call waits until the outermost call returns.</summary>
    public void Dispose()
    {
        if (_closed) return;
        if (_callDepth > 0)
        {
            _closePending = true;
            RunClosing();
            return;
        }
        CloseNow();
    }

    /// <summary>Runs when the state stops taking calls: at once for a disposal from inside a call, else as it closes.</summary>
    internal void OnClosing(Action action) => _onClosing.Add(action);

    private void RunClosing()
    {
        foreach (var action in _onClosing.ToArray()) action();
        _onClosing.Clear();
    }

    internal void CloseIfPending()
    {
        if (_closePending && _callDepth == 0 && !_closed) CloseNow();
    }

    /// <summary>Runs just before the state closes (for example to take script handlers off C# events).</summary>
    internal void OnClose(Action action) => _onClose.Add(action);

    private void CloseNow()
    {
        _closePending = false;
        RunClosing();
        foreach (var action in _onClose.ToArray())
        {
            try { action(); }
            catch (Exception e) { Runtime.EngineLog.Exception(e); }
        }
        _onClose.Clear();
        _closed = true;
        LuaApi.lua_close(L);
        foreach (var g in _glue) g.Free();
        _glue.Clear();
        Objects.Clear();
        _deadRefs.Clear();
    }

    /// <summary>Message handler of every protected call: the message with the traceback appended.</summary>
    private sealed class TracebackGlue(ScriptState state) : Glue(state)
    {
        public override int Invoke(IntPtr L)
        {
            string msg;
            int t = LuaApi.lua_type(L, 1);
            if (t == LuaApi.TString || t == LuaApi.TNumber) msg = LuaApi.ToStringValue(L, 1) ?? "";
            else if (t == LuaApi.TUserData && State.Objects.TryGet(L, 1, out object? o) && o != null) msg = o.ToString() ?? "";
            else msg = "(error object is a " + LuaApi.TypeName(t) + " value)";
            LuaApi.luaL_traceback(L, L, msg, 1);
            return 1;
        }
    }

    /// <summary>
    /// __loadscript(name): the compiled chunk of a script file from the loader, or nil and a message (and
    /// true when the file exists but does not compile).
    /// </summary>
    private sealed class LoadScriptGlue(ScriptState state) : Glue(state)
    {
        public override int Invoke(IntPtr L)
        {
            string? name = LuaApi.lua_type(L, 1) == LuaApi.TString ? LuaApi.ToStringValue(L, 1) : null;
            if (name == null) return Fail(State, "script name expected");
            byte[]? bytes = ScriptLoader.Read(name);
            if (bytes == null)
            {
                LuaApi.lua_pushnil(L);
                LuaApi.PushString(L, "script '" + name + "' not found by the script loader");
                return 2;
            }
            if (!State.LoadChunk(bytes, "@" + name, out string? err))
            {
                LuaApi.lua_pushnil(L);
                LuaApi.PushString(L, err!);
                LuaApi.lua_pushboolean(L, 1);
                return 3;
            }
            return 1;
        }
    }

    /// <summary>__scripterror(text with traceback): logs a script error that Lua code caught and isolated.</summary>
    private sealed class ScriptErrorGlue(ScriptState state) : Glue(state)
    {
        public override int Invoke(IntPtr L)
        {
            string text = LuaApi.ToStringValue(L, 1) ?? "(error object is not a string)";
            int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            ScriptLog.ScriptError(cut >= 0 ? text[..cut] : text, cut >= 0 ? text[(cut + 1)..] : "");
            return 0;
        }
    }

    /// <summary>__log(text): print's sink, the engine log.</summary>
    private sealed class LogGlue(ScriptState state) : Glue(state)
    {
        public override int Invoke(IntPtr L)
        {
            Runtime.EngineLog.Info(LuaApi.ToStringValue(L, 1) ?? "");
            return 0;
        }
    }
}

namespace Scripting;

/// <summary>
/// Keeps a state's <c>io</c> and <c>os</c> inside the folders the host allows. Scripts and their data come by
/// download, so a script must not reach the machine's files or programs: <c>io.open</c>, <c>io.lines</c>,
/// <c>io.input</c>, <c>io.output</c>, <c>os.remove</c> and <c>os.rename</c> take their paths through
/// <see cref="Paths"/>; <c>os.execute</c>, <c>io.popen</c>, <c>os.tmpname</c> and <c>os.getenv</c> are gone;
/// <c>os.exit</c> asks the engine to quit, so the quit steps still run. The replacements hold the original
/// functions as upvalues; their chunk is named as the binding's own, so the prelude's debug library keeps their
/// upvalues and locals closed. Installed right after the prelude; written against the Lua 5.1 forms of those
/// functions.
/// </summary>
public static class ScriptSandbox
{
    /// <summary>
    /// Turns a path a script hands to <c>io</c> or <c>os</c> into the full path it may use (<c>write</c>: the
    /// call writes, creates or removes), or answers null with the reason. The host fills it with its folders;
    /// until then every path is refused.
    /// </summary>
    public static Func<string, bool, (string? Path, string? Error)> Paths = (path, _) => (null, path + ": no folders are open to scripts");

    /// <summary>What <c>os.exit</c> does: asks the engine to quit (the host loop then runs the quit steps).</summary>
    public static Action Exit = Runtime.AppState.Quit;

    private const string Shim = """
local resolve, quit = __sandboxpath, __sandboxquit
__sandboxpath, __sandboxquit = nil, nil
local type, error = type, error
local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename

local function writes(mode) return mode ~= nil and mode:find("[wa+]") ~= nil end
local function path(fn, name, write)
  if type(name) ~= "string" then
    error("bad argument #1 to '" .. fn .. "' (string expected, got " .. type(name) .. ")", 3)
  end
  return resolve(name, write)
end

function io.open(name, mode)
  if mode ~= nil and type(mode) ~= "string" then error("bad argument #2 to 'open' (string expected)", 2) end
  local full, err = path("open", name, writes(mode))
  if not full then return nil, err, 13 end
  return open(full, mode or "r")
end
function io.lines(name, ...)
  if name == nil then return lines() end
  local full, err = path("lines", name, false)
  if not full then error(err, 2) end
  return lines(full, ...)
end
-- io.input and io.output take a file name or a file (or nothing, to ask for the current one).
local function redirect(fn, original, write)
  return function(f)
    if type(f) ~= "string" then return original(f) end
    local full, err = path(fn, f, write)
    if not full then error(err, 2) end
    return original(full)
  end
end
io.input, io.output = redirect("input", input, false), redirect("output", output, true)
function os.remove(name)
  local full, err = path("remove", name, true)
  if not full then return nil, err, 13 end
  return remove(full)
end
function os.rename(from, to)
  local a, err = path("rename", from, true)
  if not a then return nil, err, 13 end
  local b, err2 = path("rename", to, true)
  if not b then return nil, err2, 13 end
  return rename(a, b)
end
function os.exit() quit() end
io.popen, os.execute, os.tmpname, os.getenv = nil, nil, nil, nil

""";

    /// <summary>Replaces the functions in the state's <c>io</c> and <c>os</c> tables (once, before any script runs).</summary>
    internal static void Install(ScriptState state)
    {
        IntPtr L = state.L;
        LuaApi.PushGlobals(L);
        new PathGlue(state).PushClosure(L);
        LuaApi.RawSetField(L, -2, "__sandboxpath");
        new ExitGlue(state).PushClosure(L);
        LuaApi.RawSetField(L, -2, "__sandboxquit");
        LuaApi.Pop(L, 1);
        if (!state.DoString(Shim, "=[binding]"))
            throw new InvalidOperationException("the file sandbox failed to load");
    }

    private sealed class PathGlue(ScriptState state) : Glue(state)
    {
        public override int Invoke(IntPtr L)
        {
            string name = LuaApi.ToStringValue(L, 1) ?? "";
            bool write = LuaApi.lua_toboolean(L, 2) != 0;
            (string? full, string? error) = name.IndexOf('\0') >= 0
                ? (null, "file name holds a NUL")
                : Paths(name, write);
            if (full != null)
            {
                LuaApi.PushString(L, full);
                return 1;
            }
            LuaApi.lua_pushnil(L);
            LuaApi.PushString(L, error ?? name + ": outside the client's folders");
            return 2;
        }
    }

    private sealed class ExitGlue(ScriptState state) : Glue(state)
    {
        public override int Invoke(IntPtr L)
        {
            Runtime.EngineLog.Info("os.exit from a script: asking the engine to quit");
            Exit();
            return 0;
        }
    }
}

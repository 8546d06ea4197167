namespace Scripting;

/// <summary>
/// Lua run in every state after the standard libraries: the loader hooks (text chunks only), the few
/// Lua 5.1 names the VM lacks, print into the engine log, and the per-frame script events.
/// </summary>
internal static class CompatPrelude
{
    public const string Source = """
local loadscript, rawlog, scripterror = __loadscript, __log, __scripterror
__loadscript, __log, __scripterror = nil, nil, nil
local type, select, tostring, concat, pcall, error, setmetatable, unpack = type, select, tostring, table.concat, pcall, error, setmetatable, unpack
local load0, setfenv = load, setfenv

-- Scripts come only through the installed script loader, and only as text: the VM runs bytecode
-- unverified, so a binary chunk is refused wherever a chunk can come in.
local function modfile(name)
  if name:sub(-4) == ".lua" then return name end
  return (name:gsub("%.", "/")) .. ".lua"
end
package.path, package.cpath = "", ""
package.loaders = {
  package.loaders[1],
  function(name)
    local file = modfile(name)
    local f, err, found = loadscript(file)
    if f then return f end
    if found then error("error loading module '" .. name .. "' from script '" .. file .. "':\n\t" .. err, 0) end
    return "\n\tno script '" .. file .. "' (" .. tostring(err) .. ")"
  end,
}
package.loadlib = nil
local function textonly(chunk, name)
  local f, err = load0(chunk, name, "t")
  if not f and err == "attempt to load chunk with wrong mode" then
    err = tostring(name or "=(load)"):gsub("^[=@]", "") .. ": binary chunk refused (scripts load as text only)"
  end
  return f, err
end
function load(chunk, name, mode, env)
  local f, err = textonly(chunk, name)
  if f and env ~= nil then setfenv(f, env) end
  return f, err
end
function loadstring(s, name) return textonly(s, name) end
function loadfile(name)
  if name == nil then return nil, "loadfile needs a script name" end
  return loadscript(name:sub(-4) == ".lua" and name or name .. ".lua")
end
function dofile(name)
  local f, err = loadfile(name)
  if not f then error(err, 2) end
  return f()
end

function print(...)
  local n = select("#", ...)
  local t = {...}
  for i = 1, n do t[i] = tostring(t[i]) end
  rawlog(concat(t, "\t", 1, n))
end

-- Lua 5.1 names this VM was built without, and the 5.2 unpack that newer scripts call.
math.mod = math.mod or math.fmod
string.gfind = string.gfind or string.gmatch
table.setn = table.setn or function() end
table.unpack = table.unpack or unpack

-- The JIT's tools and the string buffers would hand out what the FFI is kept from scripts for: the
-- constants of the binding's functions and of the traces through them (the FFI's casts and pointers among
-- them), native addresses, raw pointers into memory, and a trace hook that would replace the binding's own.
-- Scripts keep the numbers and names about traces and functions, and buffers without their pointers.
do
  local util = require("jit.util")
  local funcinfo = util.funcinfo
  package.loaded["jit.util"], package.preload["jit.util"] = {
    traceinfo = util.traceinfo, traceir = util.traceir, tracesnap = util.tracesnap,
    funcbc = util.funcbc, funcuvname = util.funcuvname,
    funcinfo = function(f, pc)
      local info = funcinfo(f, pc)
      info.addr = nil
      return info
    end,
  }, nil
  jit.attach = nil
  local buffers = debug.getmetatable(require("string.buffer").new()).__index
  buffers.ref, buffers.reserve, buffers.commit = nil, nil, nil
end

-- The binding's own functions, and this prelude's, keep their insides: their upvalues and locals hold the
-- FFI's casts and pointers and the VM's own loader (which takes bytecode), and the registry holds the FFI
-- itself. The rest of the debug library stays as it is.
do
  local getinfo, getupvalue, setupvalue, upvalueid, upvaluejoin = debug.getinfo, debug.getupvalue, debug.setupvalue, debug.upvalueid, debug.upvaluejoin
  local getlocal, setlocal, getmetatable0, setmetatable0 = debug.getlocal, debug.setlocal, debug.getmetatable, debug.setmetatable
  local function own(f, level)
    local ok, i
    if level then ok, i = pcall(getinfo, f, level, "S") else ok, i = pcall(getinfo, f, "S") end
    return ok and i ~= nil and (i.source == "=[binding]" or i.source == "=[prelude]")
  end
  function debug.getupvalue(f, n) if own(f) then return nil end return getupvalue(f, n) end
  function debug.setupvalue(f, n, v) if own(f) then return nil end return setupvalue(f, n, v) end
  function debug.upvalueid(f, n) if own(f) then return nil end return upvalueid(f, n) end
  function debug.upvaluejoin(f1, n1, f2, n2)
    if own(f1) or own(f2) then error("the binding's functions cannot be joined", 2) end
    return upvaluejoin(f1, n1, f2, n2)
  end
  -- A level counts from the caller of debug.getlocal: seen from getinfo inside own, that caller is four
  -- levels further (pcall, own, frame, debug.getlocal).
  local function frame(a, b)
    local blocked
    if type(a) == "thread" then blocked = own(a, b)
    elseif type(a) == "function" then blocked = own(a)
    else blocked = own(a + 4) end
    return blocked
  end
  function debug.getlocal(a, b, c) if frame(a, b) then return nil end return getlocal(a, b, c) end
  function debug.setlocal(a, b, c, d) if frame(a, b) then return nil end return setlocal(a, b, c, d) end
  function debug.getmetatable(v) if type(v) == "cdata" then return nil end return getmetatable0(v) end
  function debug.setmetatable(v, mt)
    if type(v) == "cdata" then error("cannot change the metatable of native data", 2) end
    return setmetatable0(v, mt)
  end
  debug.getregistry = nil
end

-- Per-frame script events: handlers are added with (function[, self]) and removed the same way; a
-- failing handler is logged with its traceback and the others still run.
local traceback = debug.traceback
local Event = {}
Event.__index = Event
function Event:Add(fn, obj)
  if type(fn) ~= "function" then error("ScriptEvent:Add needs a function", 2) end
  local list = self._list
  list[#list + 1] = { fn, obj }
end
function Event:Remove(fn, obj)
  local list = self._list
  for i = #list, 1, -1 do
    local h = list[i]
    if h[1] == fn and h[2] == obj then table.remove(list, i) return true end
  end
  return false
end
function Event:Count() return #self._list end
function Event:Clear() self._list = {} end
local xpcall = xpcall
local function report(e) return traceback(tostring(e), 2) end
function Event:__call(...)
  local snapshot = { unpack(self._list) }
  for i = 1, #snapshot do
    local h = snapshot[i]
    local ok, err
    if h[2] ~= nil then ok, err = xpcall(h[1], report, h[2], ...) else ok, err = xpcall(h[1], report, ...) end
    if not ok then scripterror(err) end
  end
end
function ScriptEvent(name) return setmetatable({ name = name, _list = {} }, Event) end
UpdateBeat = ScriptEvent("Update")
LateUpdateBeat = ScriptEvent("LateUpdate")
FixedUpdateBeat = ScriptEvent("FixedUpdate")
Time = Time or {}
function __frame_update(dt, unscaled, time)
  Time.deltaTime, Time.unscaledDeltaTime, Time.time = dt, unscaled, time
  UpdateBeat(dt, unscaled)
end
function __frame_lateupdate() LateUpdateBeat() end
function __frame_fixedupdate(dt) Time.fixedDeltaTime = dt FixedUpdateBeat(dt) end
""";
}

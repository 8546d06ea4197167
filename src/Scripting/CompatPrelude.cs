namespace Scripting;

/// <summary>
/// Lua run in every state after the standard libraries: the loader hooks, Lua 5.1 names that the game's
/// scripts still use, whole floats printed without ".0" where Lua lets us choose the text, and the
/// per-frame script events.
/// </summary>
internal static class CompatPrelude
{
    public const string Source = """
local loadscript, rawlog, scripterror = __loadscript, __log, __scripterror
__loadscript, __log, __scripterror = nil, nil, nil
local type, select, tostring0, tointeger, mtype, floor = type, select, tostring, math.tointeger, math.type, math.floor
local concat0, format0, pcall, error, setmetatable = table.concat, string.format, pcall, error, setmetatable

-- Scripts come only through the installed script loader.
local function modfile(name)
  if name:sub(-4) == ".lua" then return name end
  return (name:gsub("%.", "/")) .. ".lua"
end
package.path, package.cpath = "", ""
package.searchers = {
  package.searchers[1],
  function(name)
    local file = modfile(name)
    local f, err = loadscript(file)
    if f then return f, file end
    return "\n\tno script '" .. file .. "' (" .. tostring0(err) .. ")"
  end,
}
package.loadlib = nil
function loadfile(name)
  if name == nil then return nil, "loadfile needs a script name" end
  return loadscript(name:sub(-4) == ".lua" and name or name .. ".lua")
end
function dofile(name)
  local f, err = loadfile(name)
  if not f then error(err, 2) end
  return f()
end

-- Whole floats as integers in texts built by tostring, print, string.format and table.concat.
local function whole(v)
  -- As Lua 5.1's "%.14g" did: exponent form from 1e14 on, and negative zero kept.
  if mtype(v) == "float" and v > -1e14 and v < 1e14 and (v ~= 0 or 1 / v > 0) then
    local i = tointeger(v)
    if i then return i end
  end
  return v
end
function tostring(v) return tostring0(whole(v)) end
function print(...)
  local n = select("#", ...)
  local t = {...}
  for i = 1, n do t[i] = tostring(t[i]) end
  rawlog(concat0(t, "\t", 1, n))
end
function string.format(fmt, ...)
  local n = select("#", ...)
  if n == 0 then return format0(fmt) end
  if n == 1 then return format0(fmt, whole((...))) end
  local t = {...}
  for i = 1, n do t[i] = whole(t[i]) end
  return format0(fmt, table.unpack(t, 1, n))
end
function table.concat(t, sep, i, j)
  i = i or 1
  j = j or #t
  local needs = false
  for k = i, j do if mtype(t[k]) == "float" then needs = true break end end
  if not needs then return concat0(t, sep, i, j) end
  local c = {}
  for k = i, j do c[k - i + 1] = whole(t[k]) end
  return concat0(c, sep)
end

-- Lua 5.1 names.
unpack = table.unpack
loadstring = load
table.getn = function(t) return #t end
table.setn = function() end
table.maxn = function(t)
  local m = 0
  for k in pairs(t) do if type(k) == "number" and k > m then m = k end end
  return m
end
table.foreach = function(t, f) for k, v in pairs(t) do local r = f(k, v) if r ~= nil then return r end end end
table.foreachi = function(t, f) for i = 1, #t do local r = f(i, t[i]) if r ~= nil then return r end end end
math.pow = function(a, b) return a ^ b end
math.mod = math.fmod
math.atan2 = math.atan
math.log10 = function(x) return math.log(x, 10) end
math.ldexp = function(m, e) return m * 2.0 ^ e end
math.frexp = function(x)
  if x == 0 or x ~= x or x == math.huge or x == -math.huge then return x, 0 end
  local e = floor(math.log(math.abs(x), 2)) + 1
  local m = x / 2.0 ^ e
  if math.abs(m) >= 1 then m = m / 2; e = e + 1 elseif math.abs(m) < 0.5 then m = m * 2; e = e - 1 end
  return m, e
end
math.cosh = function(x) return (math.exp(x) + math.exp(-x)) / 2 end
math.sinh = function(x) return (math.exp(x) - math.exp(-x)) / 2 end
math.tanh = function(x) local a, b = math.exp(x), math.exp(-x) return (a - b) / (a + b) end
string.gfind = string.gmatch
gcinfo = function() return collectgarbage("count") end
getfenv = function() return _G end
setfenv = function(f) return f end

-- 32-bit bit operations as the 5.1-era bit library offered them.
local function tobit(x) x = tointeger(floor(x)) & 0xFFFFFFFF if x >= 0x80000000 then x = x - 0x100000000 end return x end
bit = {
  tobit = tobit,
  band = function(a, ...) local r = a for i = 1, select("#", ...) do r = r & select(i, ...) end return tobit(r) end,
  bor = function(a, ...) local r = a for i = 1, select("#", ...) do r = r | select(i, ...) end return tobit(r) end,
  bxor = function(a, ...) local r = a for i = 1, select("#", ...) do r = r ~ select(i, ...) end return tobit(r) end,
  bnot = function(a) return tobit(~a) end,
  lshift = function(a, n) return tobit((a & 0xFFFFFFFF) << (n & 31)) end,
  rshift = function(a, n) return tobit((a & 0xFFFFFFFF) >> (n & 31)) end,
  arshift = function(a, n) return tobit(tobit(a) >> (n & 31) | (tobit(a) < 0 and ~(0xFFFFFFFF >> (n & 31)) or 0)) end,
}
package.loaded.bit = bit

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
local function report(e) return traceback(tostring0(e), 2) end
function Event:__call(...)
  local snapshot = { table.unpack(self._list) }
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

/*
 * Supplies, as one string constant, the Lua chunk that prepares a state for host bindings: it
 * builds table B of wrapper makers, metatables and hook functions, and replaces parts of package,
 * coroutine and string in place. The host passes seven values in and reaches the rest through the
 * returned B. Calls then flow from script to wrapper to host function, and an ERR result becomes a
 * Lua error at the script's position. The memory check and the runaway guard share the hook
 * function tick, while both deferred-error paths share one pending error and one saved hook.
 */
namespace Scripting;

/// <summary>
/// Lua code run once per state. The host side never raises a Lua error itself (that would unwind
/// through .NET frames): a host function behind one of the wrappers made here returns the ERR
/// marker and a message and the wrapper raises the error in Lua; a host method, which Lua calls
/// with no wrapper, has its error raised by the return hook set up by deferreturn.
/// </summary>
internal static class Prelude
{
    /// <summary>
    /// The chunk's arguments are positional, so their order must match what the host pushes. Base
    /// functions are captured in locals, so a script that later replaces the global error or pcall
    /// does not change the wrappers. Error levels count frames: wrap1 calls error itself, so level
    /// 2 is the wrapper's caller. check also uses level 2, which works because wrap reaches it by a
    /// tail call that replaces the wrapper's frame; storing the result first would make errors
    /// point at the wrapper. notwritable is called normally from __newindex, so it needs level 3.
    /// </summary>
    public const string Code = """
local ERR, loadmod, tostr, overdue, restorehook, guardedresume, cycleended = ...
local error, type, tostring, pcall, setmetatable, select, pairs, next = error, type, tostring, pcall, setmetatable, select, pairs, next
local format = string.format
local traceback = debug.traceback

local B = {}

function B.handler(m)
  if type(m) ~= "string" then
    local ok, s = pcall(tostring, m)
    if ok and type(s) == "string" then m = s else m = "(error object is a " .. type(m) .. " value)" end
  end
  return traceback(m, 2)
end

local function check(r, ...)
  if r == ERR then error((...), 2) end
  return r, ...
end

function B.wrap(f) return function(...) return check(f(...)) end end
function B.wrap0(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
  end
end
function B.wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
    return r
  end
end
-- Same checks with a fixed parameter list (cheaper than varargs); made once per arity.
local fixedmakers = {}
function B.fixedwrap(f, n, ret)
  local key = n * 2 + (ret and 1 or 0)
  local make = fixedmakers[key]
  if make == nil then
    local ps = {}
    for i = 1, n do ps[i] = "a" .. i end
    local p = table.concat(ps, ", ")
    local src = "local ERR, error = ... return function(f) return function(" .. p .. ") local r, e = f(" .. p ..
      ") if r == ERR then error(e, 2) end" .. (ret and " return r" or "") .. " end end"
    make = load(src, "=wrapper", "t")(ERR, error)
    fixedmakers[key] = make
  end
  return make(f)
end

function B.unm(f)
  return function(a)
    local r, e = f(a)
    if r == ERR then error(e, 2) end
    return r
  end
end

local function notwritable(s, k, tname)
  if s == false then error(format("'%s' of %s is read-only", tostring(k), tname), 3) end
  error(format("'%s' is not a writable member of %s", tostring(k), tname), 3)
end

function B.instancemeta(tname, methods, getters, setters, iget, iset, gc, ops)
  local mt = { __name = tname, __metatable = tname, __gc = gc }
  if next(getters) == nil and iget == nil then
    mt.__index = methods
  elseif iget == nil then
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(self)
        if r == ERR then error(e, 2) end
        return r
      end
      return nil
    end
  else
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(self)
        if r == ERR then error(e, 2) end
        return r
      end
      local r, e = iget(self, k)
      if r == ERR then error(e, 2) end
      return r
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s then
      local r, e = s(self, v)
      if r == ERR then error(e, 2) end
      return
    end
    if s == nil and iset ~= nil then
      local r, e = iset(self, k, v)
      if r == ERR then error(e, 2) end
      return
    end
    notwritable(s, k, tname)
  end
  for k, f in pairs(ops) do
    if k == "__unm" then mt[k] = B.unm(f) else mt[k] = B.wrap1(f) end
  end
  if mt.__tostring == nil then mt.__tostring = B.wrap1(tostr) end
  return mt
end

function B.opaquemeta(tname, gc, call)
  return { __name = tname, __metatable = tname, __gc = gc, __tostring = B.wrap1(tostr), __call = call }
end

function B.classmeta(cls, tname, getters, setters, ctor)
  local mt = { __name = tname, __metatable = tname }
  mt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == ERR then error(e, 2) end
      return r
    end
    return nil
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s then
      local r, e = s(v)
      if r == ERR then error(e, 2) end
      return
    end
    notwritable(s, k, tname)
  end
  if ctor ~= nil then
    mt.__call = function(_, ...) return check(ctor(...)) end
  end
  mt.__tostring = function() return tname end
  return setmetatable(cls, mt)
end

-- Value types: plain tables with a shared metatable; [1] in each metatable is its kind.
local function num(n) return format("%.7g", n) end

local V2 = { __name = "Vector2", 1 }
local V3 = { __name = "Vector3", 2 }
local V4 = { __name = "Vector4", 3 }
local Q = { __name = "Quaternion", 4 }
local C = { __name = "Color", 5 }
V2.__index, V3.__index, V4.__index, Q.__index, C.__index = {}, {}, {}, {}, {}

local function v2(x, y) return setmetatable({ x = x, y = y }, V2) end
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3) end
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, V4) end
local function q4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Q) end
local function c4(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, C) end

V2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return v2(a * b.x, a * b.y) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, b)
  if type(b) == "number" then return v2(a.x / b, a.y / b) end
  return v2(a.x / b.x, a.y / b.y)
end
V2.__unm = function(a) return v2(-a.x, -a.y) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return "(" .. num(a.x) .. ", " .. num(a.y) .. ")" end

V3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return v3(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, b)
  if type(b) == "number" then return v3(a.x / b, a.y / b, a.z / b) end
  return v3(a.x / b.x, a.y / b.y, a.z / b.z)
end
V3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return "(" .. num(a.x) .. ", " .. num(a.y) .. ", " .. num(a.z) .. ")" end

V4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b)
  if type(a) == "number" then return v4(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return v4(a.x * b, a.y * b, a.z * b, a.w * b) end
  return v4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
V4.__div = function(a, b)
  if type(b) == "number" then return v4(a.x / b, a.y / b, a.z / b, a.w / b) end
  return v4(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w)
end
V4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return "(" .. num(a.x) .. ", " .. num(a.y) .. ", " .. num(a.z) .. ", " .. num(a.w) .. ")" end

Q.__add = function(a, b) return q4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Q.__sub = function(a, b) return q4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Q.__mul = function(a, b)
  if type(a) == "number" then return q4(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return q4(a.x * b, a.y * b, a.z * b, a.w * b) end
  return q4(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
    a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__unm = function(a) return q4(-a.x, -a.y, -a.z, -a.w) end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(a) return "(" .. num(a.x) .. ", " .. num(a.y) .. ", " .. num(a.z) .. ", " .. num(a.w) .. ")" end

C.__add = function(a, b) return c4(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
C.__sub = function(a, b) return c4(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
C.__mul = function(a, b)
  if type(a) == "number" then return c4(a * b.r, a * b.g, a * b.b, a * b.a) end
  if type(b) == "number" then return c4(a.r * b, a.g * b, a.b * b, a.a * b) end
  return c4(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
C.__div = function(a, b)
  if type(b) == "number" then return c4(a.r / b, a.g / b, a.b / b, a.a / b) end
  return c4(a.r / b.r, a.g / b.g, a.b / b.b, a.a / b.a)
end
C.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
C.__tostring = function(a) return "RGBA(" .. num(a.r) .. ", " .. num(a.g) .. ", " .. num(a.b) .. ", " .. num(a.a) .. ")" end

B.valuemeta = { V2, V3, V4, Q, C }

-- Module loading: keep the preload searcher, then only the host's loader.
local searchers = package.searchers
for i = #searchers, 1, -1 do if i > 1 then searchers[i] = nil end end
searchers[2] = function(name)
  local f, extra = loadmod(name)
  if f == ERR then error(extra, 0) end
  if f == nil then return extra end
  return f, extra
end
package.path = ""
package.cpath = ""
package.loadlib = nil
package.searchpath = nil

-- The memory bound (see MemoryBound.cs). A count hook makes every instruction slower, so it is
-- armed only while the heap is past half the bound: the end of each collection cycle (a finalizer
-- that renews itself) arms it on the thread it runs on and the main one. The hook raises
-- "not enough memory" once a full collection cannot bring the heap under the bound, and disarms
-- itself below half. string.rep checks before it builds.
local collect, sethook, rep = collectgarbage, debug.sethook, string.rep
local mainthread = coroutine.running()
local HOOKCOUNT = 1000
local huge = math.huge
local limitkb = huge

local function over(extrakb)
  if collect("count") + extrakb <= limitkb then return false end
  collect("collect")
  return collect("count") + extrakb > limitkb
end

-- The runaway-script guard shares the hook but sets none itself: while a call from the host is
-- inside its limit no hook runs. Once it has run past, the host's watchdog thread arms the hook
-- (every instruction) on the main thread and on the coroutines being resumed, and the host clears
-- it when the call ends. Every instruction raises, so a pcall in the loop cannot keep it going.
-- The watchdog sets only the hook's C side: each thread keeps tick registered (count 0, no cost).
local guarded, guardmsg = false, nil

local function tick()
  if guarded and overdue() then error(guardmsg, 0) end
  local kb = collect("count")
  if kb > limitkb and over(0) then error("not enough memory", 0) end
  if kb < limitkb / 2 then sethook(tick, "", 0) end
end

-- Coroutines are resumed through the host while the guard is on, so it knows which ones run.
local cocreate, coresume, cowrap = coroutine.create, coroutine.resume, coroutine.wrap
local function create(f)
  local co = cocreate(f)
  sethook(co, tick, "", 0)
  return co
end
coroutine.create = create
local function resume(co, ...)
  if type(co) ~= "thread" then return coresume(co, ...) end
  return guardedresume(co, ...)
end
local function wrap(f)
  local co = create(f)
  return function(...)
    local r = table.pack(resume(co, ...))
    if r[1] then return table.unpack(r, 2, r.n) end
    error(r[2], 0)
  end
end

function B.setguard(message)
  guarded, guardmsg = message ~= nil, message
  coroutine.resume = guarded and resume or coresume
  coroutine.wrap = guarded and wrap or cowrap
end

-- Lua refuses to report the count inside a finalizer, so the watch arms the hook and the hook's
-- first tick, a thousand instructions on, decides. The watch also counts the collector's cycles
-- for the host's profiler.
local watch = {}
watch.__gc = function()
  cycleended()
  if limitkb ~= huge then
    sethook(tick, "", HOOKCOUNT)
    if coroutine.running() ~= mainthread then sethook(mainthread, tick, "", HOOKCOUNT) end
  end
  setmetatable({}, watch)
end
setmetatable({}, watch)

-- The host reads the hook's C side from here and clears it again.
sethook(tick, "", 1000000)

function B.setmemorylimit(kb)
  limitkb = kb > 0 and kb or huge
end

string.rep = function(s, n, sep)
  if limitkb ~= huge and type(n) == "number" and n > 1 then
    local size = #tostring(s) + (sep ~= nil and #tostring(sep) or 0)
    if over(size * n / 1024) then error("not enough memory", 2) end
  end
  return rep(s, n, sep)
end

-- Errors found by a native metamethod (the native __newindex of host objects). It cannot raise
-- them itself (the jump would cross .NET frames), so it records the error here and arms a count
-- hook of one instruction on its thread: the hook puts back whatever hook was set before and
-- raises the error in Lua, before the next instruction of the code that made the assignment runs.
local gethook = debug.gethook
local dwhere, dmsg, dkey, dro, dtname
local savedhook, savedmask, savedcount

local function puthookback(h, mask, count)
  if type(h) == "function" then sethook(h, mask, count)
  elseif h == nil then sethook(tick, "", 0) -- no hook, but tick stays registered for the guard's watchdog
  else restorehook() end -- a hook the host set natively: the host kept it
end

local function raisedeferred()
  local where, m, k, ro, tname = dwhere, dmsg, dkey, dro, dtname
  dwhere, dmsg, dkey, dro, dtname = nil, nil, nil, nil, nil
  local h, mask, count = savedhook, savedmask, savedcount
  savedhook = nil
  puthookback(h, mask, count)
  if m == nil then
    if ro then m = format("'%s' of %s is read-only", tostring(k), tname)
    else m = format("'%s' is not a writable member of %s", tostring(k), tname) end
  end
  error(where .. m, 0)
end

-- Records the error; the host then calls B.armdeferred (debug.sethook itself) as its last step,
-- so no Lua instruction runs between the arming and the return to the assigning code.
function B.defer(where, m, k, ro, tname)
  -- One already waiting keeps its place (the first error wins) while its hook is still armed;
  -- one whose hook was replaced meanwhile will never fire and must not swallow this one.
  if dwhere ~= nil and gethook() == raisedeferred then return false end
  dwhere, dmsg, dkey, dro, dtname = where, m, k, ro, tname
  savedhook, savedmask, savedcount = gethook()
  return true
end
B.armdeferred = sethook
B.raisedeferred = raisedeferred

-- Errors of host methods, which Lua calls with no Lua wrapper in front of them. The method records
-- its error here, then the host arms a return hook: the error is raised as the method returns,
-- inside whatever called it (Lua code, pcall, table.sort, a coroutine), with the caller's position.
-- No hook runs inside a hook function or a finalizer (Lua turns hooks off there), which the probe
-- finds out; there the error becomes the warning a failing finalizer gives, and the call returns
-- nothing. Returns true once armed, false when the error went to the warning.
local getinfo, warn = debug.getinfo, warn
local probed = false
local function probe() probed = true end

local function nohookplace()
  for level = 3, 1000 do
    local i = getinfo(level, "n")
    if i == nil then break end
    if i.namewhat == "hook" then return "hook" end
    if i.namewhat == "metamethod" and i.name == "__gc" then return "__gc" end
  end
  return "hook"
end

function B.deferreturn(where, m)
  local h, mask, count = gethook()
  probed = false
  sethook(probe, "r") -- its own return runs the probe, where hooks can run
  if not probed then
    puthookback(h, mask, count)
    warn("error in " .. nohookplace() .. " (" .. where .. m .. ")")
    return false
  end
  dwhere, dmsg, dkey, dro, dtname = where, m, nil, false, nil
  savedhook, savedmask, savedcount = h, mask, count
  sethook(raisedeferred, "", 0) -- registered only: the host sets the return mask as its last step
  return true
end

return B
""";
}

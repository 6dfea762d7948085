/*
 * Holds two Lua chunks as C# strings. Source receives its helpers through its varargs and returns
 * a table of factories; each wrapper they make for a C# function compares the first result with E
 * and, on a match, raises the second as the error message at level 2, which points at the script
 * line that made the call. ValueTypes runs on its own, takes its math and string functions from
 * the globals as it loads, then sets five class tables as globals and also returns them. Its order
 * matters: Quaternion's product builds rotated vectors through the local V3, so Vector3 must be
 * defined first.
 */
namespace Duvenor.Runtime.Shell;

/// <summary>
/// The Lua half of the binding. C# functions never raise Lua errors themselves (a longjmp through managed frames
/// would corrupt the runtime); they return the sentinel E and a message instead, and these wrappers raise it at
/// the script's call site. Fixed-arity wrappers are generated once per (arguments, results) shape. Where the C
/// library of <see cref="LuaNativeCalls"/> is loaded, methods and the object's __index are its C functions instead,
/// and only property writes, static properties and the class lookup of _G go through these.
/// </summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// B.fixed compiles one maker per shape and caches it under n * 256 + r, which stays unique
    /// while r is below 256. For two arguments and one result the key is 513 and the made function
    /// is: local r1, r2 = cf(a1, a2), a test of r1 against E, then return r1. At least two results
    /// are received even when r is 0 or 1, because a failure needs room for the sentinel and its
    /// message. B.index looks in methods first, then getters, then the indexer, so a method hides a
    /// property of the same name. A write to an unknown static name is stored in the class table by
    /// rawset.
    /// </summary>
    public const string Source = """
local E, err, load, concat, setmetatable, rawset, tostring, insert = ...
local B = {}
local cache = {}

local function names(p, n)
  local t = {}
  for i = 1, n do t[i] = p .. i end
  return concat(t, ", ")
end

function B.fixed(cf, n, r)
  local key = n * 256 + r
  local make = cache[key]
  if make == nil then
    local args = names("a", n)
    local m = r < 2 and 2 or r
    local src = "local cf, E, err = ...\nreturn function(" .. args .. ") local " .. names("r", m) ..
      " = cf(" .. args .. ") if r1 == E then err(r2, 2) end return " .. names("r", r) .. " end"
    make = load(src, "=[C#]", "t")
    cache[key] = make
  end
  return make(cf, E, err)
end

local select = select

-- Keeps the number of results: a function that answers nothing answers nothing.
local function check(...)
  if (...) == E then err((select(2, ...)), 2) end
  return ...
end

function B.vararg(cf)
  return function(...) return check(cf(...)) end
end

local type = type

-- idxstr: whether the indexer takes string keys; if not, an unknown name is just absent.
function B.index(methods, getters, idx, idxstr)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == E then err(e, 2) end
      return r
    end
    if idx ~= nil and (idxstr or type(k) ~= "string") then
      local r, e = idx(self, k)
      if r == E then err(e, 2) end
      return r
    end
    return nil
  end
end

function B.newindex(setters, nidx, tname, idxstr)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == E then err(e, 2) end
      return
    end
    if nidx ~= nil and (idxstr or type(k) ~= "string") then
      local r, e = nidx(self, k, v)
      if r == E then err(e, 2) end
      return
    end
    err("cannot set '" .. tostring(k) .. "' on " .. tname, 2)
  end
end

function B.staticindex(getters)
  return function(cls, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == E then err(e, 2) end
      return r
    end
    return nil
  end
end

function B.staticnewindex(setters)
  return function(cls, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(v)
      if r == E then err(e, 2) end
      return
    end
    rawset(cls, k, v)
  end
end

function B.ctorcall(new)
  return function(_, ...) return new(...) end
end

function B.globalindex(resolve)
  return function(t, k)
    local r, e = resolve(k)
    if r == E then err(e, 2) end
    return r
  end
end

function B.weak(mode)
  return setmetatable({}, { __mode = mode })
end

function B.addsearcher(searchers, f, pos)
  insert(searchers, pos, f)
end

return B
""";

    /// <summary>
    /// The value types that cross as plain tables: Vector2, Vector3, Vector4, Quaternion and Color. Each global is
    /// also the metatable of its values, so scripts can build them (Vector3.New(1, 2, 3) or Vector3(1, 2, 3)) and
    /// use the usual operators without touching C#.
    /// </summary>
    public const string ValueTypes = """
local setmetatable, sqrt, format, rawget, type, acos, min, max = setmetatable, math.sqrt, string.format, rawget, type, math.acos, math.min, math.max

local function class(name, fields)
  local cls = { __name = name }
  cls.__index = cls
  setmetatable(cls, { __call = function(c, ...) return c.New(...) end })
  return cls
end

local V2 = class("Vector2")
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
function V2.__add(a, b) return V2.New(a.x + b.x, a.y + b.y) end
function V2.__sub(a, b) return V2.New(a.x - b.x, a.y - b.y) end
function V2.__mul(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
function V2.__div(a, d) return V2.New(a.x / d, a.y / d) end
function V2.__unm(a) return V2.New(-a.x, -a.y) end
function V2.__eq(a, b) return a.x == b.x and a.y == b.y end
function V2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
function V2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function V2.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y)
  if m > 1e-5 then return V2.New(a.x / m, a.y / m) end
  return V2.New(0, 0)
end
function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function V2.Lerp(a, b, t) t = min(max(t, 0), 1) return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V2.Clone(a) return V2.New(a.x, a.y) end
function V2.Zero() return V2.New(0, 0) end
function V2.One() return V2.New(1, 1) end

local V3 = class("Vector3")
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
function V3.__add(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function V3.__sub(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function V3.__mul(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
function V3.__div(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
function V3.__unm(a) return V3.New(-a.x, -a.y, -a.z) end
function V3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function V3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function V3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function V3.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y + a.z * a.z)
  if m > 1e-5 then return V3.New(a.x / m, a.y / m, a.z / m) end
  return V3.New(0, 0, 0)
end
function V3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.Angle(a, b)
  local d = sqrt(V3.SqrMagnitude(a) * V3.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(min(max(V3.Dot(a, b) / d, -1), 1)) * 57.29578
end
function V3.Clone(a) return V3.New(a.x, a.y, a.z) end
function V3.Zero() return V3.New(0, 0, 0) end
function V3.One() return V3.New(1, 1, 1) end
function V3.Up() return V3.New(0, 1, 0) end
function V3.Forward() return V3.New(0, 0, 1) end
function V3.Right() return V3.New(1, 0, 0) end

local V4 = class("Vector4")
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
function V4.__add(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function V4.__sub(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function V4.__mul(a, b)
  if type(a) == "number" then return V4.New(a * b.x, a * b.y, a * b.z, a * b.w) end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
function V4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function V4.__tostring(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

local Q = class("Quaternion")
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
function Q.Identity() return Q.New(0, 0, 0, 1) end
function Q.__mul(a, b)
  if rawget(b, "w") == nil then
    -- rotate a vector
    local x2, y2, z2 = a.x * 2, a.y * 2, a.z * 2
    local xx, yy, zz, xy, xz, yz = a.x * x2, a.y * y2, a.z * z2, a.x * y2, a.x * z2, a.y * z2
    local wx, wy, wz = a.w * x2, a.w * y2, a.w * z2
    return V3.New((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
                  (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
                  (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
  end
  return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Q.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Q.__tostring(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
function Q.Euler(x, y, z)
  local rad = 0.0087266462599716 -- half a degree in radians
  local cx, sx = math.cos(x * rad), math.sin(x * rad)
  local cy, sy = math.cos(y * rad), math.sin(y * rad)
  local cz, sz = math.cos(z * rad), math.sin(z * rad)
  return Q.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end

local C = class("Color")
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
function C.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function C.__tostring(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
function C.__mul(x, y)
  if type(y) == "number" then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function C.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

Vector2, Vector3, Vector4, Quaternion, Color = V2, V3, V4, Q, C
return V2, V3, V4, Q, C
""";
}

-- Script-side value types: vectors, quaternions, colours and rects are plain tables with a shared
-- metatable, so arithmetic stays in Lua and no C# object exists per value. C# reads and writes the
-- fields by name; the metatables returned at the end let it recognise and build them.
local sqrt, acos, cos, sin, abs, min, max, floor = math.sqrt, math.acos, math.cos, math.sin, math.abs, math.min, math.max, math.floor
local setmetatable, getmetatable, rawget, type, error, format, tostring = setmetatable, getmetatable, rawget, type, error, string.format, tostring
local Deg2Rad, Rad2Deg = math.pi / 180, 180 / math.pi

local function fmt(v) return format("%.2f", v) end

-- A class table: methods live in the metatable's __index; Class(...) and Class.New(...) construct;
-- reading a named constant (Vector3.zero) builds a fresh value each time, so nobody can change it.
local function class(name, constants)
  local methods = {}
  local meta = { __name = name, __index = methods }
  local statics = setmetatable({}, {
    __index = function(_, key)
      local make = constants[key]
      if make then return make() end
      return methods[key]
    end,
    __call = function(cls, ...) return cls.New(...) end,
  })
  return statics, methods, meta
end

local function checkNumber(value, position, fname)
  if type(value) ~= "number" then
    error(format("bad argument #%d to '%s' (number expected, got %s)", position, fname, type(value)), 3)
  end
  return value
end

------------------------------------------------------------------------------------------------
local V2meta
local Vector2, V2, V2m = class("Vector2", {
  zero = function() return setmetatable({ x = 0, y = 0 }, V2meta) end,
  one = function() return setmetatable({ x = 1, y = 1 }, V2meta) end,
  up = function() return setmetatable({ x = 0, y = 1 }, V2meta) end,
  down = function() return setmetatable({ x = 0, y = -1 }, V2meta) end,
  left = function() return setmetatable({ x = -1, y = 0 }, V2meta) end,
  right = function() return setmetatable({ x = 1, y = 0 }, V2meta) end,
})
V2meta = V2m
local function v2(x, y) return setmetatable({ x = x, y = y }, V2meta) end
function Vector2.New(x, y) return v2(x or 0, y or 0) end
function V2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
function V2:Get() return self.x, self.y end
function V2:Clone() return v2(self.x, self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y)
  if m > 1e-5 then return v2(self.x / m, self.y / m) end
  return v2(0, 0)
end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
V2meta.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
V2meta.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
V2meta.__mul = function(a, b)
  if type(a) == "number" then return v2(a * b.x, a * b.y) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
V2meta.__div = function(a, b) checkNumber(b, 2, "Vector2.__div"); return v2(a.x / b, a.y / b) end
V2meta.__unm = function(a) return v2(-a.x, -a.y) end
V2meta.__eq = function(a, b)
  local dx, dy = a.x - b.x, a.y - b.y
  return dx * dx + dy * dy < 1e-10
end
V2meta.__tostring = function(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ")" end

------------------------------------------------------------------------------------------------
local V3meta
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3meta) end
local Vector3, V3, V3m = class("Vector3", {
  zero = function() return v3(0, 0, 0) end,
  one = function() return v3(1, 1, 1) end,
  up = function() return v3(0, 1, 0) end,
  down = function() return v3(0, -1, 0) end,
  left = function() return v3(-1, 0, 0) end,
  right = function() return v3(1, 0, 0) end,
  forward = function() return v3(0, 0, 1) end,
  back = function() return v3(0, 0, -1) end,
})
V3meta = V3m
function Vector3.New(x, y, z) return v3(x or 0, y or 0, z or 0) end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function V3:Get() return self.x, self.y, self.z end
function V3:Clone() return v3(self.x, self.y, self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z)
  if m > 1e-5 then return v3(self.x / m, self.y / m, self.z / m) end
  return v3(0, 0, 0)
end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y + a.z * a.z) * (b.x * b.x + b.y * b.y + b.z * b.z))
  if d < 1e-15 then return 0 end
  return acos(min(max((a.x * b.x + a.y * b.y + a.z * b.z) / d, -1), 1)) * Rad2Deg
end
function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
V3meta.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3meta.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3meta.__mul = function(a, b)
  if type(a) == "number" then return v3(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3meta.__div = function(a, b) checkNumber(b, 2, "Vector3.__div"); return v3(a.x / b, a.y / b, a.z / b) end
V3meta.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
V3meta.__eq = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end
V3meta.__tostring = function(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ", " .. fmt(a.z) .. ")" end

------------------------------------------------------------------------------------------------
local V4meta
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, V4meta) end
local Vector4, V4, V4m = class("Vector4", {
  zero = function() return v4(0, 0, 0, 0) end,
  one = function() return v4(1, 1, 1, 1) end,
})
V4meta = V4m
function Vector4.New(x, y, z, w) return v4(x or 0, y or 0, z or 0, w or 0) end
function V4:Get() return self.x, self.y, self.z, self.w end
function V4:Clone() return v4(self.x, self.y, self.z, self.w) end
function V4:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
V4meta.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4meta.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4meta.__mul = function(a, b)
  if type(a) == "number" then return v4(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return v4(a.x * b, a.y * b, a.z * b, a.w * b) end
  return v4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
V4meta.__div = function(a, b) checkNumber(b, 2, "Vector4.__div"); return v4(a.x / b, a.y / b, a.z / b, a.w / b) end
V4meta.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
V4meta.__eq = function(a, b)
  local dx, dy, dz, dw = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
  return dx * dx + dy * dy + dz * dz + dw * dw < 1e-10
end
V4meta.__tostring = function(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ", " .. fmt(a.z) .. ", " .. fmt(a.w) .. ")" end

------------------------------------------------------------------------------------------------
local Qmeta
local function quat(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Qmeta) end
local Quaternion, Q, Qm = class("Quaternion", {
  identity = function() return quat(0, 0, 0, 1) end,
})
Qmeta = Qm
function Quaternion.New(x, y, z, w) return quat(x or 0, y or 0, z or 0, w or 1) end
-- Degrees, applied roll (z), then pitch (x), then yaw (y): the engine's convention.
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hy, hp, hr = y * Deg2Rad * 0.5, x * Deg2Rad * 0.5, z * Deg2Rad * 0.5
  local cy, sy, cp, sp, cr, sr = cos(hy), sin(hy), cos(hp), sin(hp), cos(hr), sin(hr)
  return quat(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr, cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
end
function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-15 then return quat(0, 0, 0, 1) end
  local half = angle * Deg2Rad * 0.5
  local s = sin(half) / m
  return quat(axis.x * s, axis.y * s, axis.z * s, cos(half))
end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Angle(a, b)
  local d = min(abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w), 1)
  return 2 * acos(d) * Rad2Deg
end
function Q:Clone() return quat(self.x, self.y, self.z, self.w) end
function Q:Inverse() return quat(-self.x, -self.y, -self.z, self.w) end
function Q:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w)
  if m < 1e-15 then return quat(0, 0, 0, 1) end
  return quat(self.x / m, self.y / m, self.z / m, self.w / m)
end
Qmeta.__mul = function(a, b)
  if getmetatable(b) == V3meta then
    -- Rotate b: v + 2w(q x v) + 2 q x (q x v).
    local qx, qy, qz, qw = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (qy * b.z - qz * b.y), 2 * (qz * b.x - qx * b.z), 2 * (qx * b.y - qy * b.x)
    return v3(b.x + qw * tx + (qy * tz - qz * ty), b.y + qw * ty + (qz * tx - qx * tz), b.z + qw * tz + (qx * ty - qy * tx))
  end
  local cx, cy, cz = a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x
  local dot = a.x * b.x + a.y * b.y + a.z * b.z
  return quat(a.x * b.w + b.x * a.w + cx, a.y * b.w + b.y * a.w + cy, a.z * b.w + b.z * a.w + cz, a.w * b.w - dot)
end
Qmeta.__eq = function(a, b) return abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 1 - 1e-6 end
Qmeta.__tostring = function(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ", " .. fmt(a.z) .. ", " .. fmt(a.w) .. ")" end

------------------------------------------------------------------------------------------------
local Cmeta
local function color(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, Cmeta) end
local Color, C, Cm = class("Color", {
  white = function() return color(1, 1, 1, 1) end,
  black = function() return color(0, 0, 0, 1) end,
  clear = function() return color(0, 0, 0, 0) end,
  red = function() return color(1, 0, 0, 1) end,
  green = function() return color(0, 1, 0, 1) end,
  blue = function() return color(0, 0, 1, 1) end,
  yellow = function() return color(1, 0.92156863, 0.015686275, 1) end,
  gray = function() return color(0.5, 0.5, 0.5, 1) end,
})
Cmeta = Cm
function Color.New(r, g, b, a) return color(r or 0, g or 0, b or 0, a or 1) end
function Color.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
function C:Clone() return color(self.r, self.g, self.b, self.a) end
function C:Get() return self.r, self.g, self.b, self.a end
Cmeta.__add = function(x, y) return color(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Cmeta.__sub = function(x, y) return color(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Cmeta.__mul = function(x, y)
  if type(x) == "number" then return color(x * y.r, x * y.g, x * y.b, x * y.a) end
  if type(y) == "number" then return color(x.r * y, x.g * y, x.b * y, x.a * y) end
  return color(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Cmeta.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
Cmeta.__tostring = function(x) return "RGBA(" .. format("%.3f, %.3f, %.3f, %.3f", x.r, x.g, x.b, x.a) .. ")" end

------------------------------------------------------------------------------------------------
local Rmeta
local function rect(x, y, w, h) return setmetatable({ x = x, y = y, width = w, height = h }, Rmeta) end
local Rect, R, Rm = class("Rect", {
  zero = function() return rect(0, 0, 0, 0) end,
})
Rmeta = Rm
function Rect.New(x, y, w, h) return rect(x or 0, y or 0, w or 0, h or 0) end
function R:Contains(point) return point.x >= self.x and point.x < self.x + self.width and point.y >= self.y and point.y < self.y + self.height end
function R:Overlaps(other)
  return other.x + other.width > self.x and other.x < self.x + self.width and other.y + other.height > self.y and other.y < self.y + self.height
end
function R:Center() return v2(self.x + self.width / 2, self.y + self.height / 2) end
function R:Clone() return rect(self.x, self.y, self.width, self.height) end
Rmeta.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
Rmeta.__tostring = function(a) return "(x:" .. fmt(a.x) .. ", y:" .. fmt(a.y) .. ", width:" .. fmt(a.width) .. ", height:" .. fmt(a.height) .. ")" end

_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion, _G.Color, _G.Rect = Vector2, Vector3, Vector4, Quaternion, Color, Rect
return V2meta, V3meta, V4meta, Qmeta, Cmeta, Rmeta

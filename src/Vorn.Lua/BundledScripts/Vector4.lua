-- Vector4: four numbers treated as a vector, as the C# binder passes it: a plain table
-- {x, y, z, w} whose metatable is this class table. The binder builds instances itself and reads
-- the fields raw, so an instance carries nothing but its four numbers.
--
-- Functions return new vectors. The exceptions, for code that wants to avoid allocating in a hot
-- loop, change the vector they are called on and return it: Set, Normalize, Add, Sub, Mul, Div.
local setmetatable, getmetatable, type, error, tostring =
  setmetatable, getmetatable, type, error, tostring
local sqrt, acos, max, min, format = math.sqrt, math.acos, math.max, math.min, string.format

local ValueClass = require("ValueClass")
local Vector4 = {}

-- Below this length a vector has no usable direction, so normalising it gives the zero vector.
local kEpsilon = 1e-5
local kEpsilonNormalSqrt = 1e-15
local rad2deg = 180 / math.pi

local function new(x, y, z, w)
  return setmetatable({ x = x, y = y, z = z, w = w }, Vector4)
end

function Vector4.New(x, y, z, w)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4)
end

function Vector4:Clone()
  return new(self.x, self.y, self.z, self.w)
end

function Vector4:Set(x, y, z, w)
  self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0
  return self
end

function Vector4:Get()
  return self.x, self.y, self.z, self.w
end

function Vector4.SqrMagnitude(v)
  local x, y, z, w = v.x, v.y, v.z, v.w
  return x * x + y * y + z * z + w * w
end

function Vector4.Magnitude(v)
  local x, y, z, w = v.x, v.y, v.z, v.w
  return sqrt(x * x + y * y + z * z + w * w)
end

-- Normalises in place, the way a game engine's instance method does; v.normalized is the copy.
function Vector4:Normalize()
  local x, y, z, w = self.x, self.y, self.z, self.w
  local length = sqrt(x * x + y * y + z * z + w * w)
  if length > kEpsilon then
    self.x, self.y, self.z, self.w = x / length, y / length, z / length, w / length
  else
    self.x, self.y, self.z, self.w = 0, 0, 0, 0
  end
  return self
end

function Vector4.Normalized(v)
  local x, y, z, w = v.x, v.y, v.z, v.w
  local length = sqrt(x * x + y * y + z * z + w * w)
  if length > kEpsilon then
    return new(x / length, y / length, z / length, w / length)
  end
  return new(0, 0, 0, 0)
end

function Vector4:Add(b)
  self.x, self.y, self.z, self.w = self.x + b.x, self.y + b.y, self.z + b.z, self.w + b.w
  return self
end

function Vector4:Sub(b)
  self.x, self.y, self.z, self.w = self.x - b.x, self.y - b.y, self.z - b.z, self.w - b.w
  return self
end

function Vector4:Mul(d)
  self.x, self.y, self.z, self.w = self.x * d, self.y * d, self.z * d, self.w * d
  return self
end

function Vector4:Div(d)
  self.x, self.y, self.z, self.w = self.x / d, self.y / d, self.z / d, self.w / d
  return self
end

function Vector4.Dot(a, b)
  return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w
end

function Vector4.Distance(a, b)
  local x, y, z, w = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
  return sqrt(x * x + y * y + z * z + w * w)
end

function Vector4.LerpUnclamped(a, b, t)
  local ax, ay, az, aw = a.x, a.y, a.z, a.w
  return new(ax + (b.x - ax) * t, ay + (b.y - ay) * t, az + (b.z - az) * t, aw + (b.w - aw) * t)
end

function Vector4.Lerp(a, b, t)
  if t < 0 then
    t = 0
  elseif t > 1 then
    t = 1
  end
  local ax, ay, az, aw = a.x, a.y, a.z, a.w
  return new(ax + (b.x - ax) * t, ay + (b.y - ay) * t, az + (b.z - az) * t, aw + (b.w - aw) * t)
end

function Vector4.MoveTowards(current, target, maxDistanceDelta)
  local x, y, z, w = target.x - current.x, target.y - current.y, target.z - current.z, target.w - current.w
  local sqrDistance = x * x + y * y + z * z + w * w
  if sqrDistance == 0 or (maxDistanceDelta >= 0 and sqrDistance <= maxDistanceDelta * maxDistanceDelta) then
    return new(target.x, target.y, target.z, target.w)
  end
  local step = maxDistanceDelta / sqrt(sqrDistance)
  return new(current.x + x * step, current.y + y * step, current.z + z * step, current.w + w * step)
end

-- The unsigned angle in degrees between the two as 4D directions; 0 when either is too short.
function Vector4.Angle(from, to)
  local denominator = sqrt(Vector4.SqrMagnitude(from) * Vector4.SqrMagnitude(to))
  if denominator < kEpsilonNormalSqrt then
    return 0
  end
  local cosine = Vector4.Dot(from, to) / denominator
  return acos(max(-1, min(1, cosine))) * rad2deg
end

function Vector4.ClampMagnitude(v, maxLength)
  local x, y, z, w = v.x, v.y, v.z, v.w
  local sqrLength = x * x + y * y + z * z + w * w
  if sqrLength > maxLength * maxLength then
    local scale = maxLength / sqrt(sqrLength)
    return new(x * scale, y * scale, z * scale, w * scale)
  end
  return new(x, y, z, w)
end

function Vector4.Max(a, b)
  return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z), max(a.w, b.w))
end

function Vector4.Min(a, b)
  return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z), min(a.w, b.w))
end

function Vector4.Scale(a, b)
  return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end

function Vector4.Project(v, onNormal)
  local sqrLength = Vector4.SqrMagnitude(onNormal)
  if sqrLength < kEpsilonNormalSqrt then
    return new(0, 0, 0, 0)
  end
  local scale = Vector4.Dot(v, onNormal) / sqrLength
  return new(onNormal.x * scale, onNormal.y * scale, onNormal.z * scale, onNormal.w * scale)
end

function Vector4.__add(a, b)
  return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w)
end

function Vector4.__sub(a, b)
  return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w)
end

-- A number scales the vector from either side; two vectors multiply component by component.
function Vector4.__mul(a, b)
  if type(b) == "number" then
    return new(a.x * b, a.y * b, a.z * b, a.w * b)
  elseif type(a) == "number" then
    return new(b.x * a, b.y * a, b.z * a, b.w * a)
  elseif getmetatable(a) == Vector4 and getmetatable(b) == Vector4 then
    return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
  end
  error("Vector4 can be multiplied by a number or a Vector4, not by " .. tostring(b), 2)
end

function Vector4.__div(a, d)
  if type(d) ~= "number" then
    error("Vector4 can be divided by a number, not by " .. tostring(d), 2)
  end
  return new(a.x / d, a.y / d, a.z / d, a.w / d)
end

function Vector4.__unm(v)
  return new(-v.x, -v.y, -v.z, -v.w)
end

function Vector4.__eq(a, b)
  return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
end

function Vector4.__tostring(v)
  return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w)
end

ValueClass.Install(Vector4, "Vector4", {
  new = new,
  getters = {
    magnitude = Vector4.Magnitude,
    sqrMagnitude = Vector4.SqrMagnitude,
    normalized = Vector4.Normalized,
  },
  constants = {
    zero = { 0, 0, 0, 0 },
    one = { 1, 1, 1, 1 },
  },
})

return Vector4

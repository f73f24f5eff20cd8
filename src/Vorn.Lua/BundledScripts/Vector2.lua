-- Vector2: a point or direction in 2D, as the C# binder passes it: a plain table {x, y} whose
-- metatable is this class table. The binder builds instances itself and reads the fields raw,
-- so an instance carries nothing but its two numbers.
--
-- Functions return new vectors. The exceptions, for code that wants to avoid allocating in a hot
-- loop, change the vector they are called on and return it: Set, Normalize, Add, Sub, Mul, Div.
local setmetatable, getmetatable, type, error, tostring =
  setmetatable, getmetatable, type, error, tostring
local sqrt, acos, max, min, format = math.sqrt, math.acos, math.max, math.min, string.format

local ValueClass = require("ValueClass")
local Vector3 = require("Vector3")
local Vector2 = {}

-- Below this length a vector has no usable direction, so normalising it gives the zero vector.
local kEpsilon = 1e-5
local kEpsilonNormalSqrt = 1e-15
local rad2deg = 180 / math.pi

local function new(x, y)
  return setmetatable({ x = x, y = y }, Vector2)
end

function Vector2.New(x, y)
  return setmetatable({ x = x or 0, y = y or 0 }, Vector2)
end

function Vector2:Clone()
  return new(self.x, self.y)
end

function Vector2:Set(x, y)
  self.x, self.y = x or 0, y or 0
  return self
end

function Vector2:Get()
  return self.x, self.y
end

-- The z component is dropped.
function Vector2.FromVector3(v)
  return new(v.x, v.y)
end

function Vector2:ToVector3()
  return setmetatable({ x = self.x, y = self.y, z = 0 }, Vector3)
end

function Vector2.SqrMagnitude(v)
  local x, y = v.x, v.y
  return x * x + y * y
end

function Vector2.Magnitude(v)
  local x, y = v.x, v.y
  return sqrt(x * x + y * y)
end

-- Normalises in place, the way a game engine's instance method does; v.normalized is the copy.
function Vector2:Normalize()
  local x, y = self.x, self.y
  local length = sqrt(x * x + y * y)
  if length > kEpsilon then
    self.x, self.y = x / length, y / length
  else
    self.x, self.y = 0, 0
  end
  return self
end

function Vector2.Normalized(v)
  local x, y = v.x, v.y
  local length = sqrt(x * x + y * y)
  if length > kEpsilon then
    return new(x / length, y / length)
  end
  return new(0, 0)
end

function Vector2:Add(b)
  self.x, self.y = self.x + b.x, self.y + b.y
  return self
end

function Vector2:Sub(b)
  self.x, self.y = self.x - b.x, self.y - b.y
  return self
end

function Vector2:Mul(d)
  self.x, self.y = self.x * d, self.y * d
  return self
end

function Vector2:Div(d)
  self.x, self.y = self.x / d, self.y / d
  return self
end

function Vector2.Dot(a, b)
  return a.x * b.x + a.y * b.y
end

-- The z component of the 3D cross product: positive when b lies counter-clockwise of a.
function Vector2.Cross(a, b)
  return a.x * b.y - a.y * b.x
end

function Vector2.Perpendicular(v)
  return new(-v.y, v.x)
end

function Vector2.Distance(a, b)
  local x, y = a.x - b.x, a.y - b.y
  return sqrt(x * x + y * y)
end

function Vector2.LerpUnclamped(a, b, t)
  local ax, ay = a.x, a.y
  return new(ax + (b.x - ax) * t, ay + (b.y - ay) * t)
end

function Vector2.Lerp(a, b, t)
  if t < 0 then
    t = 0
  elseif t > 1 then
    t = 1
  end
  local ax, ay = a.x, a.y
  return new(ax + (b.x - ax) * t, ay + (b.y - ay) * t)
end

function Vector2.MoveTowards(current, target, maxDistanceDelta)
  local x, y = target.x - current.x, target.y - current.y
  local sqrDistance = x * x + y * y
  if sqrDistance == 0 or (maxDistanceDelta >= 0 and sqrDistance <= maxDistanceDelta * maxDistanceDelta) then
    return new(target.x, target.y)
  end
  local step = maxDistanceDelta / sqrt(sqrDistance)
  return new(current.x + x * step, current.y + y * step)
end

-- The unsigned angle in degrees; 0 when either vector is too short to have a direction.
function Vector2.Angle(from, to)
  local denominator = sqrt(Vector2.SqrMagnitude(from) * Vector2.SqrMagnitude(to))
  if denominator < kEpsilonNormalSqrt then
    return 0
  end
  local cosine = Vector2.Dot(from, to) / denominator
  return acos(max(-1, min(1, cosine))) * rad2deg
end

-- Positive when the turn from "from" to "to" is counter-clockwise.
function Vector2.SignedAngle(from, to)
  local angle = Vector2.Angle(from, to)
  if from.x * to.y - from.y * to.x < 0 then
    return -angle
  end
  return angle
end

function Vector2.ClampMagnitude(v, maxLength)
  local x, y = v.x, v.y
  local sqrLength = x * x + y * y
  if sqrLength > maxLength * maxLength then
    local scale = maxLength / sqrt(sqrLength)
    return new(x * scale, y * scale)
  end
  return new(x, y)
end

function Vector2.Max(a, b)
  return new(max(a.x, b.x), max(a.y, b.y))
end

function Vector2.Min(a, b)
  return new(min(a.x, b.x), min(a.y, b.y))
end

function Vector2.Scale(a, b)
  return new(a.x * b.x, a.y * b.y)
end

function Vector2.Reflect(direction, normal)
  local scale = -2 * (normal.x * direction.x + normal.y * direction.y)
  return new(direction.x + normal.x * scale, direction.y + normal.y * scale)
end

function Vector2.__add(a, b)
  return new(a.x + b.x, a.y + b.y)
end

function Vector2.__sub(a, b)
  return new(a.x - b.x, a.y - b.y)
end

-- A number scales the vector from either side; two vectors multiply component by component.
function Vector2.__mul(a, b)
  if type(b) == "number" then
    return new(a.x * b, a.y * b)
  elseif type(a) == "number" then
    return new(b.x * a, b.y * a)
  elseif getmetatable(a) == Vector2 and getmetatable(b) == Vector2 then
    return new(a.x * b.x, a.y * b.y)
  end
  error("Vector2 can be multiplied by a number or a Vector2, not by " .. tostring(b), 2)
end

function Vector2.__div(a, d)
  if type(d) ~= "number" then
    error("Vector2 can be divided by a number, not by " .. tostring(d), 2)
  end
  return new(a.x / d, a.y / d)
end

function Vector2.__unm(v)
  return new(-v.x, -v.y)
end

function Vector2.__eq(a, b)
  return a.x == b.x and a.y == b.y
end

function Vector2.__tostring(v)
  return format("(%.2f, %.2f)", v.x, v.y)
end

ValueClass.Install(Vector2, "Vector2", {
  new = new,
  getters = {
    magnitude = Vector2.Magnitude,
    sqrMagnitude = Vector2.SqrMagnitude,
    normalized = Vector2.Normalized,
  },
  constants = {
    zero = { 0, 0 },
    one = { 1, 1 },
    up = { 0, 1 },
    down = { 0, -1 },
    left = { -1, 0 },
    right = { 1, 0 },
  },
})

return Vector2

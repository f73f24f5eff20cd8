-- Vector3: a point or direction in 3D, as the C# binder passes it: a plain table {x, y, z} whose
-- metatable is this class table. The binder builds instances itself and reads the fields raw,
-- so an instance carries nothing but its three numbers.
--
-- Functions return new vectors. The exceptions, for code that wants to avoid allocating in a hot
-- loop, change the vector they are called on and return it: Set, Normalize, Add, Sub, Mul, Div.
local setmetatable, getmetatable, type, error, tostring =
  setmetatable, getmetatable, type, error, tostring
local sqrt, acos, max, min, format = math.sqrt, math.acos, math.max, math.min, string.format

local ValueClass = require("ValueClass")
local Vector3 = {}

-- Below this length a vector has no usable direction: normalising it would divide by almost
-- nothing and turn noise into a unit vector, so it becomes the zero vector instead.
local kEpsilon = 1e-5
local kEpsilonNormalSqrt = 1e-15
local rad2deg = 180 / math.pi

local function new(x, y, z)
  return setmetatable({ x = x, y = y, z = z }, Vector3)
end

function Vector3.New(x, y, z)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end

function Vector3:Clone()
  return new(self.x, self.y, self.z)
end

function Vector3:Set(x, y, z)
  self.x, self.y, self.z = x or 0, y or 0, z or 0
  return self
end

function Vector3:Get()
  return self.x, self.y, self.z
end

function Vector3.SqrMagnitude(v)
  local x, y, z = v.x, v.y, v.z
  return x * x + y * y + z * z
end

function Vector3.Magnitude(v)
  local x, y, z = v.x, v.y, v.z
  return sqrt(x * x + y * y + z * z)
end

-- Normalises in place, the way a game engine's instance method does; v.normalized is the copy.
function Vector3:Normalize()
  local x, y, z = self.x, self.y, self.z
  local length = sqrt(x * x + y * y + z * z)
  if length > kEpsilon then
    self.x, self.y, self.z = x / length, y / length, z / length
  else
    self.x, self.y, self.z = 0, 0, 0
  end
  return self
end

function Vector3.Normalized(v)
  local x, y, z = v.x, v.y, v.z
  local length = sqrt(x * x + y * y + z * z)
  if length > kEpsilon then
    return new(x / length, y / length, z / length)
  end
  return new(0, 0, 0)
end

function Vector3:Add(b)
  self.x, self.y, self.z = self.x + b.x, self.y + b.y, self.z + b.z
  return self
end

function Vector3:Sub(b)
  self.x, self.y, self.z = self.x - b.x, self.y - b.y, self.z - b.z
  return self
end

function Vector3:Mul(d)
  self.x, self.y, self.z = self.x * d, self.y * d, self.z * d
  return self
end

function Vector3:Div(d)
  self.x, self.y, self.z = self.x / d, self.y / d, self.z / d
  return self
end

function Vector3.Dot(a, b)
  return a.x * b.x + a.y * b.y + a.z * b.z
end

function Vector3.Cross(a, b)
  local ax, ay, az, bx, by, bz = a.x, a.y, a.z, b.x, b.y, b.z
  return new(ay * bz - az * by, az * bx - ax * bz, ax * by - ay * bx)
end

function Vector3.Distance(a, b)
  local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(x * x + y * y + z * z)
end

function Vector3.LerpUnclamped(a, b, t)
  local ax, ay, az = a.x, a.y, a.z
  return new(ax + (b.x - ax) * t, ay + (b.y - ay) * t, az + (b.z - az) * t)
end

function Vector3.Lerp(a, b, t)
  if t < 0 then
    t = 0
  elseif t > 1 then
    t = 1
  end
  local ax, ay, az = a.x, a.y, a.z
  return new(ax + (b.x - ax) * t, ay + (b.y - ay) * t, az + (b.z - az) * t)
end

function Vector3.MoveTowards(current, target, maxDistanceDelta)
  local x, y, z = target.x - current.x, target.y - current.y, target.z - current.z
  local sqrDistance = x * x + y * y + z * z
  if sqrDistance == 0 or (maxDistanceDelta >= 0 and sqrDistance <= maxDistanceDelta * maxDistanceDelta) then
    return new(target.x, target.y, target.z)
  end
  local step = maxDistanceDelta / sqrt(sqrDistance)
  return new(current.x + x * step, current.y + y * step, current.z + z * step)
end

-- The unsigned angle in degrees; 0 when either vector is too short to have a direction.
function Vector3.Angle(from, to)
  local denominator = sqrt(Vector3.SqrMagnitude(from) * Vector3.SqrMagnitude(to))
  if denominator < kEpsilonNormalSqrt then
    return 0
  end
  local cosine = Vector3.Dot(from, to) / denominator
  return acos(max(-1, min(1, cosine))) * rad2deg
end

-- The angle from "from" to "to", negative when the turn is clockwise seen along "axis".
function Vector3.SignedAngle(from, to, axis)
  local angle = Vector3.Angle(from, to)
  local ax, ay, az, bx, by, bz = from.x, from.y, from.z, to.x, to.y, to.z
  local cx, cy, cz = ay * bz - az * by, az * bx - ax * bz, ax * by - ay * bx
  if axis.x * cx + axis.y * cy + axis.z * cz < 0 then
    return -angle
  end
  return angle
end

function Vector3.ClampMagnitude(v, maxLength)
  local x, y, z = v.x, v.y, v.z
  local sqrLength = x * x + y * y + z * z
  if sqrLength > maxLength * maxLength then
    local scale = maxLength / sqrt(sqrLength)
    return new(x * scale, y * scale, z * scale)
  end
  return new(x, y, z)
end

function Vector3.Max(a, b)
  return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z))
end

function Vector3.Min(a, b)
  return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z))
end

function Vector3.Scale(a, b)
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end

function Vector3.Project(v, onNormal)
  local sqrLength = Vector3.SqrMagnitude(onNormal)
  if sqrLength < kEpsilonNormalSqrt then
    return new(0, 0, 0)
  end
  local scale = Vector3.Dot(v, onNormal) / sqrLength
  return new(onNormal.x * scale, onNormal.y * scale, onNormal.z * scale)
end

function Vector3.ProjectOnPlane(v, planeNormal)
  local p = Vector3.Project(v, planeNormal)
  return new(v.x - p.x, v.y - p.y, v.z - p.z)
end

function Vector3.Reflect(direction, normal)
  local scale = -2 * Vector3.Dot(normal, direction)
  return new(direction.x + normal.x * scale, direction.y + normal.y * scale, direction.z + normal.z * scale)
end

function Vector3.__add(a, b)
  return new(a.x + b.x, a.y + b.y, a.z + b.z)
end

function Vector3.__sub(a, b)
  return new(a.x - b.x, a.y - b.y, a.z - b.z)
end

-- A number scales the vector from either side; two vectors multiply component by component.
-- Anything else is refused, so that v * q (the wrong order for a rotation) cannot quietly read a
-- quaternion's fields as a vector's.
function Vector3.__mul(a, b)
  if type(b) == "number" then
    return new(a.x * b, a.y * b, a.z * b)
  elseif type(a) == "number" then
    return new(b.x * a, b.y * a, b.z * a)
  elseif getmetatable(a) == Vector3 and getmetatable(b) == Vector3 then
    return new(a.x * b.x, a.y * b.y, a.z * b.z)
  end
  error("Vector3 can be multiplied by a number or a Vector3, not by " .. tostring(b), 2)
end

function Vector3.__div(a, d)
  if type(d) ~= "number" then
    error("Vector3 can be divided by a number, not by " .. tostring(d), 2)
  end
  return new(a.x / d, a.y / d, a.z / d)
end

function Vector3.__unm(v)
  return new(-v.x, -v.y, -v.z)
end

function Vector3.__eq(a, b)
  return a.x == b.x and a.y == b.y and a.z == b.z
end

function Vector3.__tostring(v)
  return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z)
end

ValueClass.Install(Vector3, "Vector3", {
  new = new,
  getters = {
    magnitude = Vector3.Magnitude,
    sqrMagnitude = Vector3.SqrMagnitude,
    normalized = Vector3.Normalized,
  },
  constants = {
    zero = { 0, 0, 0 },
    one = { 1, 1, 1 },
    up = { 0, 1, 0 },
    down = { 0, -1, 0 },
    left = { -1, 0, 0 },
    right = { 1, 0, 0 },
    forward = { 0, 0, 1 },
    back = { 0, 0, -1 },
  },
})

return Vector3

-- Quaternion: a rotation, as the C# binder passes it: a plain table {x, y, z, w} whose metatable
-- is this class table. The binder builds instances itself and reads the fields raw, so an
-- instance carries nothing but its four numbers.
--
-- Angles are in degrees. Euler angles follow the engine's order: a rotation by Euler(x, y, z)
-- turns z degrees about the z axis, then x about the x axis, then y about the y axis.
-- q1 * q2 rotates by q2 first and then by q1; q * v rotates the Vector3 v.
local setmetatable, getmetatable, type, error, tostring =
  setmetatable, getmetatable, type, error, tostring
local sqrt, sin, cos, acos, asin, atan2, abs, min, format =
  math.sqrt, math.sin, math.cos, math.acos, math.asin, math.atan2, math.abs, math.min, string.format

local ValueClass = require("ValueClass")
local Vector3 = require("Vector3")
local Quaternion = {}

local deg2rad = math.pi / 180
local rad2deg = 180 / math.pi
-- Two unit rotations whose dot product is this close to 1 are the same rotation.
local kEpsilon = 1e-6

local function new(x, y, z, w)
  return setmetatable({ x = x, y = y, z = z, w = w }, Quaternion)
end

local function vector(x, y, z)
  return setmetatable({ x = x, y = y, z = z }, Vector3)
end

-- Missing components are 0, as for every value type; Quaternion.identity is the rotation by nothing.
function Quaternion.New(x, y, z, w)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Quaternion)
end

function Quaternion:Clone()
  return new(self.x, self.y, self.z, self.w)
end

function Quaternion:Set(x, y, z, w)
  self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0
  return self
end

function Quaternion:Get()
  return self.x, self.y, self.z, self.w
end

function Quaternion.Dot(a, b)
  return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w
end

-- Normalises in place; q.normalized is the copy. A zero quaternion becomes the identity, the only
-- rotation it could have meant.
function Quaternion:Normalize()
  local x, y, z, w = self.x, self.y, self.z, self.w
  local length = sqrt(x * x + y * y + z * z + w * w)
  if length < kEpsilon then
    self.x, self.y, self.z, self.w = 0, 0, 0, 1
  else
    self.x, self.y, self.z, self.w = x / length, y / length, z / length, w / length
  end
  return self
end

function Quaternion.Normalized(q)
  return new(q.x, q.y, q.z, q.w):Normalize()
end

function Quaternion.Euler(x, y, z)
  if type(x) == "table" then
    x, y, z = x.x, x.y, x.z
  end
  local half = deg2rad * 0.5
  local sx, cx = sin(x * half), cos(x * half)
  local sy, cy = sin(y * half), cos(y * half)
  local sz, cz = sin(z * half), cos(z * half)
  -- The product rotation(y) * rotation(x) * rotation(z), written out.
  return new(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

function Quaternion.AngleAxis(angle, axis)
  local ax, ay, az = axis.x, axis.y, axis.z
  local length = sqrt(ax * ax + ay * ay + az * az)
  if length < kEpsilon then
    return new(0, 0, 0, 1)
  end
  local half = angle * deg2rad * 0.5
  local s = sin(half) / length
  return new(ax * s, ay * s, az * s, cos(half))
end

-- The angle in degrees and the unit axis of the rotation; the x axis when there is no rotation.
function Quaternion:ToAngleAxis()
  local q = Quaternion.Normalized(self)
  local w = q.w
  if w > 1 then
    w = 1
  elseif w < -1 then
    w = -1
  end
  local angle = 2 * acos(w) * rad2deg
  local s = sqrt(1 - w * w)
  if s < kEpsilon then
    return angle, vector(1, 0, 0)
  end
  return angle, vector(q.x / s, q.y / s, q.z / s)
end

function Quaternion.Inverse(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local n = x * x + y * y + z * z + w * w
  if n == 0 then
    return new(0, 0, 0, 0)
  end
  return new(-x / n, -y / n, -z / n, w / n)
end

function Quaternion.Angle(a, b)
  local dot = min(abs(Quaternion.Dot(a, b)), 1)
  if dot > 1 - kEpsilon then
    return 0
  end
  return acos(dot) * 2 * rad2deg
end

-- The rotation matrix of the unit quaternion as three columns, turned back into a rotation.
local function fromColumns(m00, m10, m20, m01, m11, m21, m02, m12, m22)
  local trace = m00 + m11 + m22
  if trace > 0 then
    local s = sqrt(trace + 1) * 2
    return new((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25 * s)
  elseif m00 > m11 and m00 > m22 then
    local s = sqrt(1 + m00 - m11 - m22) * 2
    return new(0.25 * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s)
  elseif m11 > m22 then
    local s = sqrt(1 + m11 - m00 - m22) * 2
    return new((m01 + m10) / s, 0.25 * s, (m12 + m21) / s, (m02 - m20) / s)
  end
  local s = sqrt(1 + m22 - m00 - m11) * 2
  return new((m02 + m20) / s, (m12 + m21) / s, 0.25 * s, (m10 - m01) / s)
end

function Quaternion.FromToRotation(from, to)
  local f = Vector3.Normalized(from)
  local t = Vector3.Normalized(to)
  local dot = Vector3.Dot(f, t)
  if dot >= 1 - kEpsilon then
    return new(0, 0, 0, 1)
  elseif dot <= -1 + kEpsilon then
    -- Opposite directions: any axis at right angles to them does, so take one that exists.
    local axis = Vector3.Cross(vector(1, 0, 0), f)
    if Vector3.SqrMagnitude(axis) < kEpsilon then
      axis = Vector3.Cross(vector(0, 1, 0), f)
    end
    return Quaternion.AngleAxis(180, axis)
  end
  local c = Vector3.Cross(f, t)
  local s = sqrt((1 + dot) * 2)
  return new(c.x / s, c.y / s, c.z / s, s * 0.5)
end

-- The rotation that looks along "forward" with its up as close to "upwards" (default: world up)
-- as it can be. A zero forward has no direction and gives the identity.
function Quaternion.LookRotation(forward, upwards)
  local f = Vector3.Normalized(forward)
  if f.x == 0 and f.y == 0 and f.z == 0 then
    return new(0, 0, 0, 1)
  end
  local ux, uy, uz = 0, 1, 0
  if upwards ~= nil then
    ux, uy, uz = upwards.x, upwards.y, upwards.z
  end
  local rx, ry, rz = uy * f.z - uz * f.y, uz * f.x - ux * f.z, ux * f.y - uy * f.x
  local rLength = sqrt(rx * rx + ry * ry + rz * rz)
  if rLength < kEpsilon then
    -- Looking straight along "upwards" leaves the roll undecided; turning the forward axis onto
    -- the direction is as good a choice as any.
    return Quaternion.FromToRotation(vector(0, 0, 1), f)
  end
  rx, ry, rz = rx / rLength, ry / rLength, rz / rLength
  local vx, vy, vz = f.y * rz - f.z * ry, f.z * rx - f.x * rz, f.x * ry - f.y * rx
  return fromColumns(rx, ry, rz, vx, vy, vz, f.x, f.y, f.z)
end

local function nlerp(a, b, t)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  -- q and -q are the same rotation; blending towards the nearer one takes the short way round.
  if Quaternion.Dot(a, b) < 0 then
    bx, by, bz, bw = -bx, -by, -bz, -bw
  end
  local u = 1 - t
  return new(a.x * u + bx * t, a.y * u + by * t, a.z * u + bz * t, a.w * u + bw * t):Normalize()
end

function Quaternion.SlerpUnclamped(a, b, t)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  local dot = Quaternion.Dot(a, b)
  if dot < 0 then
    dot, bx, by, bz, bw = -dot, -bx, -by, -bz, -bw
  end
  -- Nearly equal rotations make sin(theta) vanish; a normalised blend is exact enough there.
  if dot > 0.9995 then
    return nlerp(a, b, t)
  end
  local theta = acos(dot)
  local sinTheta = sin(theta)
  local wa = sin((1 - t) * theta) / sinTheta
  local wb = sin(t * theta) / sinTheta
  return new(a.x * wa + bx * wb, a.y * wa + by * wb, a.z * wa + bz * wb, a.w * wa + bw * wb)
end

function Quaternion.Slerp(a, b, t)
  if t < 0 then
    t = 0
  elseif t > 1 then
    t = 1
  end
  return Quaternion.SlerpUnclamped(a, b, t)
end

function Quaternion.LerpUnclamped(a, b, t)
  return nlerp(a, b, t)
end

function Quaternion.Lerp(a, b, t)
  if t < 0 then
    t = 0
  elseif t > 1 then
    t = 1
  end
  return nlerp(a, b, t)
end

function Quaternion.RotateTowards(from, to, maxDegreesDelta)
  local angle = Quaternion.Angle(from, to)
  if angle == 0 then
    return new(to.x, to.y, to.z, to.w)
  end
  return Quaternion.SlerpUnclamped(from, to, min(1, maxDegreesDelta / angle))
end

-- Degrees in [0, 360), read back in the order Euler builds them.
local function wrap(degrees)
  degrees = degrees % 360
  if degrees >= 360 then
    return 0
  end
  return degrees
end

function Quaternion.EulerAngles(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local n = sqrt(x * x + y * y + z * z + w * w)
  if n > 0 then
    x, y, z, w = x / n, y / n, z / n, w / n
  end
  local sinPitch = 2 * (w * x - y * z)
  if sinPitch > 1 then
    sinPitch = 1
  elseif sinPitch < -1 then
    sinPitch = -1
  end
  local pitch = asin(sinPitch)
  local yaw, roll
  if abs(sinPitch) < 0.99999 then
    yaw = atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y))
    roll = atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z))
  else
    -- Pitched straight up or down, yaw and roll turn about the same axis: all of it goes to yaw.
    yaw = atan2(2 * (w * y - x * z), 1 - 2 * (y * y + z * z))
    roll = 0
  end
  return vector(wrap(pitch * rad2deg), wrap(yaw * rad2deg), wrap(roll * rad2deg))
end

-- Rotation composition for two quaternions, and rotation of a Vector3. Anything else is refused
-- rather than read as if it had a quaternion's fields.
function Quaternion.__mul(a, b)
  local kind = getmetatable(b)
  if kind == Quaternion then
    local ax, ay, az, aw, bx, by, bz, bw = a.x, a.y, a.z, a.w, b.x, b.y, b.z, b.w
    return new(
      aw * bx + ax * bw + ay * bz - az * by,
      aw * by + ay * bw + az * bx - ax * bz,
      aw * bz + az * bw + ax * by - ay * bx,
      aw * bw - ax * bx - ay * by - az * bz)
  elseif kind == Vector3 then
    local qx, qy, qz, qw, vx, vy, vz = a.x, a.y, a.z, a.w, b.x, b.y, b.z
    -- v + 2w(q × v) + 2 q × (q × v), with t = 2 (q × v).
    local tx, ty, tz = 2 * (qy * vz - qz * vy), 2 * (qz * vx - qx * vz), 2 * (qx * vy - qy * vx)
    return vector(
      vx + qw * tx + qy * tz - qz * ty,
      vy + qw * ty + qz * tx - qx * tz,
      vz + qw * tz + qx * ty - qy * tx)
  end
  error("Quaternion can be multiplied by a Quaternion or a Vector3, not by " .. tostring(b), 2)
end

function Quaternion.__eq(a, b)
  return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
end

function Quaternion.__tostring(q)
  return format("(%.2f, %.2f, %.2f, %.2f)", q.x, q.y, q.z, q.w)
end

ValueClass.Install(Quaternion, "Quaternion", {
  new = new,
  getters = {
    eulerAngles = Quaternion.EulerAngles,
    normalized = Quaternion.Normalized,
  },
  -- eulerAngles can be assigned like the engine's property; normalized stays read-only.
  setters = {
    eulerAngles = function(q, value)
      local e = Quaternion.Euler(value.x, value.y, value.z)
      q.x, q.y, q.z, q.w = e.x, e.y, e.z, e.w
    end,
  },
  constants = {
    identity = { 0, 0, 0, 1 },
  },
})

return Quaternion

-- Rect: an axis-aligned rectangle, as the C# binder passes it: a plain table
-- {x, y, width, height} whose metatable is this class table. The binder builds instances itself
-- and reads the fields raw, so an instance carries nothing but its four numbers; every other
-- field (xMin, center, size …) is computed from them.
local setmetatable, require = setmetatable, require
local min, format = math.min, string.format

local ValueClass = require("ValueClass")
local Vector2 = require("Vector2")
local Rect = {}

local function new(x, y, width, height)
  return setmetatable({ x = x, y = y, width = width, height = height }, Rect)
end

local function point(x, y)
  return setmetatable({ x = x, y = y }, Vector2)
end

function Rect.New(x, y, width, height)
  return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, Rect)
end

function Rect.MinMaxRect(xMin, yMin, xMax, yMax)
  return new(xMin, yMin, xMax - xMin, yMax - yMin)
end

function Rect:Clone()
  return new(self.x, self.y, self.width, self.height)
end

function Rect:Set(x, y, width, height)
  self.x, self.y, self.width, self.height = x or 0, y or 0, width or 0, height or 0
  return self
end

function Rect:Get()
  return self.x, self.y, self.width, self.height
end

-- The lower edges belong to the rectangle and the upper ones do not, so that rectangles laid
-- edge to edge never both claim a point. With allowInverse a negative width or height counts as
-- the same rectangle drawn from the other corner.
function Rect:Contains(p, allowInverse)
  local x0, y0 = self.x, self.y
  local x1, y1 = x0 + self.width, y0 + self.height
  if allowInverse then
    if x1 < x0 then
      x0, x1 = x1, x0
    end
    if y1 < y0 then
      y0, y1 = y1, y0
    end
  end
  local px, py = p.x, p.y
  return px >= x0 and px < x1 and py >= y0 and py < y1
end

-- Rectangles that only touch along an edge do not overlap.
function Rect:Overlaps(other, allowInverse)
  local ax0, ay0, ax1, ay1 = self.x, self.y, self.x + self.width, self.y + self.height
  local bx0, by0, bx1, by1 = other.x, other.y, other.x + other.width, other.y + other.height
  if allowInverse then
    if ax1 < ax0 then ax0, ax1 = ax1, ax0 end
    if ay1 < ay0 then ay0, ay1 = ay1, ay0 end
    if bx1 < bx0 then bx0, bx1 = bx1, bx0 end
    if by1 < by0 then by0, by1 = by1, by0 end
  end
  return bx1 > ax0 and bx0 < ax1 and by1 > ay0 and by0 < ay1
end

-- The point inside the rectangle nearest to p.
function Rect:ClosestPoint(p)
  local x0, y0 = self.x, self.y
  local px, py = p.x, p.y
  if px < x0 then px = x0 end
  if py < y0 then py = y0 end
  return point(min(px, x0 + self.width), min(py, y0 + self.height))
end

function Rect.__eq(a, b)
  return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
end

function Rect.__tostring(r)
  return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height)
end

local getters = {
  xMin = function(r) return r.x end,
  yMin = function(r) return r.y end,
  xMax = function(r) return r.x + r.width end,
  yMax = function(r) return r.y + r.height end,
  center = function(r) return point(r.x + r.width * 0.5, r.y + r.height * 0.5) end,
  size = function(r) return point(r.width, r.height) end,
  position = function(r) return point(r.x, r.y) end,
  min = function(r) return point(r.x, r.y) end,
  max = function(r) return point(r.x + r.width, r.y + r.height) end,
}

-- Setting an edge keeps the opposite edge where it was; setting center, position or min moves
-- the rectangle, and setting size or max resizes it about its lower corner — as the engine's
-- properties do.
local setters = {
  xMin = function(r, v) r.width, r.x = r.x + r.width - v, v end,
  yMin = function(r, v) r.height, r.y = r.y + r.height - v, v end,
  xMax = function(r, v) r.width = v - r.x end,
  yMax = function(r, v) r.height = v - r.y end,
  center = function(r, v) r.x, r.y = v.x - r.width * 0.5, v.y - r.height * 0.5 end,
  size = function(r, v) r.width, r.height = v.x, v.y end,
  position = function(r, v) r.x, r.y = v.x, v.y end,
  min = function(r, v)
    r.width, r.height = r.x + r.width - v.x, r.y + r.height - v.y
    r.x, r.y = v.x, v.y
  end,
  max = function(r, v) r.width, r.height = v.x - r.x, v.y - r.y end,
}

ValueClass.Install(Rect, "Rect", {
  new = new,
  getters = getters,
  setters = setters,
  constants = {
    zero = { 0, 0, 0, 0 },
  },
})

return Rect

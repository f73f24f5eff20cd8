-- Color: a colour with components from 0 to 1, as the C# binder passes it: a plain table
-- {r, g, b, a} whose metatable is this class table. The binder builds instances itself and reads
-- the fields raw, so an instance carries nothing but its four numbers.
local setmetatable, getmetatable, type, error, tostring =
  setmetatable, getmetatable, type, error, tostring
local max, format = math.max, string.format

local ValueClass = require("ValueClass")
local Color = {}

local function new(r, g, b, a)
  return setmetatable({ r = r, g = g, b = b, a = a }, Color)
end

-- Missing colour components are 0 and a missing alpha is 1: Color.New(1, 0, 0) is opaque red.
function Color.New(r, g, b, a)
  return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color)
end

function Color:Clone()
  return new(self.r, self.g, self.b, self.a)
end

function Color:Set(r, g, b, a)
  self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1
  return self
end

function Color:Get()
  return self.r, self.g, self.b, self.a
end

function Color.LerpUnclamped(x, y, t)
  local r, g, b, a = x.r, x.g, x.b, x.a
  return new(r + (y.r - r) * t, g + (y.g - g) * t, b + (y.b - b) * t, a + (y.a - a) * t)
end

function Color.Lerp(x, y, t)
  if t < 0 then
    t = 0
  elseif t > 1 then
    t = 1
  end
  local r, g, b, a = x.r, x.g, x.b, x.a
  return new(r + (y.r - r) * t, g + (y.g - g) * t, b + (y.b - b) * t, a + (y.a - a) * t)
end

-- Perceived brightness, with the weights of the usual luma formula.
function Color.Grayscale(c)
  return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b
end

function Color.MaxColorComponent(c)
  return max(c.r, c.g, c.b)
end

function Color.__add(x, y)
  return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a)
end

function Color.__sub(x, y)
  return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a)
end

-- A number scales every component, alpha included; two colours multiply component by component,
-- which is how a tint is applied.
function Color.__mul(x, y)
  if type(y) == "number" then
    return new(x.r * y, x.g * y, x.b * y, x.a * y)
  elseif type(x) == "number" then
    return new(y.r * x, y.g * x, y.b * x, y.a * x)
  elseif getmetatable(x) == Color and getmetatable(y) == Color then
    return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
  end
  error("Color can be multiplied by a number or a Color, not by " .. tostring(y), 2)
end

function Color.__div(c, d)
  if type(d) ~= "number" then
    error("Color can be divided by a number, not by " .. tostring(d), 2)
  end
  return new(c.r / d, c.g / d, c.b / d, c.a / d)
end

function Color.__eq(x, y)
  return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a
end

function Color.__tostring(c)
  return format("(%.2f, %.2f, %.2f, %.2f)", c.r, c.g, c.b, c.a)
end

ValueClass.Install(Color, "Color", {
  new = new,
  getters = {
    grayscale = Color.Grayscale,
    maxColorComponent = Color.MaxColorComponent,
  },
  constants = {
    red = { 1, 0, 0, 1 },
    green = { 0, 1, 0, 1 },
    blue = { 0, 0, 1, 1 },
    white = { 1, 1, 1, 1 },
    black = { 0, 0, 0, 1 },
    -- The engine's yellow is a little warmer than full red and green.
    yellow = { 1, 235 / 255, 4 / 255, 1 },
    cyan = { 0, 1, 1, 1 },
    magenta = { 1, 0, 1, 1 },
    gray = { 0.5, 0.5, 0.5, 1 },
    grey = { 0.5, 0.5, 0.5, 1 },
    clear = { 0, 0, 0, 0 },
  },
})

return Color

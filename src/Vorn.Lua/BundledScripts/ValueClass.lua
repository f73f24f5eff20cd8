-- ValueClass: the metatables every value type (Vector2, Vector3, Vector4, Quaternion, Color, Rect)
-- is built on. A value type's class table is the metatable of its instances, and an instance is a
-- plain table of numbers that the C# binder builds and reads raw; so whatever else an instance
-- offers, its methods and its computed fields, has to come through the class table's __index and
-- __newindex, and the class table's own metatable is where its constants live.
--
--   ValueClass.Install(Vector3, "Vector3", {
--     new = new,                                      -- builds an instance from its components
--     getters = { magnitude = Vector3.Magnitude },    -- computed on every read
--     setters = { ... },                              -- the computed fields that can be assigned
--     constants = { zero = { 0, 0, 0 } },             -- Vector3.zero: a fresh copy on every read
--   })
--
-- Install is called once, after the class's functions are defined, since the getters and setters
-- are usually some of them.
local setmetatable, rawget, rawset, error, tostring = setmetatable, rawget, rawset, error, tostring

local ValueClass = {}

local none = {}

function ValueClass.Install(class, name, options)
  local new = options.new
  local getters = options.getters or none
  local setters = options.setters or none
  local constants = options.constants or none

  -- Methods are found first with one raw read of the class table, so that a method call pays for
  -- nothing else; only a name that is not a method costs a second look-up.
  class.__index = function(instance, key)
    local method = rawget(class, key)
    if method ~= nil then
      return method
    end
    local getter = getters[key]
    if getter ~= nil then
      return getter(instance)
    end
    return nil
  end

  -- The stored fields always exist, so only computed names (or new ones) arrive here. A computed
  -- field has no slot of its own: assigning one without a setter would leave a stale copy that
  -- hides it, so that is refused.
  class.__newindex = function(instance, key, value)
    local setter = setters[key]
    if setter ~= nil then
      setter(instance, value)
    elseif getters[key] ~= nil then
      error(name .. "." .. key .. " is read-only", 2)
    else
      rawset(instance, key, value)
    end
  end

  setmetatable(class, {
    -- Constants are made afresh on every read: a script that changes Vector3.zero.x changes only
    -- its own copy, never what the next reader gets.
    __index = function(_, key)
      local components = constants[key]
      if components ~= nil then
        return new(components[1], components[2], components[3], components[4])
      end
      return nil
    end,
    -- Assigning a constant's name would leave a shared table behind it, the very thing the
    -- constants are made fresh to avoid.
    __newindex = function(_, key, value)
      if constants[key] ~= nil then
        error(name .. "." .. tostring(key) .. " is a constant and cannot be assigned", 2)
      end
      rawset(class, key, value)
    end,
    -- No value type has more than four components; New ignores the ones it does not take.
    __call = function(_, a, b, c, d)
      return class.New(a, b, c, d)
    end,
  })
end

return ValueClass

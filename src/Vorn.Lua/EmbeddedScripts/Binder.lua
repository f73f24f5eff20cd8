-- The script face of registered C# classes, built once per state. C# hands over the member tables
-- of each class (wrapped C# functions) and this file turns them into module tables, class tables
-- and object metatables, so that the lookup a script does on every member access is plain Lua the
-- JIT compiles, and C# is entered only for the member itself.
--
-- Run with one argument: a table of C# functions (gc, eq, tostring, logError, wait, and those of
-- the direct calls) and the error marker. Getters and setters arrive as bare C# functions that return the marker and a message on
-- failure: the metamethods below raise it at level 2, which is the script line of the access.
local host = ...
local marker = host.marker
local error, getmetatable, pairs, rawget, rawset, setmetatable, tostring, type, select =
  error, getmetatable, pairs, rawget, rawset, setmetatable, tostring, type, select
local create, resume, running, status, yield =
  coroutine.create, coroutine.resume, coroutine.running, coroutine.status, coroutine.yield
local traceback = debug.traceback
local logError = host.logError

local binder = {}

-- Members return at most one value, so their wrapper needs no vararg juggling on the way back:
-- a failure comes back as the marker and the message, raised here at the script's line.
function binder.member(f)
  return function(...)
    local result, message = f(...)
    if result == marker then
      error(message, 2)
    end
    return result
  end
end

-- Class table -> the System.Type object of its class, for typeof, or until typeof first asks for
-- it the number by which the host finds it.
local types = setmetatable({}, { __mode = "k" })
local classType = host.classType

local function moduleTable(name)
  local m = rawget(_G, name)
  if m == nil then
    m = {}
    rawset(_G, name, m)
  end
  return m
end

-- Classes are made on first use. A module's table holds the classes made so far; the first read of
-- a declared name that it does not hold yet has the host make that class, which stores it there.
local defineDeclared = host.defineDeclared
local declaredNames = setmetatable({}, { __mode = "k" })

local function declare(module, name)
  local m = moduleTable(module)
  local names = declaredNames[m]
  if names == nil then
    if getmetatable(m) ~= nil then
      return false
    end
    names = {}
    declaredNames[m] = names
    setmetatable(m, {
      __index = function(t, key)
        if names[key] then
          defineDeclared(module, key)
          names[key] = nil
          return rawget(t, key)
        end
        return nil
      end,
    })
  end
  names[name] = true
  return true
end

-- Declares the classes named by the two lists; returns the positions of those that must be made at
-- once, because their module's table has a metatable that is not the binder's.
function binder.declareClasses(modules, names)
  local refused = {}
  for i = 1, #modules do
    if not declare(modules[i], names[i]) then
      refused[#refused + 1] = i
    end
  end
  return refused
end

local function readOnly(qualified, key)
  error("the member '" .. tostring(key) .. "' of " .. qualified .. " is read-only", 3)
end

local function unknown(qualified, key)
  error("'" .. tostring(key) .. "' is not a member of " .. qualified, 3)
end

-- Makes the class table and, for classes with objects, the metatable shared by all of them.
-- Returns the metatable (or nil for purely static classes).
function binder.defineClass(c)
  local qualified = c.module .. "." .. c.name
  local methods, getters, setters = c.methods, c.getters, c.setters
  local staticGetters, staticSetters, constants = c.staticGetters, c.staticSetters, c.constants

  local class = rawget(moduleTable(c.module), c.name)
  if class == nil then
    class = {}
    rawset(moduleTable(c.module), c.name, class)
  end
  for key, f in pairs(c.functions) do
    rawset(class, key, f)
  end
  if c.type ~= nil then
    types[class] = c.type
  end

  if next(staticGetters) ~= nil or next(staticSetters) ~= nil or next(constants) ~= nil or methods ~= nil then
    setmetatable(class, {
      __index = function(_, key)
        local k = constants[key]
        if k ~= nil then
          return k
        end
        local g = staticGetters[key]
        if g ~= nil then
          local value, message = g()
          if value == marker then
            error(message, 2)
          end
          return value
        end
        -- Methods are reachable through the class too, as Class.Method(object, ...).
        if methods ~= nil then
          return methods[key]
        end
        return nil
      end,
      __newindex = function(_, key, value)
        local s = staticSetters[key]
        if s ~= nil then
          local failed, message = s(value)
          if failed == marker then
            error(message, 2)
          end
          return
        end
        if staticGetters[key] ~= nil or constants[key] ~= nil then
          readOnly(qualified, key)
        end
        unknown(qualified, key)
      end,
      __tostring = function()
        return qualified
      end,
    })
  end

  if methods == nil then
    return nil
  end

  local metatable = {
    __index = function(self, key)
      local m = methods[key]
      if m ~= nil then
        return m
      end
      local g = getters[key]
      if g ~= nil then
        local value, message = g(self)
        if value == marker then
          error(message, 2)
        end
        return value
      end
      return nil
    end,
    __newindex = function(self, key, value)
      local s = setters[key]
      if s ~= nil then
        local failed, message = s(self, value)
        if failed == marker then
          error(message, 2)
        end
        return
      end
      if getters[key] ~= nil then
        readOnly(qualified, key)
      end
      unknown(qualified, key)
    end,
    __tostring = host.tostring,
    __eq = host.eq,
    __gc = host.gc,
    __name = qualified,
  }
  return metatable
end

-- Direct calls: members that take numbers, booleans, enumerations, texts and objects, return a
-- number, a boolean, an enumeration or an object, and never call scripts, are called through the
-- FFI, which LuaJIT compiles into the caller's trace. The wrapper checks the argument types and looks
-- the objects' slots up in Lua; anything unusual (another type or count, a foreign value, an object
-- C# refuses) goes to the classic function, which reports it as usual. An object result comes back
-- as its slot, whose userdata the object cache holds.
local ffi = require("ffi")
local directCall = ffi.cast("int (*)(int, int, int, double *, const char **, double *)", host.directEntry)
-- Each argument is a double: a number, a boolean as 0 or 1, an object's slot (-1 for nil) or a
-- text's length; a text's bytes go beside it as the Lua string's own, which the wrapper's locals
-- keep alive for the call.
local directArguments = ffi.new("double[4]")
local directTexts = ffi.new("const char *[4]")
local directResult = ffi.new("double[1]")
local slots = host.slots
local objects = host.objects
local directObject = host.directObject
local directError = host.directError
local binderId = host.binderId
local directFactories = {}

-- What a wrapper does when its call succeeded, by the signature's result kind: a number, a
-- boolean, an object (slots are 0 and up; -1 is nil, and a slot whose object has no userdata yet
-- asks for one), or nothing.
local function successSource(result)
  if result == "n" then
    return "return out[0]"
  elseif result == "b" then
    return "return out[0] ~= 0"
  elseif result == "o" then
    return "local s = out[0] if s == -1 then return nil end local u = s >= 0 and objects[s] if u then return u end return object(s)"
  end
  return "return"
end

-- How an argument goes into the argument block.
local function storeSource(kind, i, a)
  local at = "[" .. (i - 1) .. "]"
  if kind == "s" then
    return "args" .. at .. " = #" .. a .. " texts" .. at .. " = " .. a
  elseif kind == "o" then
    return "args" .. at .. " = " .. a .. " == nil and -1 or slots[" .. a .. "]"
  elseif kind == "b" then
    return "args" .. at .. " = " .. a .. " and 1 or 0"
  end
  return "args" .. at .. " = " .. a
end

-- The test that an argument can cross directly: its Lua type, or for an object nil or a userdata of ours.
local function fitSource(kind, a)
  if kind == "o" then
    return "(" .. a .. " == nil or slots[" .. a .. "] ~= nil)"
  end
  return "type(" .. a .. ") == '" .. (kind == "n" and "number" or kind == "b" and "boolean" or "string") .. "'"
end

-- The wrapper factory of one source, compiled once for every member of that shape.
local function factoryOf(key, build)
  local factory = directFactories[key]
  if factory == nil then
    factory = assert(loadstring(build(), "=Vorn.Lua/Binder.lua (direct " .. key .. ")"))
    directFactories[key] = factory
  end
  return factory
end

local header = "local call, slots, objects, object, args, texts, out, fail, slow, marker, binderId, id, type, error, select = ..."

-- Builds the source of one wrapper shape: modes "method" and "function" raise failures at the
-- caller's line, the accessor modes return the marker and the message as bare accessors do; the
-- class-level ones ("function", "staticGetter", "staticSetter") have no object. With exact set,
-- any other argument count goes to the classic function.
local function directSource(mode, signature, exact)
  local kinds, result = signature:match("^([nbso]*)>([nbo]?)$")
  local static = mode == "function" or mode == "staticGetter" or mode == "staticSetter"
  local params, guard, stores = {}, {}, {}
  if not static then
    params[1] = "self"
    guard[1] = "slot == nil"
  end
  if exact then
    guard[#guard + 1] = "select('#', ...) ~= " .. (#kinds + #params)
  end
  for i = 1, #kinds do
    local a, kind = "a" .. i, kinds:sub(i, i)
    params[#params + 1] = a
    guard[#guard + 1] = "not (" .. fitSource(kind, a) .. ")"
    stores[#stores + 1] = storeSource(kind, i, a)
  end
  local failure = (mode == "method" or mode == "function") and "error(fail(), 2)" or "return marker, fail()"
  local lines = {
    header,
    -- Varargs so that the fallback sees exactly the arguments the script passed ("no value" stays so).
    "return function(...)",
  }
  if #params > 0 then
    lines[#lines + 1] = "  local " .. table.concat(params, ", ") .. " = ..."
  end
  lines[#lines + 1] = static and "  local slot = 0" or "  local slot = slots[self]"
  if #guard > 0 then
    lines[#lines + 1] = "  if " .. table.concat(guard, " or ") .. " then return slow(...) end"
  end
  lines[#lines + 1] = "  " .. table.concat(stores, " ")
  lines[#lines + 1] = "  local status = call(binderId, id, slot, args, texts, out)"
  lines[#lines + 1] = "  if status == 0 then " .. successSource(result) .. " end"
  lines[#lines + 1] = "  if status == 1 then return slow(...) end"
  lines[#lines + 1] = "  " .. failure
  lines[#lines + 1] = "end"
  return table.concat(lines, "\n")
end

-- The wrapper of an overloaded member whose forms all cross directly: each form's clause tests the
-- count and the Lua types the way the classic choice does (a text also fits nil, an object nil or
-- any userdata of ours), in the order of the forms, so the form chosen is the classic one; a nil
-- text, a refusal (an object of another class among them) or no fitting form at all goes to the
-- classic function.
local function overloadSource(signatures, static)
  local first = static and 1 or 2
  local lines = {
    header,
    "return function(...)",
    static and "  local a1, a2, a3, a4 = ..." or "  local self, a1, a2, a3, a4 = ...",
    static and "  local slot = 0" or "  local slot = slots[self]\n  if slot == nil then return slow(...) end",
    "  local n = select('#', ...)",
  }
  for k = 1, #signatures do
    local kinds, result = signatures[k]:match("^([nbso]*)>([nbo]?)$")
    local fits, stores, nilTexts = { "n == " .. (#kinds + first - 1) }, {}, {}
    for i = 1, #kinds do
      local a, kind = "a" .. i, kinds:sub(i, i)
      if kind == "s" then
        fits[#fits + 1] = "(type(" .. a .. ") == 'string' or " .. a .. " == nil)"
        nilTexts[#nilTexts + 1] = a .. " == nil"
      else
        fits[#fits + 1] = fitSource(kind, a)
      end
      stores[#stores + 1] = storeSource(kind, i, a)
    end
    lines[#lines + 1] = "  if " .. table.concat(fits, " and ") .. " then"
    if #nilTexts > 0 then
      lines[#lines + 1] = "    if " .. table.concat(nilTexts, " or ") .. " then return slow(...) end"
    end
    lines[#lines + 1] = "    " .. table.concat(stores, " ")
    lines[#lines + 1] = "    local status = call(binderId, id[" .. k .. "], slot, args, texts, out)"
    lines[#lines + 1] = "    if status == 0 then " .. successSource(result) .. " end"
    lines[#lines + 1] = "    if status == 1 then return slow(...) end"
    lines[#lines + 1] = "    error(fail(), 2)"
    lines[#lines + 1] = "  end"
  end
  lines[#lines + 1] = "  return slow(...)"
  lines[#lines + 1] = "end"
  return table.concat(lines, "\n")
end

local function made(factory, id, slow)
  return factory(directCall, slots, objects, directObject, directArguments, directTexts, directResult, directError, slow, marker,
    binderId, id, type, error, select)
end

function binder.directOverloads(signatures, ids, slow, static)
  local key = (static and "staticOverloads:" or "overloads:") .. table.concat(signatures, ",")
  return made(factoryOf(key, function()
    return overloadSource(signatures, static)
  end), ids, slow)
end

function binder.direct(mode, signature, id, slow, exact)
  return made(factoryOf(mode .. ":" .. signature .. (exact and ":exact" or ""), function()
    return directSource(mode, signature, exact)
  end), id, slow)
end

function typeof(class)
  local t = types[class]
  if t == nil then
    error("typeof expects a registered class table, got " .. (type(class) == "table" and tostring(class) or type(class)), 2)
  end
  if type(t) == "number" then
    t = classType(t)
    types[class] = t
  end
  return t
end

-- Per-frame events. Listeners are kept in an array so that the dispatch order is the order of
-- registration; removal during a dispatch only marks the entry, and the array is compacted after.
local function newEvent(name)
  local listeners = {}
  local dispatching = false
  local dirty = false
  local event = {}

  function event:Add(f, owner)
    if type(f) ~= "function" then
      error("FrameEvents." .. name .. ":Add expects a function, got " .. type(f), 2)
    end
    local entry = { f = f, owner = owner }
    listeners[#listeners + 1] = entry
    return entry
  end

  function event:Remove(entry)
    for i = 1, #listeners do
      if listeners[i] == entry then
        entry.removed = true
        if dispatching then
          dirty = true
        else
          table.remove(listeners, i)
        end
        return true
      end
    end
    return false
  end

  function event:Count()
    local n = 0
    for i = 1, #listeners do
      if not listeners[i].removed then
        n = n + 1
      end
    end
    return n
  end

  function event:Clear()
    for i = 1, #listeners do
      listeners[i].removed = true
    end
    if dispatching then
      dirty = true
    else
      listeners = {}
    end
  end

  local function handler(err)
    return traceback(tostring(err), 2)
  end

  -- One failing listener is logged and the others still run: a script error never stops the frame.
  function event.dispatch(...)
    dispatching = true
    local count = #listeners
    for i = 1, count do
      local entry = listeners[i]
      if not entry.removed then
        local ok, err
        if entry.owner ~= nil then
          ok, err = xpcall(entry.f, handler, entry.owner, ...)
        else
          ok, err = xpcall(entry.f, handler, ...)
        end
        if not ok then
          logError("FrameEvents." .. name .. ": " .. tostring(err))
        end
      end
    end
    dispatching = false
    if dirty then
      dirty = false
      local kept = {}
      for i = 1, #listeners do
        if not listeners[i].removed then
          kept[#kept + 1] = listeners[i]
        end
      end
      listeners = kept
    end
  end

  return event
end

FrameEvents = {
  frame = newEvent("frame"),
  afterFrame = newEvent("afterFrame"),
  physicsStep = newEvent("physicsStep"),
}

function binder.dispatch(kind, deltaTime, unscaledDeltaTime)
  FrameEvents[kind].dispatch(deltaTime, unscaledDeltaTime)
end

-- Frame routines: a Lua coroutine that waits on the engine's frame clock. A wait hands the running
-- coroutine to C#, which resumes it through binder.resume when the wait is over.
local routines = setmetatable({}, { __mode = "k" })

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    routines[co] = nil
    logError("FrameRoutine: " .. traceback(co, tostring(err)))
  elseif status(co) == "dead" then
    routines[co] = nil
  end
end

function binder.resume(co)
  local routine = routines[co]
  if routine ~= nil and not routine.stopped then
    step(co)
  end
end

local function current(what)
  local co = running()
  if co == nil or routines[co] == nil then
    error("FrameRoutine." .. what .. " must be called inside a frame routine (FrameRoutine.Start)", 3)
  end
  return co
end

local function waitFor(what, kind, seconds)
  local co = current(what)
  host.wait(kind, seconds or 0, co)
  return yield()
end

FrameRoutine = {}

function FrameRoutine.Start(f, ...)
  if type(f) ~= "function" then
    error("FrameRoutine.Start expects a function, got " .. type(f), 2)
  end
  local co = create(f)
  routines[co] = { stopped = false }
  step(co, ...)
  return co
end

function FrameRoutine.Stop(co)
  local routine = routines[co]
  if routine ~= nil then
    routine.stopped = true
    routines[co] = nil
  end
end

function FrameRoutine.IsRunning(co)
  local routine = routines[co]
  return routine ~= nil and not routine.stopped
end

function FrameRoutine.WaitSeconds(seconds)
  if type(seconds) ~= "number" then
    error("FrameRoutine.WaitSeconds expects a number of seconds, got " .. type(seconds), 2)
  end
  return waitFor("WaitSeconds", "seconds", seconds)
end

function FrameRoutine.WaitRealSeconds(seconds)
  if type(seconds) ~= "number" then
    error("FrameRoutine.WaitRealSeconds expects a number of seconds, got " .. type(seconds), 2)
  end
  return waitFor("WaitRealSeconds", "realSeconds", seconds)
end

function FrameRoutine.WaitFrame()
  return waitFor("WaitFrame", "frame")
end

function FrameRoutine.WaitEndOfFrame()
  return waitFor("WaitEndOfFrame", "endOfFrame")
end

function FrameRoutine.WaitPhysicsStep()
  return waitFor("WaitPhysicsStep", "physicsStep")
end

return binder

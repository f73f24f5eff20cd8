-- The Lua side of the C# boundary, run once per state with the error marker as its argument.
-- It returns the wrapper that every registered C# function is passed through and the message
-- handler that every protected call from C# uses.
local marker = ...
local error, pcall, select, tostring, type = error, pcall, select, tostring, type
local traceback = debug.traceback

-- A C# function never raises an error itself, because that would unwind through managed frames.
-- It returns the marker followed by the message instead, and the error is raised here, at level 2,
-- so that the position in the message is the script line that called the C# function.
local function raise(...)
  if (...) == marker then
    error((select(2, ...)), 2)
  end
  return ...
end

local function wrap(f)
  return function(...)
    return raise(f(...))
  end
end

-- Non-string error values still deserve a readable message: tostring honours __tostring, and a
-- failing __tostring must not turn into an error inside the handler.
local function describe(err)
  if type(err) == "string" then
    return err
  end
  local ok, text = pcall(tostring, err)
  if ok and type(text) == "string" then
    return text
  end
  return "(error object is a " .. type(err) .. " value)"
end

-- Not a tail call: the handler's own frame has to stay so that level 2 is the function that failed.
local function handler(err)
  local text = traceback(describe(err), 2)
  return text
end

return wrap, handler

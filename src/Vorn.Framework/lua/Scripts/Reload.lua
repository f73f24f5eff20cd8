-- The editor's live reload, run at a frame boundary with three C# functions as arguments:
-- read(path) returns the bytes of a script or nil; changed() returns the changed module paths,
-- the entry module's path and the name of its reload hook; report(path, error) hears how each
-- went (error nil when the module was reloaded); assets() returns the changed asset paths. The
-- hook gets the reloaded module names, the asset paths and the replaced tables by module name,
-- so that what the old code built can be taken down by the code that built it.
local read, changed, report, assets = ...
local gsub, loadstring, traceback, xpcall = string.gsub, loadstring, debug.traceback, xpcall

local paths, entry, hookName = changed()

-- Compiles and runs the module's new code; nothing is replaced when either fails.
local function run(path, name)
  local bytes = read(path)
  if bytes == nil then
    return false, "no script '" .. path .. "' in the script loader"
  end
  local chunk, message = loadstring(bytes, "@" .. path)
  if chunk == nil then
    return false, message
  end
  return xpcall(chunk, traceback, name)
end

-- A module is loaded under the name it was required by, with dots or slashes.
local byPath = {}
for name in pairs(package.loaded) do
  if type(name) == "string" then
    byPath[gsub(name, "%.", "/")] = name
  end
end

local reloaded, previous = {}, {}
for _, path in ipairs(paths) do
  if path == entry then
    -- The entry module is run, not required: running it again redefines its global functions.
    local ok, err = run(path, path)
    report(path, ok and nil or err)
    if ok then
      reloaded[#reloaded + 1] = path
    end
  elseif byPath[path] ~= nil then
    local name = byPath[path]
    local ok, result = run(path, name)
    if ok then
      previous[name] = package.loaded[name]
      if result ~= nil then
        package.loaded[name] = result
      elseif package.loaded[name] == nil then
        package.loaded[name] = true
      end
      reloaded[#reloaded + 1] = name
      report(path, nil)
    else
      report(path, result)
    end
  end
end

local changedAssets = assets()
if #reloaded > 0 or #changedAssets > 0 then
  local hook = rawget(_G, hookName)
  if type(hook) == "function" then
    local ok, err = xpcall(hook, traceback, reloaded, changedAssets, previous)
    if not ok then
      report(hookName, err)
    end
  end
end

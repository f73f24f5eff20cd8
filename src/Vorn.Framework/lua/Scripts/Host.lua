-- The framework's side of the Lua host, run once per state with two C# functions as arguments:
-- read(path) returns the bytes of a script or nil, write(text) writes a line to the engine log.
local read, write = ...
local concat, error, gsub, insert, loadstring, select, tostring =
  table.concat, error, string.gsub, table.insert, loadstring, select, tostring

-- require asks the script loader first, so that the Lua bundles (or, in the editor, the game's
-- script folder) win over stray files that Lua's own searchers would find on disk.
local function searcher(name)
  local path = gsub(name, "%.", "/")
  local bytes = read(path)
  if bytes == nil then
    return "\n\tno script '" .. path .. "' in the script loader"
  end
  local chunk, message = loadstring(bytes, "@" .. path)
  if chunk == nil then
    error("error loading module '" .. name .. "' from the script loader:\n\t" .. message, 0)
  end
  return chunk
end

-- Position 1 is the preload searcher, which must keep seeing the modules opened in C# first.
insert(package.loaders, 2, searcher)

-- A game team expects print to reach the log everybody reads, so it writes to the engine log,
-- joining its arguments with tabs as Lua's own print does.
function print(...)
  local count = select("#", ...)
  local parts = {}
  for i = 1, count do
    parts[i] = tostring((select(i, ...)))
  end
  write(concat(parts, "\t"))
end

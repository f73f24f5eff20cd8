-- A sampling profiler for scripts. P:start() installs a count hook that, every so many VM
-- instructions, notes which function is running; P:stop() removes it and returns the report, the
-- functions sorted by how often they were caught running. P:report() gives it as text.
--
--   local P = require("VornProfiler")
--   P:start()
--   ... the code to measure ...
--   P:stop()
--   print(P:report())
local debug, jit, pairs, sort, concat, format, tostring =
  debug, jit, pairs, table.sort, table.concat, string.format, tostring
local sethook, gethook, getinfo = debug.sethook, debug.gethook, debug.getinfo

local P = {
  -- VM instructions between two samples: small enough to see short functions, large enough that
  -- the hook does not dominate the run.
  interval = 1000,
}

local counts = nil
local samples = 0
local running = false
local lastReport = {}
-- What was installed before start, put back by stop, so that profiling does not take away
-- another tool's hook for good.
local previousHook, previousMask, previousCount
local jitWasOn = false

local function sample()
  -- Level 1 is this hook, level 2 the function that was running when the count ran out.
  local info = getinfo(2, "Sn")
  if info == nil then
    return
  end
  local key = info.short_src .. ":" .. info.linedefined .. " " .. (info.name or "?")
  counts[key] = (counts[key] or 0) + 1
  samples = samples + 1
end

--- Starts sampling, discarding what an earlier run counted. `interval` overrides P.interval.
function P:start(interval)
  if running then
    counts, samples = {}, 0
    return
  end
  counts, samples = {}, 0
  previousHook, previousMask, previousCount = gethook()
  -- LuaJIT calls hooks only from the interpreter, never from compiled traces, so a hot loop that
  -- has been compiled would be invisible to the samples. The compiler is off while profiling.
  if jit ~= nil then
    jitWasOn = jit.status()
    if jitWasOn then
      jit.off()
      jit.flush()
    end
  end
  running = true
  sethook(sample, "", interval or self.interval)
end

--- Stops sampling and returns the report: a list of { name = "source:line function", count = n },
--- most often sampled first. Without a start it changes nothing and returns the last report.
function P:stop()
  if not running then
    return lastReport
  end
  running = false
  if previousHook ~= nil then
    sethook(previousHook, previousMask, previousCount)
  else
    sethook()
  end
  previousHook, previousMask, previousCount = nil, nil, nil
  if jitWasOn then
    jit.on()
    jitWasOn = false
  end
  local report = {}
  for name, count in pairs(counts) do
    report[#report + 1] = { name = name, count = count }
  end
  -- Ties are broken by name so that the same run always reads the same way.
  sort(report, function(a, b)
    if a.count ~= b.count then
      return a.count > b.count
    end
    return a.name < b.name
  end)
  report.samples = samples
  counts = nil
  lastReport = report
  return report
end

--- True between start and stop.
function P:isRunning()
  return running
end

--- The last report as text, one line per function: count, share of all samples, name.
function P:report()
  local report = lastReport
  local total = report.samples or 0
  local lines = { format("%d samples", total) }
  for i = 1, #report do
    local entry = report[i]
    lines[#lines + 1] = format("%8d %6.2f%%  %s", entry.count, entry.count * 100 / total, tostring(entry.name))
  end
  return concat(lines, "\n")
end

return P

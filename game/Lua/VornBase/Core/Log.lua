-- The demo's log: every line goes through the framework's script logger, which tags it "[L]" so
-- script lines stand apart from the runtime's own in the engine log.
local Logger = VornFramework.VornLoggerInterface

local Log = {}

function Log.Debug(text)
    Logger.Debug(tostring(text))
end

function Log.Info(text)
    Logger.Info(tostring(text))
end

function Log.Warn(text)
    Logger.Warn(tostring(text))
end

function Log.Error(text)
    Logger.Error(tostring(text))
end

return Log

-- Version texts ("1.2.3", "1.2.3.45") read with lpeg, so a malformed one is refused as a whole.
local lpeg = require("lpeg")

local Version = {}

local digits = lpeg.R("09") ^ 1 / tonumber
local dot = lpeg.P(".")
local version = digits * dot * digits * dot * digits * (dot * digits) ^ -1 * -1

-- The major, minor and patch numbers (and the build number when there is one), or nil.
function Version.Parse(text)
    return version:match(text or "")
end

return Version

-- A loose script: the content builder packs it into the fallback bundle lua_bindlua.
local lpeg = require("lpeg")

local Words = {}

local word = lpeg.C((1 - lpeg.S(" \t"))^1)
local words = lpeg.Ct((lpeg.S(" \t")^0 * word)^0)

-- The words of a text, split at spaces and tabs.
function Words.Split(text)
    return words:match(text)
end

return Words

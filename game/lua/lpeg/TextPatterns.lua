-- Patterns for player text: words separated by white space.
local lpeg = require("lpeg")

local space = lpeg.S(" \t\r\n") ^ 1
local word = (1 - lpeg.S(" \t\r\n")) ^ 1
local words = lpeg.Ct(space ^ -1 * (lpeg.C(word) * space ^ -1) ^ 0)

local TextPatterns = {}

function TextPatterns.Words(text)
    return words:match(text or "") or {}
end

return TextPatterns

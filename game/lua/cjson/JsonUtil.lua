-- JSON through lua-cjson's safe variant: bad text gives nil and the reason, never an error.
local cjson = require("cjson.safe")

local JsonUtil = {}

function JsonUtil.Decode(text)
    if type(text) ~= "string" or text == "" then return nil, "empty text" end
    return cjson.decode(text)
end

function JsonUtil.Encode(value)
    return cjson.encode(value)
end

return JsonUtil

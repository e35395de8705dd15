-- What the JIT compiler reports about itself, for the debug panel.
local JitSetup = {}

function JitSetup.Describe()
    if not jit then return "interpreter" end
    local parts = { jit.version, jit.os, jit.arch }
    if jit.status() then parts[#parts + 1] = "on" else parts[#parts + 1] = "off" end
    return table.concat(parts, " ")
end

return JitSetup

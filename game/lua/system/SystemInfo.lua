-- Facts about the running client for the debug panel and bug reports.
local SystemInfo = {}

function SystemInfo.Describe()
    return string.format("%s, Lua %s", tostring(AppConst and AppConst.AppName or "client"), _VERSION)
end

return SystemInfo

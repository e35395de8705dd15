-- Login: the platform account (the SDK, or a guest account on builds without one), the account
-- server's login token, then the server list with the character name.

local Http = require("Common.Http")

local Login = {}

Login.account = "guest_desktop"
Login.deviceId = "desktop"

-- The framework's request signature: MD5 over the client secret, the application key and the fields.
local function Sign(...)
    return Util.Md5Sum(GameConfig.clientSecret .. GameConfig.instance.appKey .. table.concat({ ... }))
end

function Login.SetStatus(text)
    TestState.status = text
    if Login.onStatus then Login.onStatus(text) end
end

function Login.Fail(reason)
    TestState.error = reason
    Login.busy = false
    Login.SetStatus(reason)
    Global.Note("LoginFailed:" .. reason)
end

-- Starts the login; onStatus(text) shows progress, onServers(list) gets the servers.
function Login.Begin(onStatus, onServers)
    if Login.busy then return end
    Login.busy = true
    Login.onStatus = onStatus
    Login.onServers = onServers
    TestState.screen = "login"
    TestState.error = nil
    if not GameConfig.instance then return Login.Fail("No account server is configured") end
    Login.SetStatus("Signing in...")
    local sdk = SDKHelper.instance
    if sdk and GameConfig.instance.useSdk then
        sdk:SetLoginHandler(function()
            Login.account = sdk:GetUserId() ~= "" and sdk:GetUserId() or Login.account
            Login.RequestToken()
        end, function() Login.Fail("The platform refused the login") end)
        sdk:AutoLogin("")
    else
        Login.RequestToken()
    end
end

function Login.RequestToken()
    TestState.loggedIn = true
    Login.SetStatus("Fetching the login token...")
    local time = tostring(os.time())
    local cfg = GameConfig.instance
    local url = cfg.loginUrl .. "&" .. Http.Query({
        { "appkey", cfg.appKey }, { "account", Login.account }, { "deviceid", Login.deviceId },
        { "time", time }, { "sig", Sign(Login.account, Login.deviceId, time) },
    })
    Http.GetJson(url, function(answer, reason)
        if not answer then return Login.Fail("Login failed: " .. reason) end
        local data = answer.data
        if type(data) ~= "table" or not data.token or not data.mid then return Login.Fail("Login failed: no token in the answer") end
        Login.mid = tostring(data.mid)
        Login.token = tostring(data.token)
        TestState.hasToken = true
        Login.RequestServers()
    end)
end

function Login.RequestServers()
    Login.SetStatus("Fetching the server list...")
    local cfg = GameConfig.instance
    local url = cfg.serverlistUrl .. "&" .. Http.Query({
        { "appkey", cfg.appKey }, { "mid", Login.mid }, { "token", Login.token },
        { "sig", Sign(Login.mid, Login.token) },
    })
    Http.GetJson(url, function(answer, reason)
        if not answer then return Login.Fail("Server list failed: " .. reason) end
        local list = type(answer.data) == "table" and answer.data.list or nil
        if type(list) ~= "table" or #list == 0 then return Login.Fail("No server is open") end
        local servers = {}
        for i, s in ipairs(list) do
            servers[i] = { id = s.id, name = tostring(s.name), ip = tostring(s.ip), port = tonumber(s.port) or 0, state = s.state }
        end
        Login.servers = servers
        -- The voice service for voice messages in chat, when the list names one ({ url, appId }).
        Login.voice = type(answer.data.voice) == "table" and answer.data.voice or nil
        Login.busy = false
        TestState.servers = #servers
        if Login.onServers then Login.onServers(servers) end
    end)
end

-- Why a character name cannot be used, or nil when it can.
function Login.CheckName(name)
    name = name and name:match("^%s*(.-)%s*$") or ""
    if name == "" then return "Enter a name for your character" end
    if #name > 24 then return "That name is too long" end
    if StringUtil.ContainIllegalWords(name) then return "That name contains a word that is not allowed" end
    return nil, name
end

return Login

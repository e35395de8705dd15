-- Voice messages in chat: record, upload to the voice service the server list names, send the
-- file id as a chat line, and play a message (downloading it first when it is not cached yet).

local ChatText = require("Chat.ChatText")

local VoiceMessages = {
    ready = false,    -- Init was called with the service's address
    state = "idle",   -- "idle", "recording", "uploading"
    pending = nil,    -- the chat entry of the message being uploaded
    wanted = {},      -- file id -> entry the player asked to play, until its download lands
}

-- Service time-outs, and the shortest recording worth sending.
VoiceMessages.TIMEOUT_MS = 6000
VoiceMessages.MIN_SECONDS = 0.5

-- The chat panel's hooks: notice(text) shows a message, added(entry) shows a new voice entry,
-- changed(entry) redraws one, sendLine(text) sends a chat line.
VoiceMessages.hooks = {}

local function Note(text)
    if VoiceMessages.hooks.notice then VoiceMessages.hooks.notice(text) end
end

local function Changed(entry)
    if VoiceMessages.hooks.changed then VoiceMessages.hooks.changed(entry) end
end

local function SetState(state)
    VoiceMessages.state = state
    TestState.voiceState = state
end

local function Voice()
    return VoiceInterface.Instance
end

function VoiceMessages.OnUploaded(code, _, fileId)
    local entry = VoiceMessages.pending
    VoiceMessages.pending = nil
    SetState("idle")
    if not entry then return end
    if code ~= 0 or fileId == "" then
        entry.status = "failed"
        TestState.voiceFailed = (TestState.voiceFailed or 0) + 1
        Changed(entry)
        return
    end
    entry.fileId = fileId
    entry.status = "sent"
    -- Known by its id before the line goes out, so the server's echo is not shown twice.
    Changed(entry)
    local send = VoiceMessages.hooks.sendLine
    if send and not send(ChatText.VoiceLine(fileId, entry.seconds)) then
        -- Uploaded, but no one else will hear of it: the player sees it did not go.
        entry.status = "offline"
        TestState.voiceFailed = (TestState.voiceFailed or 0) + 1
        Changed(entry)
    else
        TestState.voiceSent = (TestState.voiceSent or 0) + 1
    end
end

function VoiceMessages.OnDownloaded(code, _, fileId)
    local entry = VoiceMessages.wanted[fileId]
    if not entry then return end
    VoiceMessages.wanted[fileId] = nil
    entry.loading = false
    if code ~= 0 then
        entry.playing = false
        Note("That voice message could not be fetched")
        Changed(entry)
        return
    end
    -- The download was what the click started: now it plays.
    VoiceMessages.Play(entry)
end

function VoiceMessages.OnPlayed(code)
    local entry = VoiceMessages.playing
    VoiceMessages.playing = nil
    if code == 0 then TestState.voicePlayed = (TestState.voicePlayed or 0) + 1 end
    if entry then
        entry.playing = false
        Changed(entry)
    end
end

-- Starts the voice service for this game session once the server list has named it.
function VoiceMessages.Init(service)
    local voice = Voice()
    if VoiceMessages.ready or not voice or type(service) ~= "table" or not service.url then return false end
    VoiceInterface.onUploadReccordFileComplete = VoiceMessages.OnUploaded
    VoiceInterface.onDownloadRecordFileComplete = VoiceMessages.OnDownloaded
    VoiceInterface.onPlayRecordFilComplete = VoiceMessages.OnPlayed
    -- An empty key: the build's own voice key, which the scripts do not carry.
    voice:Init(tostring(service.appId or ""), "", tostring(service.url), 60000)
    VoiceMessages.ready = true
    return true
end

-- Starts recording; false (with a notice) when voice messages cannot be recorded now.
function VoiceMessages.Start()
    local voice = Voice()
    if VoiceMessages.state ~= "idle" then
        if VoiceMessages.state == "uploading" then Note("The last voice message is still being sent") end
        return false
    end
    if not VoiceMessages.ready or not voice then
        Note("Voice messages are not available")
        return false
    end
    if not VoiceInterface.bIsGetAuthKey then
        -- Without the service's key a recording could not be stopped or sent: ask again and wait.
        voice:ApplyMessageKey(VoiceMessages.TIMEOUT_MS)
        Note("The voice service is not answering; try again in a moment")
        return false
    end
    if voice:StartRecord(true, true, true, false) ~= 0 then
        Note("The microphone could not be opened")
        return false
    end
    SetState("recording")
    Note("Recording... tap again to send")
    return true
end

-- Ends the recording and sends it; returns the new chat entry, or nil when nothing was sent.
function VoiceMessages.Stop(from, stamp)
    local voice = Voice()
    if VoiceMessages.state ~= "recording" or not voice then return nil end
    local stopped = voice:StopRecord(true, true) == 0
    SetState("idle")
    local seconds = stopped and voice:GetVoiceLength() or 0
    if seconds < VoiceMessages.MIN_SECONDS then
        Note(stopped and "Too short to send: hold longer" or "The recording failed")
        return nil
    end
    TestState.voiceLength = ChatText.Length(seconds)
    local entry = { kind = "voice", own = true, name = from, time = stamp, seconds = seconds, status = "sending" }
    if VoiceMessages.hooks.added then VoiceMessages.hooks.added(entry) end
    if voice:UploadFile(VoiceMessages.TIMEOUT_MS, true, true, false, true, false) ~= 0 then
        entry.status = "failed"
        TestState.voiceFailed = (TestState.voiceFailed or 0) + 1
        Changed(entry)
        return entry
    end
    VoiceMessages.pending = entry
    SetState("uploading")
    Note("")
    return entry
end

-- Plays a voice entry; a message not cached yet is downloaded first and plays when it lands.
function VoiceMessages.Play(entry)
    local voice = Voice()
    if not voice or not entry.fileId or VoiceMessages.state == "recording" then return false end
    local cached = VoiceMessages.IsCached(entry.fileId)
    if voice:PlayReocrdFile(entry.fileId, VoiceMessages.TIMEOUT_MS, true, true, true, false) ~= 0 then
        Note("That voice message cannot be played")
        return false
    end
    if cached then
        if VoiceMessages.playing and VoiceMessages.playing ~= entry then
            VoiceMessages.playing.playing = false
            Changed(VoiceMessages.playing)
        end
        VoiceMessages.playing = entry
        TestState.voicePlays = (TestState.voicePlays or 0) + 1
    else
        VoiceMessages.wanted[entry.fileId] = entry
        entry.loading = true
    end
    entry.playing = true
    Changed(entry)
    return true
end

function VoiceMessages.IsCached(fileId)
    return VoiceInterface.m_downloadFileIdList:Contains(fileId)
end

return VoiceMessages

-- What a chat line goes through: the word filter and the server's size limit before sending, the
-- time stamp and safe markup when shown, and the line that carries a voice message.

local ChatText = {}

-- The game server refuses a line above this many bytes of UTF-8 (its error 6).
ChatText.MAX_BYTES = 512

-- A voice message travels as an ordinary line: the service's file id and its length in tenths of a second.
local VOICE_FORMAT = "{voice:%s:%d}"

-- The line to send for what the player typed, or nil and the reason shown to the player.
-- Bad words are masked first; the limit applies to what actually goes out.
function ChatText.Prepare(typed)
    local text = (typed or ""):gsub("%c", " "):match("^%s*(.-)%s*$")
    if text == "" then return nil end
    text = StringUtil.ReplaceIllegalWords(text)
    if #text > ChatText.MAX_BYTES then
        return nil, string.format("That line is too long to send: %d bytes, at most %d", #text, ChatText.MAX_BYTES)
    end
    return text
end

-- Labels read colour tags ("[rrggbb]", "[rrggbbaa]", "[-]"); a player's text must not recolour or
-- hide itself, so an opening bracket of a tag becomes a full-width one.
function ChatText.Escape(text)
    return (text:gsub("%[(%x%x%x%x%x%x%x?%x?)%]", "［%1]"):gsub("%[%-%]", "［-]"))
end

-- "HH:mm" of the device's clock, written once a minute: every line of a minute shares its text.
local stampMinute, stampText
function ChatText.Stamp()
    local now = Core.Utilities.TimeUtil.GetTime()
    local minute = math.floor(now / 60)
    if minute ~= stampMinute then
        stampMinute = minute
        stampText = Core.Utilities.TimeUtil.GetStrForTime(string.format("%d", now), "HH:mm")
    end
    return stampText
end

-- "0:03" for a length in seconds (at least one second, so a short message does not read 0:00).
function ChatText.Length(seconds)
    return Core.Utilities.TimeUtil.SecondToMinute(math.max(1, math.floor(seconds + 0.5)))
end

function ChatText.VoiceLine(fileId, seconds)
    return string.format(VOICE_FORMAT, fileId, math.floor(seconds * 10 + 0.5))
end

-- The file id and length of a voice line, or nil for any other line.
function ChatText.ParseVoice(text)
    local id, tenths = text:match("^{voice:(%x+):(%d+)}$")
    if not id or #id ~= 32 then return nil end
    return id, tonumber(tenths) / 10
end

-- A line as words for places that show it plainly (a chat bubble): a voice line reads "Voice 0:02".
function ChatText.Readable(text)
    local id, seconds = ChatText.ParseVoice(text)
    if id then return "Voice " .. ChatText.Length(seconds) end
    return text
end

return ChatText

-- Voice message: tap the voice button to record (the tone capture source stands in for a
-- microphone), tap again to send; the message shows in the chat with its length, and clicking it
-- plays it back.
local sentBefore, playedBefore

return {
    limit = 40,
    run = function(t)
        if not TestState.chatOpen then t.Click("ChatButton") end
        sentBefore, playedBefore = TestState.voiceSent, TestState.voicePlayed
        t.Click("VoiceButton")
        t.WaitUntil(function() return TestState.voiceState == "recording" end, 5)
        t.Wait(1.5)
        t.Click("VoiceButton")
        t.WaitUntil(function() return TestState.voiceSent > sentBefore end, 15)
        t.Wait(0.5)
        t.Click("LatestVoiceMessage")
        t.WaitUntil(function() return TestState.voicePlayed > playedBefore end, 15)
    end,
    check = function()
        if TestState.voiceSent <= sentBefore then return false, "no voice message was sent (" .. tostring(TestState.voiceState) .. ")" end
        if TestState.voiceFailed > 0 then return false, "a voice message failed to upload" end
        if TestState.voicePlayed <= playedBefore then return false, "the voice message did not play" end
        return true, "voice message of " .. tostring(TestState.voiceLength) .. " sent and played"
    end,
}

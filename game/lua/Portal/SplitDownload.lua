-- Resource packs left out of the package, fetched in game by role level through the update front end.

local SplitDownload = { running = false }

-- The milestones the front end reports, by number, as the test state lists them.
SplitDownload.milestoneNames = {
    [7] = "download_start", [8] = "download_fail", [9] = "download_success",
    [13] = "unpack_start", [14] = "unpack_fail", [15] = "unpack_success",
}

local function Front()
    return VersionUpdateBehaviour.instance
end

-- True when the resource at path (for example "scenes/cave_01") is on this device.
function SplitDownload.HasLoaded(path)
    return Front():CheckSplitResHasLoaded(path)
end

-- True when a pack not yet here is needed from level on.
function SplitDownload.Due(level)
    return not Front():CheckSplitLoadedByLevel(level)
end

-- Fetches the next pack. handlers: progress(share 0..1, detail text), milestone(name), done(), failed(text).
-- The download counts for the first 80% of the share, the unpack for the rest.
function SplitDownload.Start(handlers)
    if SplitDownload.running then return false end
    SplitDownload.running = true
    local unpacking = false
    local function Finish()
        SplitDownload.running = false
    end
    Front():AppSplitLoad(
        function()
            -- Said after every pack; the caller checks whether what it waits for is here.
            Finish()
            handlers.done()
        end,
        function(done, total)
            if total <= 0 then return end
            local share = done / total
            if unpacking then
                handlers.progress(0.8 + 0.2 * share, nil)
            else
                handlers.progress(0.8 * share, string.format("%.1f MB / %.1f MB", done / 1048576, total / 1048576))
            end
        end,
        nil,
        function(_, text)
            if not SplitDownload.running then return end
            Finish()
            handlers.failed(text)
        end,
        function(state)
            if state == 13 then unpacking = true end
            local name = SplitDownload.milestoneNames[state]
            if name then handlers.milestone(name) end
        end)
    return true
end

return SplitDownload

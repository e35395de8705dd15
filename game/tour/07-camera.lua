-- The camera: the wheel zooms in and out within its limits, a right-button drag turns it round the
-- hero, and the map view looks over the map and comes back.
local seen = {}

local function Inside()
    local d, a = TestState.cameraDistance or 0, TestState.cameraAngle or 0
    return d >= 11 and d <= 17 and a >= 32 and a <= 38
end

return {
    limit = 20,
    run = function(t)
        seen.distance = TestState.cameraDistance
        seen.rotation = TestState.cameraRotation
        t.Wheel(2)
        t.Wait(0.3)
        seen.zoomedIn = TestState.cameraDistance
        seen.insideIn = Inside()
        t.Wheel(-20)
        t.Wait(0.3)
        seen.zoomedOut = TestState.cameraDistance
        seen.insideOut = Inside()
        t.DragAt(520, 420, 760, 420, "right")
        t.Wait(0.3)
        seen.rotated = TestState.cameraRotation
        t.Click("MapViewButton")
        seen.viewOn = t.WaitUntil(function() return TestState.mapView end, 3)
        t.Wait(0.5)
        t.Click("MapViewButton")
        t.WaitUntil(function() return not TestState.mapView end, 3)
        t.Wheel(4)
        t.Wait(0.3)
    end,
    check = function()
        local ok = seen.zoomedIn and seen.distance and seen.zoomedIn < seen.distance and seen.insideIn
            and seen.zoomedOut == 17 and seen.insideOut
            and seen.rotated and seen.rotation and math.abs(seen.rotated - seen.rotation) > 1
            and seen.viewOn and not TestState.mapView and Inside()
        return ok, string.format("distance %s -> in %s -> out %s, rotation %s -> %s, map view %s then %s",
            tostring(seen.distance), tostring(seen.zoomedIn), tostring(seen.zoomedOut),
            tostring(seen.rotation), tostring(seen.rotated), tostring(seen.viewOn), tostring(TestState.mapView))
    end,
}

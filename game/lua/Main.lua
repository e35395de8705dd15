-- Entry script: builds the start screen.

local Screen = require("Common.Screen")
MapScreen = require("Common.MapScreen")

function Main(debug)
    Global.Note("Main:" .. tostring(debug))
    Screen.Build(MapScreen.Enter)
end

-- Entry script: builds the start screen.

local Screen = require("Common.Screen")

function Main(debug)
    Global.Note("Main:" .. tostring(debug))
    Screen.Build()
end

-- Short names for framework classes the scripts reach through the binding layer.
local BindingNames = {
    Resourcer = "Resourcer",
    MapTerrain = "SceneLib.MapTerrain",
    Network = "NetworkManager2Lua",
}

return BindingNames

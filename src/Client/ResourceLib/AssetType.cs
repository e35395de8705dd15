namespace ResourceLib;

/// <summary>The kind of a resource; its folder is the first segment of the resource path.</summary>
public enum AssetType
{
    def = 0,
    font = 1,
    appSources = 2,
    comUITexture = 3,
    comAtla = 4,
    uiModule = 5,
    common = 6,
    shader = 7,
    comTexture = 8,
    scene = 9,
    effect = 10,
    equ = 11,
    role = 12,
    prefab = 13,
    texture = 14,
    sound = 15,
    lua = 16,
    terrain = 17,
    anim = 18,
    artfont = 19,
    skybox = 20,
    txt = 21,
}

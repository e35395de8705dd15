using Quennbrook.Engine;

namespace SceneLib;

/// <summary>Scene-wide names, layer masks and limits.</summary>
public static class SceneConst
{
    public const string AREAID_FLG = "_areaid";
    public const string PHY_FLG = "_phy";

    /// <summary>Layer of the ground colliders.</summary>
    public static readonly int PHY_LAYER = MaskOf("Phy");

    public static readonly int SAFETY_LAYER = MaskOf("Safety");

    /// <summary>Most expansions one path search may make; boot sets it from the configuration.</summary>
    public static int ASTAR_COUNT_MAXVALUE = 150000;

    /// <summary>
    /// Largest cell count a terrain file may declare. Anything bigger is no real map, only a broken or
    /// hostile file, and is refused before anything is allocated.
    /// </summary>
    public static long TERRAIN_MAX_CELLS = 4096L * 4096L;

    private static int MaskOf(string layer)
    {
        int index = Layers.NameToLayer(layer);
        return index < 0 ? 0 : 1 << index;
    }
}

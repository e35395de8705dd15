using Quennbrook.Engine;
using ResourceLib;

namespace SceneLib;

/// <summary>Enters a map: its walkability grid, then its scene; and picks the map's ground collision mesh.</summary>
public sealed class SceneManager
{
    public const string TERRAIN_PATH = "Scene/Terrain";

    private static SceneManager? s_instance;

    public static SceneManager GetIns() => s_instance ??= new SceneManager();

    /// <summary>The scene name of the current map.</summary>
    public string curMapSceneId { get; private set; } = string.Empty;

    /// <summary>Loads <paramref name="terrainInfo"/>'s grid, then switches to the scene <paramref name="map"/> through the loading scene.</summary>
    public void InitScene(string map, string terrainInfo, Action? callBack, Action<float>? onProgress)
    {
        // A map whose grid fails to load is not entered, so it does not become the current one either.
        MapTerrain.GetInstance().InitTerrain(terrainInfo);
        curMapSceneId = map ?? string.Empty;
        SceneLoadMgr.instance.GotoScene(curMapSceneId, callBack, onProgress);
    }

    /// <summary>
    /// Of several ground meshes under "Scene/Terrain" (inactive ones too), only the one named
    /// <paramref name="strTerrainName"/> + "_phy" stays active; a single mesh keeps its state.
    /// </summary>
    public void InitTerrainGo(string strTerrainName)
    {
        string target = strTerrainName + SceneConst.PHY_FLG;
        var terrain = FindInLoadedScenes(TERRAIN_PATH);
        if (terrain == null) return;
        var meshes = terrain.FindAllInChildren<MeshCollider>(includeInactive: true);
        if (meshes.Count < 2) return;
        foreach (var m in meshes) m.Owner.SetActive(m.Owner.Name == target);
    }

    private static SceneObject? FindInLoadedScenes(string path)
    {
        foreach (var scene in Scenes.Loaded)
            if (scene.Find(path) is { } found) return found;
        return null;
    }

    /// <summary>Tests: a fresh manager.</summary>
    internal static void ResetForTests() => s_instance = null;
}

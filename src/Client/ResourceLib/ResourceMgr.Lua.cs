/*
 * Supplies script bytes by one of two routes, chosen by AssetLoadMgr.useUpdate. When it is set,
 * GetLua looks the script up in a static table that InitLua fills from the packs listed in
 * ResConst.lua_res_encrypt. Otherwise each call reads one text asset below "lua/" and the table is
 * not touched. ResetState sets the table to null, so the next lookup builds it again.
 */
using LzmaLib;
using Quennbrook.Engine;

namespace ResourceLib;

public static partial class ResourceMgr
{
    /// <summary>Every script by lower-case object name ("global.lua"); filled from the packs on first need, dropped at a restart.</summary>
    public static Dictionary<string, byte[]>? s_luaByteTable;

    /// <summary>The bytes of script <paramref name="name"/> with extension <paramref name="searchPattern"/> (".lua", ".proto"), or none.</summary>
    public static byte[]? GetLua(string name, string searchPattern)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (AssetLoadMgr.useUpdate)
        {
            // Folders and the last extension are dropped, so "Logic\Main.lua" with ".lua" gives
            // "main.lua"; scripts in different folders with the same file name share one key.
            var file = name.Replace('\\', '/');
            file = file[(file.LastIndexOf('/') + 1)..];
            int dot = file.LastIndexOf('.');
            if (dot >= 0) file = file[..dot];
            var key = (file + searchPattern).ToLowerInvariant();
            // A miss on a filled table walks every pack again; entries already present stay as
            // they are.
            if (s_luaByteTable == null || !s_luaByteTable.ContainsKey(key)) InitLua();
            if (s_luaByteTable!.TryGetValue(key, out var bytes)) return bytes;
            GLogger.LogError("GetLua, not found lua path file:" + key);
            return null;
        }

        // The extension goes before dots become folders: "logic.main.lua" gives
        // "lua/logic/main.lua".
        var path = "lua/" + name.Replace(searchPattern, string.Empty).Replace('.', '/') + searchPattern;
        var text = GetAsset<TextAsset>(path);
        var result = text?.Bytes;
        if (result != null && ResConst.b_isTestMode) result = XXTEACode.Decrypt(result, ResConst.gameXXTKS);
        if (text != null) Loader.UnLoadAsset(path, true, 1);
        return result;
    }

    /// <summary>Fills the script table from every script pack; the first pack holding a name wins.</summary>
    public static void InitLua()
    {
        s_luaByteTable ??= new Dictionary<string, byte[]>();
        foreach (var (folder, enciphered) in ResConst.lua_res_encrypt)
        {
            // The folder must end in "/", as the pack is named after it: "lua/base/" gives
            // "lua/base/base".
            var last = folder.TrimEnd('/').Split('/')[^1].ToLowerInvariant();
            var bundlePath = folder + last;
            // Called only to load the bundle, so that GetAssetsAB can find it; the count is given
            // back after reading.
            GetAsset<Asset>(bundlePath);
            var ab = Loader.GetAssetsAB(bundlePath);
            if (ab == null)
            {
                GLogger.LogError("InitLua:assetBundle = null, luaAssetBundlePath=" + bundlePath + ", assetName:" + last + ", lua_res:" + folder);
                continue;
            }
            if (enciphered)
            {
                var outer = ab.Get<TextAsset>(last);
                if (outer == null || outer.Bytes.Length == 0)
                {
                    GLogger.LogError("InitLua:luaBytes = null, luaAssetBundlePath=" + bundlePath + ", assetName:" + last + ", lua_res:" + folder);
                    continue;
                }
                // DoEnc works in place, so it gets a copy and the loaded asset's own array stays
                // unchanged.
                var copy = (byte[])outer.Bytes.Clone();
                Loader.UnLoadAsset(bundlePath, true, 1);
                EncPacker.DoEnc(copy, 0, copy.Length, ResConst.s_uiKs, false);
                var inner = Bundle.OpenBytes(copy);
                // A bundle that fails to open counts as an empty one and is logged below.
                var scripts = inner?.GetAll<TextAsset>() ?? Array.Empty<TextAsset>();
                foreach (var s in scripts) s_luaByteTable.TryAdd(s.Name.ToLowerInvariant(), s.Bytes);
                inner?.Close(true);
                if (scripts.Length == 0) GLogger.LogError("1===InitLua:luaTextAssets = null , assetName:" + last + ", lua_res:" + folder);
            }
            else
            {
                var scripts = ab.GetAll<TextAsset>();
                foreach (var s in scripts) s_luaByteTable.TryAdd(s.Name.ToLowerInvariant(), s.Bytes);
                // Unloaded only now, because the scripts are read straight from this bundle.
                Loader.UnLoadAsset(bundlePath, true, 1);
                if (scripts.Length == 0) GLogger.LogError("2===InitLua:luaTextAssets = null , assetName:" + last + ", lua_res:" + folder);
            }
        }
    }
}

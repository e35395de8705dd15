/*
 * Supplies the names, switches, keys and text formats that the resource loading code shares. Most
 * fields are filled once, in textual order, when the class is initialised, so a field that builds
 * on another must stay below it. Path helpers classify a resource by its folder prefix, and that
 * type then decides, for example, whether an asset may be unloaded. Record helpers write and read
 * small texts cut into fields by ";" and into items by ",". The script key words are mutable
 * shared state: PreloadStage.ApplyKeyList replaces them when the server sends four.
 */
using System.Security.Cryptography;
using System.Text;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>The vocabulary of the resource system: locations, paths, types, flags, keys and record separators.</summary>
public static class ResConst
{
    // ---------------------------------------------------------------- locations and names

    public static readonly string PLATFROM_DIR = "/android/";
    public static readonly string localCacheURL = AppPaths.PersistentDataPath + "/assets/";
    public static readonly string wwwLocalCacheURL = "file:///" + localCacheURL;
    public static readonly string localStreamingURL = AppPaths.StreamingAssetsPath + PLATFROM_DIR;
    public static readonly string wwwLocalStreamingURL = localStreamingURL;
    /// <summary>
    /// Read once at class initialisation, so settings that change later are not picked up here,
    /// unlike in PackSignature, which looks at the current settings on each check. A settings error
    /// thrown here surfaces as a TypeInitializationException.
    /// </summary>
    public static readonly string BUNDLE_EXTENSION = BuildSettings.Current.BundleExtension;
    public const string TEXT_EXTENSION = ".txt";
    public const string UIDir = "gui";
    public const string UIEFFECT = "effect/uieffect";
    public const string FNOT_PATH = "font/font";
    public const string VERSION_INFO_NAME = "versionInfo";
    public const string PRELOAD_RES = "preload_res";
    public const string GAME_APP_URL = "GameAppURL.txt";
    public const string BUILDIN_RES_CONFIG = "buildin_res_config";
    public const string UPDATE_RES = "update_res.upk";
    public const string APP_SPLITE_RES_INFO = "split_res_info";

    // ---------------------------------------------------------------- flags and numbers

    public static bool appSplit = true;
    public static bool appMinSplit = true;
    /// <summary>
    /// Computed once from the initial value of appSplit, so it starts false; assigning appSplit
    /// later does not change it.
    /// </summary>
    public static bool app_stream_lz4 = !appSplit;
    public static bool update_upk_lz4 = true;
    public static bool app_splite_lz4 = true;
    public static bool bundlesFont = true;
    public static int maxDecompressionFileNum = 10;
    public static bool b_isTestMode;
    public static int s_appPlatform;
    // Filled at boot: the key by the platform bridge, the secret from the configuration.
    public static string s_appKey = "";
    public static string gameSecret = "";
    /// <summary>
    /// A bit mask rather than a layer index: layer 8 gives 1 &lt;&lt; 8 = 256.
    /// </summary>
    public static readonly int PHY_LAYER = 1 << (Layers.NameToLayer("Phy") % 32);

    // ---------------------------------------------------------------- keys (never logged)

    public static readonly string s_xxtKs = BuildSettings.Current.ScriptTestKey;
    /// <summary>
    /// Must stay below s_xxtKs: static fields initialise from top to bottom, and GetBytes would
    /// throw on a null string.
    /// </summary>
    public static readonly byte[] gameXXTKS = Encoding.UTF8.GetBytes(s_xxtKs);

    /// <summary>Working key of the enciphered script packs; starts from the built-in words.</summary>
    public static uint[] s_uiKs = BuildSettings.Current.ScriptPackKey.ToArray();

    // ---------------------------------------------------------------- separators

    public const char FLG_GAP = ';';
    /// <summary>
    /// Separates items inside one field. The writers below escape nothing, so a path, key or value
    /// that contains "," or ";" would not survive a round trip.
    /// </summary>
    public const char FILE_GAP = ',';
    public const string FILE_GAP_STR = ",";
    public const char FILE_INFO_GAP = ':';
    public const char VERSION_GAP = ',';
    public const char VERSION_SIZE_GAP = ':';
    public const char GAP_SHOW_VERSION = '.';

    // ---------------------------------------------------------------- types

    private static readonly Dictionary<AssetType, string> _assets = new()
    {
        [AssetType.font] = "font/",
        [AssetType.appSources] = "main/",
        [AssetType.comUITexture] = "comuitextures/",
        [AssetType.comAtla] = "comatlas/",
        [AssetType.uiModule] = "gui/",
        [AssetType.common] = "common/",
        [AssetType.shader] = "shader/",
        [AssetType.comTexture] = "comtextures/",
        [AssetType.scene] = "scenes/",
        [AssetType.effect] = "effect/",
        [AssetType.equ] = "equip/",
        [AssetType.role] = "roles/",
        [AssetType.prefab] = "prefabs/",
        [AssetType.texture] = "texture/",
        [AssetType.sound] = "sound/",
        [AssetType.lua] = "lua/",
        [AssetType.terrain] = "terrains/",
        [AssetType.anim] = "animations/",
        [AssetType.artfont] = "artfont/",
        [AssetType.skybox] = "skybox/",
        [AssetType.txt] = "txt/",
    };

    /// <summary>
    /// Created on the first GetPreloadResTypes call and then handed out as the same list each time;
    /// a caller that edits it also changes what CanUnLoadAsset keeps.
    /// </summary>
    private static List<AssetType>? s_preloadTypes;

    /// <summary>Lua packs by folder, in reading order, with whether each is enciphered.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, bool>> lua_res_encrypt = new List<KeyValuePair<string, bool>>
    {
        new("lua/", true),
        new("lua/cjson/", false),
        new("lua/common/", false),
        new("lua/config/", true),
        new("lua/core/", true),
        new("lua/jit/", false),
        new("lua/lpeg/", false),
        new("lua/lua-protobuf/", true),
        new("lua/misc/", false),
        new("lua/net/", true),
        new("lua/protobuf/", true),
        new("lua/protol/", true),
        new("lua/socket/", false),
        new("lua/system/", false),
        new(BuildSettings.Current.BindingScriptsFolder, false),
    };

    /// <summary>
    /// CanUnLoadAsset compares these as whole paths, so "roles/male_00" is kept but a longer path
    /// beneath it is not covered. PreloadStage takes its load list from the PRELOAD_RES text, not
    /// from this array.
    /// </summary>
    public static readonly string[] preload_res =
    {
        "roles/female_00", "roles/male_00", "roles/controller/female_00", "roles/controller/male_00",
        "animations/male_00/animation/stand", "animations/male_00/animation/createrole", "animations/male_00/animation/atstand",
        "animations/female_00/animation/stand", "animations/female_00/animation/createrole", "animations/female_00/animation/atstand",
    };

    public static readonly string[] stayMemery = { "roles/female_01", "roles/male_01" };

    /// <summary>
    /// Kept in lower case because IsAppSources lowers the path before comparing.
    /// </summary>
    private static readonly string[] s_appSourcePrefixes =
        { "font", "main", "comuitextures", "comatlas", "comtextures", "shader", "artfont", "txt" };

    public static string GetAssetDir(AssetType type) => _assets.TryGetValue(type, out var dir) ? dir : string.Empty;

    /// <summary>
    /// Tries each folder prefix with a case-sensitive match. Every prefix is a single folder ending
    /// in "/", so no path can match two and the dictionary order does not matter. "gui/main" gives
    /// uiModule, while "gui" without the slash gives def.
    /// </summary>
    public static AssetType GetAssetType(string path)
    {
        if (string.IsNullOrEmpty(path)) return AssetType.def;
        foreach (var (type, dir) in _assets)
            if (path.StartsWith(dir, StringComparison.Ordinal)) return type;
        return AssetType.def;
    }

    public static List<AssetType> GetAllType() =>
        Enum.GetValues<AssetType>().Where(t => t != AssetType.def).OrderBy(t => (int)t).ToList();

    public static List<AssetType> GetPreloadResTypes() => s_preloadTypes ??= new List<AssetType>
    {
        AssetType.shader, AssetType.comAtla, AssetType.comUITexture, AssetType.comTexture, AssetType.common, AssetType.artfont,
    };

    public static bool IsPackBundle(AssetType type) =>
        type is AssetType.font or AssetType.shader or AssetType.lua or AssetType.common;

    public static bool InResoures(AssetType type) => type is AssetType.font or AssetType.appSources;

    public static bool InResoures(string path) =>
        path != null && (path.StartsWith("Font", StringComparison.Ordinal) || path.StartsWith("MAIN", StringComparison.Ordinal));

    public static bool NeedBundle(AssetType type) => true;

    /// <summary>
    /// Lists the exceptions, so def and any type added to the enum later count as having references
    /// until named here.
    /// </summary>
    public static bool HasReferBundle(AssetType type) =>
        type is not (AssetType.texture or AssetType.sound or AssetType.lua or AssetType.terrain or AssetType.anim);

    /// <summary>
    /// Looser than GetAssetType: case is ignored and the prefixes carry no slash, so "Font_big"
    /// counts here although GetAssetType returns def for it.
    /// </summary>
    public static bool IsAppSources(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var lower = path.ToLowerInvariant();
        return s_appSourcePrefixes.Any(p => lower.StartsWith(p, StringComparison.Ordinal));
    }

    /// <summary>
    /// Anything not held back by its type or by an exact entry in the two path lists may go,
    /// including paths of unknown type. "shader/x" stays because of its type, "roles/male_01"
    /// because it is listed, and "roles/male_02" is released. PreloadStage asks this right after
    /// loading each asset.
    /// </summary>
    public static bool CanUnLoadAsset(string resPath)
    {
        var type = GetAssetType(resPath);
        if (GetPreloadResTypes().Contains(type)) return false;
        if (Array.IndexOf(preload_res, resPath) >= 0) return false;
        if (type is AssetType.font or AssetType.appSources) return false;
        if (Array.IndexOf(stayMemery, resPath) >= 0) return false;
        return true;
    }

    // ---------------------------------------------------------------- scenes and split packs

    public static string GetSceneGroup(string sceneName)
    {
        // Cuts at the first underscore: "city_01_a" gives "city", and a name without one is its
        // own group.
        int i = sceneName.IndexOf('_');
        return i < 0 ? sceneName : sceneName[..i];
    }

    public static string GetSceneCom(string sceneGroupName) => sceneGroupName + "_com";

    public static string GetSpliteResUpkPath(string clientShowVersion) => "SplitResUpk" + clientShowVersion;

    // ---------------------------------------------------------------- small text records

    public static string StrListToJoinStr(IEnumerable<string> list) => FLG_GAP + string.Join(FILE_GAP, list);

    /// <summary>The resource paths of a preload text (";" + paths joined with ",").</summary>
    public static List<string> GetComFileList(string? source)
    {
        // Null, empty and a lone ";" mean an empty list and are not logged; PreloadStage then ends
        // the run at once.
        if (source == null || source.Length < 2) return new List<string>();
        var fields = source.Split(FLG_GAP);
        if (fields.Length < 2)
        {
            LogError("GetComFileList: the preload list has no \";\" field separator: " + source);
            return new List<string>();
        }
        // The text starts with ";", so field 0 is empty: ";a,b" splits into "" and "a,b", and the
        // paths sit in field 1.
        return SplitList(fields[1]);
    }

    public static string SetVersionNum2VersionData(int verNumer) => FLG_GAP + verNumer.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetVersionNumFromVersionData(string source)
    {
        var fields = source.Split(FLG_GAP);
        return fields.Length > 1 ? fields[1] : string.Empty;
    }

    /// <summary>
    /// Meant to follow the version record: ";12" + ";a,b" gives ";12;a,b", where
    /// GetUpdateResVersionList finds the paths in field 2. Read alone, ";a,b" has only two fields
    /// and yields an empty list.
    /// </summary>
    public static string UpdateResVersionList2String(IEnumerable<string> ups) => FLG_GAP + string.Join(FILE_GAP, ups);

    /// <summary>The updated resource paths of the stored update state; an empty index gives an empty list.</summary>
    public static List<string> GetUpdateResVersionList(string source)
    {
        var fields = source.Split(FLG_GAP);
        return fields.Length > 2 ? SplitList(fields[2]) : new List<string>();
    }

    public static string DicToVer(IEnumerable<KeyValuePair<string, string>> ds) =>
        string.Join(FILE_GAP, ds.Select(p => p.Key + FILE_INFO_GAP + p.Value));

    /// <summary>Pairs of "key:value" joined with ","; a repeated key keeps its first value.</summary>
    public static Dictionary<string, string> VerToDic(string? ver)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(ver)) return map;
        foreach (var item in ver.Split(FILE_GAP))
        {
            if (item.Length == 0) continue;
            // Only the first ":" splits, so a value may contain more of them; an item without one
            // becomes a key with an empty value. "a:1,b,a:3" gives a=1 and b="", and logs the
            // second a.
            int i = item.IndexOf(FILE_INFO_GAP);
            var key = i < 0 ? item : item[..i];
            var value = i < 0 ? string.Empty : item[(i + 1)..];
            if (!map.TryAdd(key, value)) Log("repeat path error : " + key);
        }
        return map;
    }

    /// <summary>
    /// Gives 32 upper-case hex digits. ASCII encoding turns any other character into "?" before
    /// hashing.
    /// </summary>
    public static string Md5Sum(string input) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    private static List<string> SplitList(string field) =>
        field.Split(FILE_GAP, StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// The cast keeps the message from binding to a format-string parameter, so braces in a logged
    /// path are not read as placeholders.
    /// </summary>
    private static void Log(string message) => GLogger.Log((object)message);
    private static void LogError(string message) => GLogger.LogError((object)message);
}

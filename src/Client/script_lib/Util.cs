using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

/// <summary>
/// The scripts' general helpers: null-safe transforms and activity, hierarchy look-ups, components by
/// type name, distances, conversions, hashing, preferences under one prefix, paths and platform facts.
/// No helper keeps game state; only <see cref="md5file"/> raises an error, every other one gives a
/// neutral value for absent or bad input.
/// </summary>
public static partial class Util
{
    /// <summary>Every preference key the scripts pass is stored under this prefix.</summary>
    public const string PREFS_PREFIX = "Quennbrook__";

    /// <summary>The application name, lower-cased into paths.</summary>
    public const string APP_NAME = "Quennbrook";

    /// <summary>Folders <see cref="SearchLuaPath"/> tries, in order.</summary>
    public static readonly List<string> luaPaths = new();

    /// <summary>Ticks of 1970-01-01 00:00:00, the epoch of <see cref="GetTime"/>.</summary>
    public static readonly long norTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    private static readonly Regex s_notDigit = new("[^0-9]", RegexOptions.CultureInvariant);

    // ---------------------------------------------------------------- conversions, numbers and texts

    /// <summary>The standard conversion to a 32-bit integer (numbers to the nearest, halves to even); 0 when it fails.</summary>
    public static int Int(object? o)
    {
        try { return o == null ? 0 : Convert.ToInt32(o, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    /// <summary>To single precision first, then two decimals, halves to even (1.005 gives 1.0); 0 when it fails.</summary>
    public static float Float(object? o)
    {
        try
        {
            if (o == null) return 0f;
            float f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
            return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0f; }
    }

    /// <summary>The text form of <paramref name="o"/> as a hexadecimal 64-bit integer ("ff" gives 255); 0 when it is not one.</summary>
    public static long Long(object? o)
    {
        var text = o is double d ? d.ToString(CultureInfo.InvariantCulture) : o?.ToString();
        return long.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v) ? v : 0L;
    }

    /// <summary>A random integer in [min, max); min when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random float in [min, max].</summary>
    public static float Random(float min, float max) => min + (max - min) * (System.Random.Shared.Next(0, 0x1000001) / (float)0x1000000);

    /// <summary>The text after the last "_" ("role_12_345" gives "345"); unchanged without one.</summary>
    public static string Uid(string? uid)
    {
        if (uid == null) return string.Empty;
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>True when every character is a Unicode number character; false for absent or empty.</summary>
    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char c in str)
            if (!char.IsNumber(c)) return false;
        return true;
    }

    /// <summary>True when nothing but "0" to "9" is in the text (so true for the empty text); false for absent.</summary>
    public static bool IsNumber(string? strNumber) => strNumber != null && !s_notDigit.IsMatch(strNumber);

    /// <summary>Composite formatting ("{0}", "{1}", …); the empty text when the format does not fit the arguments.</summary>
    public static string StringFormat(string? formatStr, object?[]? args)
    {
        if (formatStr == null) return string.Empty;
        try { return string.Format(CultureInfo.CurrentCulture, formatStr, args ?? Array.Empty<object?>()); }
        catch (FormatException e)
        {
            GLogger.LogError("Util.StringFormat: " + e.Message);
            return string.Empty;
        }
    }

    // ---------------------------------------------------------------- time

    /// <summary>Whole milliseconds from 1970-01-01 to now, in UTC.</summary>
    public static long GetTime() => (DateTime.UtcNow.Ticks - norTime) / TimeSpan.TicksPerMillisecond;

    /// <summary>The local time of day as "hh:mm:ss.fff".</summary>
    public static string GetCurrTime()
    {
        var now = DateTime.Now;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", now.Hour, now.Minute, now.Second, now.Millisecond);
    }

    // ---------------------------------------------------------------- encoding and hashing

    public static string Encode(string? message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message ?? string.Empty));

    /// <summary>Base64 back to UTF-8 text; the empty text for what is not Base64.</summary>
    public static string Decode(string? message)
    {
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(message ?? string.Empty)); }
        catch (FormatException) { return string.Empty; }
    }

    public static string HashToMD5Hex(string? sourceStr) => md5(sourceStr);

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string? source) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>MD5 of the ASCII bytes (others become "?") as 32 upper-case digits.</summary>
    public static string Md5Sum(string? input) => ResourceLib.ResConst.Md5Sum(input ?? string.Empty);

    /// <summary>MD5 of a whole file, lower case; a failure raises "md5file() fail, error:" and the cause to the caller.</summary>
    public static string md5file(string? file)
    {
        try
        {
            using var stream = File.OpenRead(file ?? throw new ArgumentNullException(nameof(file), "no file given"));
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new LuaError("md5file() fail, error:" + e.Message);
        }
    }

    // ---------------------------------------------------------------- preferences

    /// <summary>The stored form of a script's key.</summary>
    public static string GetKey(string? key) => PREFS_PREFIX + key;

    public static bool HasKey(string? key) => Preferences.HasKey(GetKey(key));

    public static int GetInt(string? key) => Preferences.GetInt(GetKey(key), 0);

    public static int GetInt(string? key, int defalt) => Preferences.GetInt(GetKey(key), defalt);

    public static float GetFloat(string? key) => Preferences.GetFloat(GetKey(key), 0f);

    public static float GetFloat(string? key, float defaultValue) => Preferences.GetFloat(GetKey(key), defaultValue);

    public static string GetString(string? key) => Preferences.GetString(GetKey(key), string.Empty);

    /// <summary>Writes and saves at once, so the value survives a crash.</summary>
    public static void SetInt(string? key, int value)
    {
        string k = GetKey(key);
        Preferences.DeleteKey(k);
        Preferences.SetInt(k, value);
        Preferences.Save();
    }

    public static void SetFloat(string? key, float value)
    {
        string k = GetKey(key);
        Preferences.DeleteKey(k);
        Preferences.SetFloat(k, value);
        Preferences.Save();
    }

    public static void SetString(string? key, string? value)
    {
        string k = GetKey(key);
        Preferences.DeleteKey(k);
        Preferences.SetString(k, value ?? string.Empty);
        Preferences.Save();
    }

    /// <summary>Deletes the key; the store is saved by the next write or at quit.</summary>
    public static void RemoveData(string? key) => Preferences.DeleteKey(GetKey(key));

    // ---------------------------------------------------------------- paths and files

    /// <summary>
    /// The scripts' data folder: under the persistent folder on a phone, the streaming-assets folder on
    /// the desktop players (Windows and Linux) and in the editor, else "c:/quennbrook/".
    /// </summary>
    public static string DataPath
    {
        get
        {
            string game = APP_NAME.ToLowerInvariant();
            switch (DeviceInfo.Platform)
            {
                case DevicePlatform.Android or DevicePlatform.IOS:
                    return AppPaths.PersistentDataPath + "/" + game + "/";
                case DevicePlatform.WindowsDesktop or DevicePlatform.LinuxDesktop or DevicePlatform.MacEditor:
                    return AppPaths.StreamingAssetsPath + "/";
                default:
                    return "c:/" + game + "/";
            }
        }
    }

    /// <summary>The streaming-assets folder as the platform reads it.</summary>
    public static string AppContentPath() => DeviceInfo.Platform switch
    {
        DevicePlatform.IOS => AppPaths.DataPath + "/Raw",
        DevicePlatform.Android => "jar:file://" + AppPaths.DataPath + "!/assets",
        _ => AppPaths.DataPath + "/StreamingAssets",
    };

    /// <summary>The whole file as text; the empty text (and a logged error) when it cannot be read.</summary>
    public static string GetFileText(string? path) => FileKit.ReadAllText(path) ?? string.Empty;

    /// <summary>The data folder + "/Resources/" + the name with its ".lua" dropped and dots as folders.</summary>
    public static string LuaPath(string? name)
    {
        name ??= string.Empty;
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return AppPaths.DataPath + "/Resources/" + name.Replace('.', '/') + ".lua";
    }

    public static void AddLuaPath(string? path)
    {
        if (path == null || luaPaths.Contains(path)) return;
        luaPaths.Add(path.EndsWith('/') ? path : path + "/");
    }

    public static void RemoveLuaPath(string? path)
    {
        if (path != null) luaPaths.Remove(path);
    }

    /// <summary>The first search folder that has the file; else the last candidate; the name itself without folders.</summary>
    public static string SearchLuaPath(string? fileName)
    {
        fileName ??= string.Empty;
        string candidate = fileName;
        foreach (var p in luaPaths)
        {
            candidate = p + fileName;
            if (File.Exists(candidate)) return candidate;
        }
        return candidate;
    }

    // ---------------------------------------------------------------- platform and device

    public static bool NetAvailable => DeviceInfo.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => DeviceInfo.InternetReachability == NetworkReachability.ViaLocalAreaNetwork;

    public static bool isApplePlatform =>
        DeviceInfo.Platform is DevicePlatform.IOS or DevicePlatform.MacEditor or DevicePlatform.MacDesktop;

    /// <summary>The platform code: 8 iOS, 11 Android, 2 Windows player, 0 macOS editor, 1 macOS player, 13 Linux desktop.</summary>
    public static int GetPlatForm() => (int)DeviceInfo.Platform;

    /// <summary>The screen in the UI root's virtual units (x width, y height); the pixel size without a root.</summary>
    public static Vector2 TovraSize()
    {
        int sw = World.Host?.ScreenWidth ?? 0, sh = World.Host?.ScreenHeight ?? 0;
        UIRoot? root = null;
        foreach (var r in UIRoot.All)
            if (r is { IsDestroyed: false, IsActiveAndEnabled: true }) { root = r; break; }
        if (root == null || sh <= 0) return new Vector2(sw, sh);
        float ratio = root.ActiveSize.Y / sh;
        return new Vector2(MathF.Ceiling(ratio * sw), MathF.Ceiling(ratio * sh));
    }

    /// <summary>Unloads what nothing uses, then a full garbage collection (the loader's forced sweep does both).</summary>
    public static void ClearMemory() => ResourceLib.AssetLoadMgr.instance.GC(true);

    public static void GotoLoadingScene() => Scenes.Load("Loading");

    // ---------------------------------------------------------------- Lua interop

    /// <summary>Adds a click handler calling <paramref name="luafuc"/>; handlers added before stay.</summary>
    public static void AddClick(SceneObject? go, LuaFunctionRef? luafuc)
    {
        if (!ScriptObjects.Live(go) || luafuc == null) return;
        go!.GetOrAdd<EventListener>().Clicked.Add(() => { if (luafuc.IsAlive) luafuc.Invoke(); });
    }

    public static void AddClick(Component? go, LuaFunctionRef? luafuc) => AddClick(ScriptObjects.Of(go), luafuc);

    /// <summary>Calls the global script function module.func ("(Clone)" removed) with <paramref name="args"/>; its results, or none.</summary>
    public static object?[]? CallMethod(string? module, string? func, object? args)
    {
        string name = (module + "." + func).Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        return LuaClientVRX.Call(name, new[] { args });
    }
}

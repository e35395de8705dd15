using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LzmaLib;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Keys, secrets and fixed values shared between the client, the publishing tool and the
/// servers. Read from the package's "settings.json", each value overridable by an environment
/// variable, with working placeholders as defaults. None of the values is ever logged: errors
/// name the setting only, and <see cref="ToString"/> hides them.
/// </summary>
public sealed class BuildSettings
{
    public const string FILE_NAME = "settings.json";

    // Setting names: the key in settings.json and the environment variable that overrides it.
    public const string KEY_CLIENT_SECRET = "clientSecret";
    public const string KEY_APP_KEY_INTRANET = "appKeyIntranet";
    public const string KEY_APP_KEY_PUBLISHER = "appKeyPublisher";
    public const string KEY_SCRIPT_TEST_KEY = "scriptTestKey";
    public const string KEY_SCRIPT_PACK_KEY = "scriptPackKey";
    public const string KEY_SCRIPT_PACK_KEY_CONSTANT = "scriptPackKeyConstant";
    public const string KEY_KEYSTREAM_MODULUS = "keystreamModulus";
    public const string KEY_PACK_CYCLE_CONSTANT = "packCycleConstant";
    public const string KEY_BUNDLE_EXTENSION = "bundleExtension";
    public const string KEY_BINDING_SCRIPTS_FOLDER = "bindingScriptsFolder";
    public const string KEY_PACK_PUBLIC_KEY = "packPublicKey";
    public const string ENV_PACK_PUBLIC_KEY = "QB_PACK_PUBLIC_KEY";
    public const string KEY_VOICE_APP_ID = "voiceAppId";
    public const string KEY_VOICE_APP_KEY = "voiceAppKey";

    private static readonly (string Key, string Env)[] s_names =
    {
        (KEY_CLIENT_SECRET, "QB_CLIENT_SECRET"),
        (KEY_APP_KEY_INTRANET, "QB_APP_KEY_INTRANET"),
        (KEY_APP_KEY_PUBLISHER, "QB_APP_KEY_PUBLISHER"),
        (KEY_SCRIPT_TEST_KEY, "QB_SCRIPT_TEST_KEY"),
        (KEY_SCRIPT_PACK_KEY, "QB_SCRIPT_PACK_KEY"),
        (KEY_SCRIPT_PACK_KEY_CONSTANT, "QB_SCRIPT_PACK_KEY_CONSTANT"),
        (KEY_KEYSTREAM_MODULUS, "QB_KEYSTREAM_MODULUS"),
        (KEY_PACK_CYCLE_CONSTANT, "QB_PACK_CYCLE_CONSTANT"),
        (KEY_BUNDLE_EXTENSION, "QB_BUNDLE_EXTENSION"),
        (KEY_BINDING_SCRIPTS_FOLDER, "QB_BINDING_SCRIPTS_FOLDER"),
        (KEY_PACK_PUBLIC_KEY, ENV_PACK_PUBLIC_KEY),
        (KEY_VOICE_APP_ID, "QB_VOICE_APP_ID"),
        (KEY_VOICE_APP_KEY, "QB_VOICE_APP_KEY"),
    };

    private static readonly object s_gate = new();
    private static BuildSettings? s_current;

    /// <summary>The settings in force; read from the package on first use.</summary>
    public static BuildSettings Current
    {
        get
        {
            lock (s_gate) return s_current ??= Load();
        }
    }

    /// <summary>Makes <paramref name="settings"/> the ones in force (tools, tests). Classes that copied values at start keep theirs.</summary>
    public static void Use(BuildSettings settings)
    {
        lock (s_gate) s_current = settings;
    }

    /// <summary>The package's settings file.</summary>
    public static string DefaultPath => Path.Combine(AppPaths.DataPath, FILE_NAME);

    /// <summary>Client secret mixed into request signatures (8 ASCII characters).</summary>
    public string ClientSecret { get; private init; } = "W3R8T6Y2";

    /// <summary>Application key of the maker's own endpoint row.</summary>
    public string AppKeyIntranet { get; private init; } = "kb7e41c09d2f6a35b8";

    /// <summary>Application key of the publisher's endpoint rows.</summary>
    public string AppKeyPublisher { get; private init; } = "kb93f0a6d1c84e27b5";

    /// <summary>XXTEA key of scripts enciphered for test mode: 32 printable ASCII characters.</summary>
    public string ScriptTestKey { get; private init; } = "QuennbrookTestModeScriptKey00001";

    /// <summary>Built-in four words of the script-pack key.</summary>
    public IReadOnlyList<uint> ScriptPackKey { get; private init; } = new uint[] { 0x51424B31, 0x51424B32, 0x51424B33, 0x51424B34 };

    /// <summary>The word the sound manager puts in place of the third key word when the game starts.</summary>
    public uint ScriptPackKeyConstant { get; private init; } = 0x53444D31;

    /// <summary>Modulus M of the per-message keystream; positive.</summary>
    public int KeystreamModulus { get; private init; } = int.MaxValue;

    /// <summary>Cycle constant D of the script-pack cipher; odd, so every block length deciphers.</summary>
    public uint PackCycleConstant { get; private init; } = 0x2B7E1517;

    /// <summary>Extension of bundle files, with its dot.</summary>
    public string BundleExtension { get; private init; } = ".qbb";

    /// <summary>Folder of the binding layer's own support scripts in the Lua pack table.</summary>
    public string BindingScriptsFolder { get; private init; } = "lua/binding/";

    /// <summary>
    /// Public key that update and split packs must be signed with: base64 of its SubjectPublicKeyInfo.
    /// Empty: packs are taken unchecked. Its form is checked where it is used, so a broken key refuses packs instead of stopping the client.
    /// </summary>
    public string PackPublicKey { get; private init; } = "";

    /// <summary>The application the voice service grants message keys to.</summary>
    public string VoiceAppId { get; private init; } = "qbvoice-local";

    /// <summary>That application's key, sent only to the voice service.</summary>
    public string VoiceAppKey { get; private init; } = "vk5d2e8a1f7c3b9064";

    /// <summary>The settings with every default.</summary>
    public static BuildSettings Defaults() => new();

    /// <summary>
    /// Reads the settings file (missing file: defaults) and applies environment overrides.
    /// Throws <see cref="BuildSettingsException"/> for a malformed file or an unusable value.
    /// </summary>
    public static BuildSettings Load(string? path = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        path ??= DefaultPath;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            JsonObject? obj;
            try { obj = JsonNode.Parse(File.ReadAllText(path)) as JsonObject; }
            catch (JsonException e) { throw new BuildSettingsException($"Build settings file '{path}' is not valid JSON: {e.Message}", e); }
            if (obj == null) throw new BuildSettingsException($"Build settings file '{path}' must hold a JSON object");
            foreach (var (key, _) in s_names)
            {
                if (obj[key] is not { } node) continue;
                values[key] = node is JsonArray arr
                    ? string.Join(",", arr.Select(n => n?.ToString() ?? ""))
                    : node.ToString();
            }
        }
        foreach (var (key, env) in s_names)
        {
            string? v = environment != null
                ? (environment.TryGetValue(env, out var e) ? e : null)
                : Environment.GetEnvironmentVariable(env);
            if (v != null) values[key] = v;
        }
        return FromValues(values);
    }

    /// <summary>Settings from setting name → text value; absent names keep their defaults.</summary>
    public static BuildSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        var d = new BuildSettings();
        string Text(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;
        var s = new BuildSettings
        {
            ClientSecret = Text(KEY_CLIENT_SECRET, d.ClientSecret),
            AppKeyIntranet = Text(KEY_APP_KEY_INTRANET, d.AppKeyIntranet),
            AppKeyPublisher = Text(KEY_APP_KEY_PUBLISHER, d.AppKeyPublisher),
            ScriptTestKey = Text(KEY_SCRIPT_TEST_KEY, d.ScriptTestKey),
            ScriptPackKey = values.TryGetValue(KEY_SCRIPT_PACK_KEY, out var k) ? ParseWords(KEY_SCRIPT_PACK_KEY, k) : d.ScriptPackKey,
            ScriptPackKeyConstant = values.TryGetValue(KEY_SCRIPT_PACK_KEY_CONSTANT, out var c) ? ParseWord(KEY_SCRIPT_PACK_KEY_CONSTANT, c) : d.ScriptPackKeyConstant,
            KeystreamModulus = values.TryGetValue(KEY_KEYSTREAM_MODULUS, out var m) ? (int)ParseWord(KEY_KEYSTREAM_MODULUS, m) : d.KeystreamModulus,
            PackCycleConstant = values.TryGetValue(KEY_PACK_CYCLE_CONSTANT, out var dc) ? ParseWord(KEY_PACK_CYCLE_CONSTANT, dc) : d.PackCycleConstant,
            BundleExtension = Text(KEY_BUNDLE_EXTENSION, d.BundleExtension),
            BindingScriptsFolder = Text(KEY_BINDING_SCRIPTS_FOLDER, d.BindingScriptsFolder),
            PackPublicKey = Text(KEY_PACK_PUBLIC_KEY, d.PackPublicKey).Trim(),
            VoiceAppId = Text(KEY_VOICE_APP_ID, d.VoiceAppId),
            VoiceAppKey = Text(KEY_VOICE_APP_KEY, d.VoiceAppKey),
        };
        s.Validate();
        return s;
    }

    private void Validate()
    {
        if (ScriptTestKey.Length != 32 || ScriptTestKey.Any(ch => ch < 0x20 || ch > 0x7E))
            throw new BuildSettingsException($"Build setting '{KEY_SCRIPT_TEST_KEY}' must be 32 printable ASCII characters");
        if (ScriptPackKey.Count != 4)
            throw new BuildSettingsException($"Build setting '{KEY_SCRIPT_PACK_KEY}' must hold exactly four 32-bit words");
        if (KeystreamModulus <= 0)
            throw new BuildSettingsException($"Build setting '{KEY_KEYSTREAM_MODULUS}' must be a positive 31-bit number");
        if (EncPacker.CycleConstantProblem(PackCycleConstant) is { } problem)
            throw new BuildSettingsException($"Build setting '{KEY_PACK_CYCLE_CONSTANT}' is unusable: {problem}");
        if (BundleExtension.Length < 2 || BundleExtension[0] != '.' || BundleExtension.IndexOfAny(new[] { '/', '\\' }) >= 0)
            throw new BuildSettingsException($"Build setting '{KEY_BUNDLE_EXTENSION}' must be an extension such as \".qbb\"");
        if (BindingScriptsFolder.Length == 0 || !BindingScriptsFolder.EndsWith('/'))
            throw new BuildSettingsException($"Build setting '{KEY_BINDING_SCRIPTS_FOLDER}' must be a folder ending in \"/\"");
    }

    /// <summary>A 32-bit word in decimal or with a 0x prefix in hexadecimal.</summary>
    internal static uint ParseWord(string key, string text)
    {
        var t = text.Trim();
        bool ok = t.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(t.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var w)
            : uint.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out w);
        if (!ok) throw new BuildSettingsException($"Build setting '{key}' must be a 32-bit number (decimal or 0x hexadecimal)");
        return w;
    }

    internal static uint[] ParseWords(string key, string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => ParseWord(key, p)).ToArray();

    /// <summary>Key words as settings write them: decimal or 0x hexadecimal, joined with ",".</summary>
    public static uint[] ParseWordList(string text) => ParseWords("key list", text);

    /// <summary>Names the settings only: values are secrets.</summary>
    public override string ToString() => "BuildSettings(values hidden)";
}

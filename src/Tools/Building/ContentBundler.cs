using System.Text.Json;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Tools.Building;

/// <summary>One bundle to build: its resource path and its source files.</summary>
public sealed record PlannedBundle(string Name, AssetType Type, IReadOnlyList<string> Files, bool HoldsScenes, bool Encipher);

/// <summary>
/// Turns a content folder laid out by asset type folder ("gui/", "roles/", "lua/", "scenes/", ...)
/// into the bundles the client loads:
/// <list type="bullet">
/// <item>one bundle per resource path (the file path, lower case, without extension) for most types; files that share it share the bundle;</item>
/// <item>one bundle for the whole folder of a type loaded as a pack ("font/font", "shader/shader", "common/common");</item>
/// <item>one script pack per folder of the Lua pack table, named folder + last segment, holding each script under its file name; the enciphered ones wrapped by <see cref="ScriptPackCipher"/>;</item>
/// <item>one bundle per scene ("scenes/" + name) and one per scene group's shared folder ("scenes/g_com/g_com").</item>
/// </list>
/// The main asset is the first name of the bundle's list (templates and scenes listed first), or
/// for "atlas_" names the ".prefab" of the same name. Dependencies are the group's shared scene
/// bundle and every other bundle that a JSON asset names. Everything is sorted, so the same
/// content gives the same bytes.
/// </summary>
public sealed class ContentBundler(string contentFolder, BuildSettings settings)
{
    private static readonly StringComparer Ordinal = StringComparer.Ordinal;

    public string ContentFolder { get; } = Path.GetFullPath(contentFolder);

    /// <summary>Encipher the packs the Lua pack table marks enciphered (the client expects it).</summary>
    public bool EncipherScripts { get; init; } = true;

    /// <summary>Key list handed out by the account server, when updates are in use; else the built-in words.</summary>
    public IReadOnlyList<uint>? KeyList { get; init; }

    private bool _warnedSameNames;

    public IReadOnlyList<PlannedBundle> Plan()
    {
        if (!Directory.Exists(ContentFolder)) throw new ToolException($"content folder '{ContentFolder}' does not exist");
        var groups = new SortedDictionary<string, (AssetType Type, List<string> Files, bool Scenes, bool Encipher)>(Ordinal);
        var luaFolders = LuaFolders();
        var files = Directory.GetFiles(ContentFolder, "*", SearchOption.AllDirectories).OrderBy(f => f, Ordinal).ToList();
        // The buffers and images a .gltf names go in with it, not as assets of their own.
        var sideFiles = new HashSet<string>(files.Where(GltfImporter.IsGltf)
            .SelectMany(g => GltfImporter.SideFiles(g).Select(s => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(g)!, s)))), Ordinal);

        // The client keeps every script in one table by file name, whatever its pack: of two files
        // of a name only the one of the pack read first is ever run.
        var scriptNames = new Dictionary<string, string>(StringComparer.Ordinal);
        var sameNames = new List<string>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.') || name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase) || sideFiles.Contains(file)) continue;
            var rel = Path.GetRelativePath(ContentFolder, file).Replace('\\', '/');
            var lower = rel.ToLowerInvariant();
            var type = ResConst.GetAssetType(lower);
            if (type == AssetType.def)
                throw new ToolException($"'{rel}' is in no asset type folder (gui/, roles/, lua/, scenes/, ...)");
            if (AssetCodecs.ForFile(name) == null && !GltfImporter.IsGltf(name))
                throw new ToolException($"'{rel}': no asset codec reads files of this kind");

            string bundle;
            bool scenes = false, encipher = false;
            if (type == AssetType.lua)
            {
                var folder = luaFolders.Where(f => lower.StartsWith(f.Key, StringComparison.Ordinal)).MaxBy(f => f.Key.Length);
                bundle = folder.Key + LastSegment(folder.Key);
                encipher = folder.Value && EncipherScripts;
                if (!scriptNames.TryAdd(name.ToLowerInvariant(), rel))
                    sameNames.Add($"'{rel}' and '{scriptNames[name.ToLowerInvariant()]}' have the same script name: the client finds scripts by file name alone and runs only the one of the pack it reads first");
            }
            else if (ResConst.IsPackBundle(type))
            {
                var dir = ResConst.GetAssetDir(type);
                bundle = dir + LastSegment(dir);
            }
            else if (type == AssetType.scene && SceneBundle(lower) is { } sceneBundle)
            {
                bundle = sceneBundle.Name;
                scenes = sceneBundle.IsScene;
            }
            else bundle = ResourcePath(lower);

            if (!groups.TryGetValue(bundle, out var g))
                groups[bundle] = g = (type, new List<string>(), scenes, encipher);
            if (g.Scenes != scenes)
                throw new ToolException($"'{rel}': bundle '{bundle}' would mix scenes and other assets");
            g.Files.Add(file);
        }
        if (!_warnedSameNames) foreach (var w in sameNames) ToolConsole.Warn(w);
        _warnedSameNames = true;
        return groups.Select(kv => new PlannedBundle(kv.Key, kv.Value.Type, kv.Value.Files, kv.Value.Scenes, kv.Value.Encipher)).ToList();
    }

    /// <summary>Builds every planned bundle into <paramref name="outFolder"/>; returns the files written.</summary>
    public IReadOnlyList<string> Build(string outFolder, Action<int, int>? progress = null)
    {
        var plan = Plan();
        var names = new HashSet<string>(plan.Select(p => p.Name), Ordinal);
        var key = ScriptPackCipher.WorkingKey(settings, KeyList);
        // Every bundle is made before the first is written, so a bad source file leaves the output as it was.
        var made = new List<(string Path, byte[] Bytes)>(plan.Count);
        for (int i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            var bytes = Compose(p, names).ToBytes();
            if (p.Encipher) bytes = ScriptPackCipher.Encipher(bytes, p.Name, key, settings.PackCycleConstant);
            made.Add((Path.Combine(outFolder, p.Name + settings.BundleExtension), bytes));
            progress?.Invoke(i + 1, plan.Count);
        }
        foreach (var (path, bytes) in made)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        return made.Select(m => m.Path).ToList();
    }

    private BundleWriter Compose(PlannedBundle p, HashSet<string> allBundles)
    {
        // A glTF file's assets come first and its main asset is the bundle's; one such file a bundle.
        var gltf = p.Files.Where(f => GltfImporter.IsGltf(f)).ToList();
        if (gltf.Count > 1) throw new ToolException($"bundle '{p.Name}' would come from {gltf.Count} glTF files ({string.Join(", ", gltf.Select(Path.GetFileName))})");
        var w = gltf.Count == 1
            ? GltfImporter.Import(gltf[0], Path.GetRelativePath(ContentFolder, gltf[0]).Replace('\\', '/')).Writer(p.Name)
            : new BundleWriter(p.Name);
        w.HoldsScenes = p.HoldsScenes;
        var assets = p.Files
            .Where(f => !GltfImporter.IsGltf(f))
            .Select(f => (File: f, Name: AssetName(Path.GetFileName(f)), Codec: AssetCodecs.ForFile(Path.GetFileName(f))!))
            .OrderBy(a => a.Codec.AssetType == typeof(Template) || a.Codec.AssetType == typeof(SceneAsset) ? 0 : 1)
            .ThenBy(a => a.Name, Ordinal)
            .ToList();
        var deps = new SortedSet<string>(Ordinal);
        foreach (var a in assets)
        {
            var bytes = File.ReadAllBytes(a.File);
            try { w.Add(a.Name, a.Codec.Tag, bytes); }
            catch (ArgumentException) { throw new ToolException($"bundle '{p.Name}' would hold two assets named '{a.Name}' ({a.File})"); }
            if (a.File.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) CollectReferences(bytes, a.File, allBundles, deps);
        }
        if (p.HoldsScenes)
        {
            var com = ResConst.GetSceneCom(ResConst.GetSceneGroup(p.Name["scenes/".Length..]));
            var comBundle = ResConst.GetAssetDir(AssetType.scene) + com + "/" + com;
            if (allBundles.Contains(comBundle)) deps.Add(comBundle);
        }
        deps.Remove(p.Name);
        foreach (var d in deps) w.AddDependency(d);
        if (w.MainName == null && !p.HoldsScenes && assets.Count > 0) w.MainName = MainName(assets[0].Name, w.AssetNames);
        return w;
    }

    /// <summary>The first name, or for an atlas the template of the same name when there is one.</summary>
    internal static string? MainName(string first, IReadOnlyList<string> names)
    {
        if (!first.Contains("atlas_", StringComparison.Ordinal)) return first;
        var prefab = Path.ChangeExtension(first, ".prefab");
        return names.Contains(prefab, StringComparer.OrdinalIgnoreCase) ? prefab : null;
    }

    /// <summary>"x.prefab.json" is stored as "x.prefab": the inner extension says what it is.</summary>
    internal static string AssetName(string fileName)
    {
        if (fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            var inner = fileName[..^5];
            if (Path.HasExtension(inner)) return inner;
        }
        return fileName;
    }

    private static string ResourcePath(string lowerRel)
    {
        int slash = lowerRel.LastIndexOf('/');
        int dot = lowerRel.IndexOf('.', slash + 1);
        return dot < 0 ? lowerRel : lowerRel[..dot];
    }

    /// <summary>"scenes/x.scene.json" is the scene bundle "scenes/x"; files under "scenes/g_com/" make "scenes/g_com/g_com".</summary>
    private static (string Name, bool IsScene)? SceneBundle(string lowerRel)
    {
        var rest = lowerRel["scenes/".Length..];
        int slash = rest.IndexOf('/');
        if (slash < 0)
            return rest.EndsWith(".scene.json", StringComparison.Ordinal) ? ("scenes/" + rest[..^".scene.json".Length], true) : null;
        var folder = rest[..slash];
        return folder.EndsWith("_com", StringComparison.Ordinal) ? ($"scenes/{folder}/{folder}", false) : null;
    }

    private List<KeyValuePair<string, bool>> LuaFolders()
    {
        var folders = ResConst.lua_res_encrypt.Take(ResConst.lua_res_encrypt.Count - 1).ToList();
        folders.Add(new(settings.BindingScriptsFolder, false));
        return folders;
    }

    private static string LastSegment(string folder) => folder.TrimEnd('/').Split('/')[^1];

    /// <summary>Bundle names that a JSON asset mentions as string values.</summary>
    private static void CollectReferences(byte[] json, string file, HashSet<string> bundles, SortedSet<string> into)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
                if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } s)
                {
                    var lower = s.ToLowerInvariant();
                    if (bundles.Contains(lower)) into.Add(lower);
                }
        }
        catch (JsonException e)
        {
            throw new ToolException($"'{file}' is not valid JSON: {e.Message}");
        }
    }
}

/*
 * Publishes a folder of bundles as versioned update packs and, when a package folder is set, as
 * the application's packaged resources. `Publisher.Run` drives it all: it lists and hashes the
 * bundles, validates the split plan and the change list, and only then writes packs, version
 * record, package and manifest, in that order. Bundles are known throughout by a lower-case path
 * without extension, the key that links plan, changes, hashes and packs. The record and manifest
 * left by one run are the input from which the next finds its version and its changes.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LzmaLib;
using ResourceLib;

namespace Quennbrook.Tools.Publishing;

/// <summary>One split pack of a publish: the client's fields and the resource path prefixes it takes.</summary>
public sealed class SplitPlanEntry
{
    public int id { get; set; }
    public int minLevel { get; set; }
    public int maxLevel { get; set; }
    public string resName { get; set; } = "";
    /// <summary>
    /// Prefixes are used only while planning; the list written into the package leaves them out.
    /// </summary>
    public List<string> paths { get; set; } = new();
}

/// <summary>
/// The plan file is deserialized straight into these classes. `JsonSerializer` matches names
/// case-sensitively by default, so renaming a property changes the file format.
/// </summary>
public sealed class SplitPlan
{
    public string version { get; set; } = "";
    public List<SplitPlanEntry> res_list { get; set; } = new();

    public static SplitPlan Read(string file)
    {
        SplitPlan? plan;
        try { plan = JsonSerializer.Deserialize<SplitPlan>(File.ReadAllText(file)); }
        catch (JsonException e) { throw new ToolException($"split plan '{file}' is not valid JSON: {e.Message}"); }
        // JSON holding just `null` deserializes to a null plan and is refused together with a
        // missing or empty version.
        if (plan == null || plan.version.Length == 0) throw new ToolException($"split plan '{file}' needs a \"version\"");
        foreach (var r in plan.res_list)
        {
            // The name is later joined to the publish folder, so separators and ".." are refused
            // to keep the pack inside it.
            if (r.resName.Length == 0 || r.resName.IndexOfAny(new[] { '/', '\\' }) >= 0 || r.resName.Contains(".."))
                throw new ToolException($"split plan '{file}': \"resName\" must be a plain file name, not '{r.resName}'");
            if (r.paths.Count == 0) throw new ToolException($"split plan '{file}': pack '{r.resName}' lists no \"paths\"");
        }
        return plan;
    }
}

/// <summary>What a publish did, for the command to show.</summary>
public sealed record PublishResult(VersionInfo Record, string? UpdatePack, IReadOnlyList<string> Changed, IReadOnlyList<string> SplitPacks, int PackagedFiles);

/// <summary>
/// Turns a folder of bundles and a list of changed resources into the update server's folder
/// (version record, update pack of the changes, split packs, their signatures) and, optionally,
/// the package's built-in text resources and packaged compressed files.
/// </summary>
/// <remarks>The bundle hashes of each publish are kept in ".qbpublish/manifest.json" of the publish folder, so a later publish can find the changes itself.</remarks>
public sealed class Publisher
{
    /// <summary>
    /// Relative to `PublishFolder`, and beside the "android" folder rather than in it.
    /// </summary>
    public const string MANIFEST = ".qbpublish/manifest.json";

    public required string BundleFolder { get; init; }
    public required string PublishFolder { get; init; }
    /// <summary>
    /// Appended to and cut from names as it stands, so it must include its dot, as in ".qbb".
    /// </summary>
    public required string BundleExtension { get; init; }
    /// <summary>
    /// Null skips the package step, and the result then reports 0 packaged files.
    /// </summary>
    public string? PackageFolder { get; init; }
    /// <summary>Resource paths that changed; null: every bundle whose bytes differ from the last publish.</summary>
    public IReadOnlyList<string>? Changes { get; init; }
    public SplitPlan? Split { get; init; }
    public IReadOnlyList<string> Preload { get; init; } = Array.Empty<string>();
    /// <summary>
    /// Null publishes unsigned packs and removes the signature of each pack that is rewritten.
    /// </summary>
    public ECDsa? SigningKey { get; init; }
    /// <summary>
    /// Chooses LZ4 over LZMA for the packaged files only; update and split packs use LZ4 either
    /// way.
    /// </summary>
    public bool StreamLz4 { get; init; }
    /// <summary>
    /// Used only when the first record is created; later publishes start from a clone of the
    /// existing record.
    /// </summary>
    public string Platform { get; init; } = "default";
    public Action<string>? Log { get; init; }

    private string Android => Path.Combine(PublishFolder, "android");

    /// <summary>The bundles of each split pack, in plan order; a bundle goes to the first pack that takes it.</summary>
    private List<(SplitPlanEntry Entry, List<string> Members)> PlanSplits(IReadOnlyDictionary<string, string> bundles)
    {
        var plan = new List<(SplitPlanEntry, List<string>)>();
        if (Split == null) return plan;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in Split.res_list)
        {
            // Prefixes are lower-cased to match the keys and compared as plain text, so "gui" also
            // takes "guild/flag". If the first pack lists "gui/" and the second "gui/login" and
            // "map/", the first gets gui/login and the second only the maps. A pack whose bundles
            // were all taken earlier ends up empty and is refused below.
            var members = bundles.Keys.Where(k => entry.paths.Any(p => k.StartsWith(p.ToLowerInvariant(), StringComparison.Ordinal)) && !taken.Contains(k)).ToList();
            if (members.Count == 0) throw new ToolException($"split pack '{entry.resName}' takes no bundle (paths {string.Join(", ", entry.paths)})");
            taken.UnionWith(members);
            plan.Add((entry, members));
        }
        return plan;
    }
    public string RecordPath => Path.Combine(Android, ResConst.VERSION_INFO_NAME + ResConst.TEXT_EXTENSION);

    public PublishResult Run()
    {
        var bundles = ListBundles();
        if (bundles.Count == 0) throw new ToolException($"'{BundleFolder}' holds no bundle ({BundleExtension})");
        var manifest = ReadManifest();
        var hashes = bundles.ToDictionary(b => b.Key, b => Hash(b.Value), StringComparer.Ordinal);

        // Everything that can be refused is checked before the first file is written,
        // so a bad plan or change list leaves the publication as it was.
        var splitMembers = PlanSplits(bundles);
        var namedChanges = Changes != null ? CheckChanges(Changes, bundles) : null;
        // Members of split packs are left out of the package later, but they still go into the
        // update pack when they have changed.
        var inSplit = new HashSet<string>(splitMembers.SelectMany(s => s.Members), StringComparer.Ordinal);
        Directory.CreateDirectory(Android);

        VersionInfo record;
        string? updatePack = null;
        var changed = new List<string>();
        // Without a record this is a first publish: no update pack is written and `changed` stays
        // empty, even if changes were named.
        if (!File.Exists(RecordPath))
        {
            record = new VersionInfo { platform = Platform };
            record.InitVersion();
            record.AddVersionSize(record.resVersion, 0);
            Log?.Invoke("first publish: version " + record.resVersion);
        }
        else
        {
            var last = new VersionInfo();
            last.SetData(File.ReadAllText(RecordPath));
            // A named list wins over the hash comparison. Otherwise a bundle counts as changed
            // when the manifest lacks it or holds another hash, so with no manifest every bundle
            // does.
            changed.AddRange(namedChanges ?? hashes.Where(h => !manifest.TryGetValue(h.Key, out var old) || old != h.Value).Select(h => h.Key));
            changed.Sort(StringComparer.Ordinal);
            // The old record is kept, so the version does not advance, but split packs and the
            // package are still written below.
            if (changed.Count == 0)
            {
                record = last;
                Log?.Invoke("nothing changed since version " + last.resVersion);
            }
            else
            {
                // The pack is named after the version it updates from: with a last `resVersion` of
                // 4 the name ends in 4, while its size is filed under the new version.
                updatePack = Path.Combine(Android, ResConst.UPDATE_RES + last.resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
                int size = WritePack(updatePack, changed.Select(c => (c, bundles[c])));
                record = last.Clone();
                record.UpdateBaseUrl(last.host, last.versionURL, last.resUpdateURL);
                // The version advances before `AddVersionSize`, which needs the new `resVersion`
                // as its key.
                record.ChangeUpdateVersion(last);
                record.ChangeUpdateShowVersion(last, false);
                record.AddVersionSize(record.resVersion, size);
                Log?.Invoke($"version {record.resVersion}: {changed.Count} changed bundles in {Path.GetFileName(updatePack)} ({size} bytes)");
            }
        }

        var splitPacks = new List<string>();
        foreach (var (entry, members) in splitMembers)
        {
            var path = Path.Combine(Android, entry.resName);
            WritePack(path, members.Select(m => (m, bundles[m])));
            splitPacks.Add(path);
            Log?.Invoke($"split pack {entry.resName}: {members.Count} bundles");
        }

        // Written after the packs, so the record does not announce an update pack that is not yet
        // in place.
        WriteAtomically(RecordPath, Encoding.UTF8.GetBytes(record.GetData()));
        int packaged = PackageFolder != null ? WritePackage(record, bundles.Where(b => !inSplit.Contains(b.Key))) : 0;
        // Comes last: if an earlier step throws, the old hashes remain and the next run still sees
        // the same differences.
        WriteManifest(hashes);
        return new PublishResult(record, updatePack, changed, splitPacks, packaged);
    }

    // ---------------------------------------------------------------- bundles and changes

    /// <summary>Resource path (lower case, no extension) → bundle file.</summary>
    private SortedDictionary<string, string> ListBundles()
    {
        if (!Directory.Exists(BundleFolder)) throw new ToolException($"bundle folder '{BundleFolder}' does not exist");
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(BundleFolder, "*" + BundleExtension, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(BundleFolder, file).Replace('\\', '/');
            // With extension ".qbb", "Gui/Login.qbb" becomes the key "gui/login"; the value keeps
            // the real path, whose case matters on some file systems.
            map[rel[..^BundleExtension.Length].ToLowerInvariant()] = file;
        }
        return map;
    }

    /// <summary>
    /// Brings hand-written entries to the form of the bundle keys: " /Gui\Login.qbb" becomes
    /// "gui/login" when the extension is ".qbb". Blank lines and lines starting with "#" are
    /// skipped and duplicates dropped, since a second copy of a bundle would fail in `WritePack`. A
    /// name without a bundle stops the publish.
    /// </summary>
    private List<string> CheckChanges(IReadOnlyList<string> changes, SortedDictionary<string, string> bundles)
    {
        var list = new List<string>();
        foreach (var raw in changes)
        {
            var c = raw.Trim().Replace('\\', '/').TrimStart('/').ToLowerInvariant();
            if (c.Length == 0 || c.StartsWith('#')) continue;
            if (c.EndsWith(BundleExtension, StringComparison.Ordinal)) c = c[..^BundleExtension.Length];
            if (!bundles.ContainsKey(c)) throw new ToolException($"changed resource '{raw.Trim()}' is no bundle of '{BundleFolder}'");
            if (!list.Contains(c)) list.Add(c);
        }
        return list;
    }

    // ---------------------------------------------------------------- packs and signatures

    /// <summary>Writes an LZ4 pack of the bundles, names as the client unpacks them ("/gui/login.qbb"), and signs it.</summary>
    private int WritePack(string path, IEnumerable<(string Res, string File)> members)
    {
        // The bundles are copied into a fresh folder because `UpkPackFolder.Pack` takes a folder,
        // and this one must hold just the chosen members under their lower-case names.
        var stage = Path.Combine(Path.GetTempPath(), "qbpublish-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (res, file) in members)
            {
                var target = Path.Combine(stage, res + BundleExtension);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var temp = path + ".writing";
            int length = UpkPackFolder.Pack(stage, temp, null, LZ4Tool.Compress);
            if (length == 0) throw new ToolException($"pack '{path}' would be empty");
            // The pack is finished under a temporary name and then replaces the old one. Signing
            // follows because `Sign` reads the pack at its final path and names the signature
            // after it.
            File.Move(temp, path, overwrite: true);
            Sign(path);
            return length;
        }
        finally
        {
            // If the first copy failed early the folder may not exist; swallowing the
            // `IOException` lets the original error through.
            try { Directory.Delete(stage, true); } catch (IOException) { }
        }
    }

    private void Sign(string pack)
    {
        var sig = pack + PackSignature.SIG_EXTENSION;
        if (SigningKey == null)
        {
            // An old signature would no longer match the new pack.
            File.Delete(sig);
            return;
        }
        using var stream = File.OpenRead(pack);
        // Hashes the pack as a stream and signs the hash in DER form, whose length varies
        // slightly; a verifier must expect this format rather than fixed-size r and s.
        var signature = SigningKey.SignData(stream, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        WriteAtomically(sig, signature);
    }

    // ---------------------------------------------------------------- the package

    private int WritePackage(VersionInfo record, IEnumerable<KeyValuePair<string, string>> packagedBundles)
    {
        var resources = Path.Combine(PackageFolder!, "Resources");
        var streaming = Path.Combine(PackageFolder!, "StreamingAssets", "android");
        Directory.CreateDirectory(resources);
        // Emptied first, so that bundles deleted or moved to a split pack since the last run do
        // not stay in the package.
        if (Directory.Exists(streaming)) Directory.Delete(streaming, true);
        Directory.CreateDirectory(streaming);

        var list = new List<string>();
        foreach (var (res, file) in packagedBundles)
        {
            var name = res + BundleExtension;
            var bytes = File.ReadAllBytes(file);
            // The loading screen, its dialogs and the font are read from the built-in resources
            // (a first start shows them before anything is unpacked), not from the packaged files.
            if (ResConst.InResoures(ResConst.GetAssetType(res)))
            {
                WriteAtomically(Path.Combine(resources, res + ".bytes"), bytes);
                continue;
            }
            var target = Path.Combine(streaming, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, StreamLz4 ? LZ4Tool.Compress(bytes) : LZMATool.Compress(bytes));
            // The listed size is that of the bundle before compression. Built-in resources left
            // the loop above, so they are neither listed nor counted in the returned total.
            list.Add(name + ResConst.FILE_INFO_GAP + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        WriteText(resources, ResConst.VERSION_INFO_NAME, record.GetData());
        WriteText(resources, ResConst.BUILDIN_RES_CONFIG, string.Join(ResConst.FILE_GAP, list));
        // Trimmed and lower-cased to match the bundle keys; blank entries are dropped.
        WriteText(resources, ResConst.PRELOAD_RES, ResConst.StrListToJoinStr(Preload.Select(p => p.Trim().ToLowerInvariant()).Where(p => p.Length > 0)));
        var splitInfo = new JsonObject
        {
            // The client refuses a list without a version; one without packs still needs a name.
            ["version"] = Split?.version ?? "none",
            ["res_list"] = new JsonArray((Split?.res_list ?? new()).Select(r => (JsonNode)new JsonObject
            {
                ["id"] = r.id, ["minLevel"] = r.minLevel, ["maxLevel"] = r.maxLevel, ["resName"] = r.resName,
            }).ToArray()),
        };
        WriteText(resources, ResConst.APP_SPLITE_RES_INFO, splitInfo.ToJsonString());
        // Puts the public half of the key that signed the packs into the package's settings;
        // without a signing key the settings file is left alone.
        if (SigningKey != null) KeyFiles.SetPublicKeySetting(Path.Combine(PackageFolder!, BuildSettings.FILE_NAME), KeyFiles.PublicKeyText(SigningKey));
        return list.Count;
    }

    private static void WriteText(string folder, string name, string text) =>
        WriteAtomically(Path.Combine(folder, name + ResConst.TEXT_EXTENSION), new UTF8Encoding(false).GetBytes(text));

    // ---------------------------------------------------------------- manifest and files

    private Dictionary<string, string> ReadManifest()
    {
        var path = Path.Combine(PublishFolder, MANIFEST);
        // No manifest means no known hashes, not an error.
        if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new(); }
        catch (JsonException e) { throw new ToolException($"'{path}' is damaged ({e.Message}); give the changes with --changes"); }
    }

    private void WriteManifest(Dictionary<string, string> hashes)
    {
        var path = Path.Combine(PublishFolder, MANIFEST);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Sorted by key, so unchanged bundles give an identical file.
        WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(hashes, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string Hash(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexString(SHA256.HashData(s));
    }

    /// <summary>
    /// Replaces a file in one step: the bytes go to a neighbour ending in ".writing", which is then
    /// renamed over the target. A failed write leaves the previous file intact. Missing folders are
    /// created.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

using System.Text.Json.Nodes;
using LzmaLib;
using ResourceLib;

namespace Quennbrook.Tools.Tests;

/// <summary>keygen and publish: the key stays private, the packs verify with the client's own check, outputs are reproducible.</summary>
public class PublishCommandTests
{
    private static string Ext => BuildSettings.Defaults().BundleExtension;

    private static void Content(ToolRun t, string login = "Login")
    {
        t.Write("c/gui/login.prefab.json", "{\"objects\":[{\"name\":\"" + login + "\"}]}");
        t.Write("c/roles/male_00.prefab.json", "{\"objects\":[{\"name\":\"Male\"}]}");
        t.Write("c/roles/female_00.prefab.json", "{\"objects\":[{\"name\":\"Female\"}]}");
        t.Write("c/txt/intro.txt", string.Concat(Enumerable.Repeat("hello ", 500)));
        t.Write("c/lua/Main.lua", "print('main')");
    }

    private static string SplitPlan(ToolRun t) => t.Write("split.json",
        "{\"version\":\"1\",\"res_list\":[{\"id\":1,\"minLevel\":1,\"maxLevel\":10,\"resName\":\"split_1.upk\",\"paths\":[\"roles/male\"]}," +
        "{\"id\":2,\"minLevel\":11,\"maxLevel\":20,\"resName\":\"split_2.upk\",\"paths\":[\"roles/female\"]}]}");

    private static string Key(ToolRun t)
    {
        var key = t.P("keys/sign.pem");
        t.Ok("keygen", key);
        return key;
    }

    private static string PublicKeyOf(string privateKeyFile)
    {
        using var k = System.Security.Cryptography.ECDsa.Create();
        k.ImportFromPem(File.ReadAllText(privateKeyFile));
        return Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The client's check with <paramref name="publicKey"/> in force; the key is cleared afterwards.</summary>
    private static string? Verify(string pack, string publicKey)
    {
        try
        {
            BuildSettings.Use(BuildSettings.FromValues(new Dictionary<string, string> { [BuildSettings.KEY_PACK_PUBLIC_KEY] = publicKey }));
            var sig = pack + PackSignature.SIG_EXTENSION;
            return PackSignature.Verify(pack, File.Exists(sig) ? File.ReadAllBytes(sig) : null);
        }
        finally { BuildSettings.Use(BuildSettings.Defaults()); }
    }

    /// <summary>First publish, then a change of gui/login published as the update pack of version 1.</summary>
    private static void PublishTwice(ToolRun t, string outDir, string key, string? package = null)
    {
        var common = new List<string> { "--key", key, "--split", SplitPlan(t) };
        if (package != null) common.AddRange(new[] { "--package", package });
        Content(t);
        t.Ok(new[] { "publish", t.P("c"), "--out", outDir }.Concat(common).ToArray());
        Content(t, login: "Login v2");
        var changes = t.Write("changes.txt", "# changed for v2\n\\gui\\login\n\n");
        t.Ok(new[] { "publish", t.P("c"), "--out", outDir, "--changes", changes }.Concat(common).ToArray());
    }

    // ---------------------------------------------------------------- keygen

    public static TheoryData<string> UnsafeKeyPlaces => new() { "repo/sub/key.pem", "pkg/key.pem", "pub/android/key.pem" };

    [Theory]
    [MemberData(nameof(UnsafeKeyPlaces))]
    public void Keygen_refuses_a_key_inside_a_working_tree_the_package_or_the_publish_folder(string place)
    {
        using var t = new ToolRun();
        Directory.CreateDirectory(t.P("repo/.git"));
        Directory.CreateDirectory(t.P("pkg"));
        Directory.CreateDirectory(t.P("pub"));
        int rc = t.Run("keygen", t.P(place), "--package", t.P("pkg"), "--publish", t.P("pub"));
        Assert.NotEqual(0, rc);
        Assert.Contains("keep the private key", t.Output.Replace("\n", " "));
        Assert.False(File.Exists(t.P(place)));
        Assert.False(File.Exists(t.P("pkg/settings.json")));
    }

    [Fact]
    public void Keygen_writes_the_private_key_owner_only_and_only_the_public_key_into_the_package()
    {
        using var t = new ToolRun();
        t.Write("pkg/settings.json", "{\"bundleExtension\":\".qbb\"}");
        var key = t.P("keys/sign.pem");
        t.Ok("keygen", key, "--package", t.P("pkg"));

        var pem = File.ReadAllText(key);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var settings = File.ReadAllText(t.P("pkg/settings.json"));
        var obj = (JsonObject)JsonNode.Parse(settings)!;
        Assert.Equal(".qbb", obj["bundleExtension"]!.ToString());
        Assert.Equal(PublicKeyOf(key), obj["packPublicKey"]!.ToString());
        Assert.DoesNotContain("PRIVATE", settings);
        var secret = pem.Split('\n')[1];
        Assert.DoesNotContain(secret, settings);
        Assert.DoesNotContain(secret, t.Output);
        Assert.Contains(PublicKeyOf(key), t.Output.Replace("\n", ""));

        // A second key would orphan every pack signed with the first.
        t.Fails("--force", "keygen", key);
        Assert.Equal(pem, File.ReadAllText(key));
        t.Ok("keygen", key, "--force");
        Assert.NotEqual(pem, File.ReadAllText(key));
    }

    // ---------------------------------------------------------------- publish

    [Fact]
    public void Publish_writes_the_record_signed_update_and_split_packs_and_the_package()
    {
        using var t = new ToolRun();
        var key = Key(t);
        var pub = PublicKeyOf(key);
        PublishTwice(t, t.P("pub"), key, package: t.P("pkg"));
        var android = t.P("pub/android");

        Assert.Equal("default;1;1.0;1:0,2:" + new FileInfo(Path.Combine(android, "update_res.upk1")).Length + ";1.1.2;",
            File.ReadAllText(Path.Combine(android, "versionInfo.txt")));
        Assert.False(File.Exists(Path.Combine(android, "update_res.upk2")));

        // The update pack holds exactly the changed bundle, as the client names it.
        var upk = Path.Combine(android, "update_res.upk1");
        t.Ok("unpack", upk, t.P("u1"), "--lz4");
        Assert.Equal(new[] { "gui/login" + Ext }, Directory.GetFiles(t.P("u1"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(t.P("u1"), f).Replace('\\', '/')));
        Assert.Contains("Login v2", File.ReadAllText(t.P("u1/gui/login" + Ext)));

        t.Ok("unpack", Path.Combine(android, "split_1.upk"), t.P("s1"), "--lz4");
        Assert.True(File.Exists(t.P("s1/roles/male_00" + Ext)));
        Assert.Single(Directory.GetFiles(t.P("s1"), "*", SearchOption.AllDirectories));

        using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            Assert.Contains("does not match", Verify(upk, Convert.ToBase64String(other.ExportSubjectPublicKeyInfo())));
        foreach (var pack in new[] { upk, Path.Combine(android, "split_1.upk"), Path.Combine(android, "split_2.upk") })
        {
            Assert.Null(Verify(pack, pub));
            var bytes = File.ReadAllBytes(pack);
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(pack, bytes);
            Assert.Contains("does not match", Verify(pack, pub));
        }

        // The package: its record equals the published one, the split bundles stay out of it.
        var res = t.P("pkg/Resources");
        Assert.Equal(File.ReadAllText(Path.Combine(android, "versionInfo.txt")), File.ReadAllText(Path.Combine(res, "versionInfo.txt")));
        var listed = File.ReadAllText(Path.Combine(res, "buildin_res_config.txt")).Split(',');
        var names = listed.Select(e => e[..e.LastIndexOf(':')]).ToArray();
        Assert.Contains("gui/login" + Ext, names);
        Assert.DoesNotContain("roles/male_00" + Ext, names);
        Assert.DoesNotContain("roles/female_00" + Ext, names);
        foreach (var entry in listed)
        {
            var name = entry[..entry.LastIndexOf(':')];
            int size = int.Parse(entry[(entry.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            var packaged = File.ReadAllBytes(t.P("pkg/StreamingAssets/android/" + name));
            var raw = LZMATool.DeCompress(packaged, size);
            Assert.Equal(size, raw.Length);
            if (name == "gui/login" + Ext) Assert.Equal(File.ReadAllBytes(t.P("u1/gui/login" + Ext)), raw);
        }
        Assert.Equal(";", File.ReadAllText(Path.Combine(res, "preload_res.txt")));
        var split = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(res, "split_res_info.txt")))!;
        Assert.Equal("1", split["version"]!.ToString());
        Assert.Equal(new[] { "split_1.upk", "split_2.upk" }, split["res_list"]!.AsArray().Select(r => r!["resName"]!.ToString()));
        Assert.Equal(11, (int)split["res_list"]![1]!["minLevel"]!);
        Assert.Equal(pub, JsonNode.Parse(File.ReadAllText(t.P("pkg/settings.json")))!["packPublicKey"]!.ToString());
        Assert.DoesNotContain(File.ReadAllText(key).Split('\n')[1], t.Output);
    }

    [Fact]
    public void The_same_inputs_publish_byte_identical_packs()
    {
        using var t = new ToolRun();
        var key = Key(t);
        PublishTwice(t, t.P("a"), key, package: t.P("pa"));
        PublishTwice(t, t.P("b"), key, package: t.P("pb"));
        foreach (var name in new[] { "versionInfo.txt", "update_res.upk1", "split_1.upk", "split_2.upk" })
            Assert.Equal(File.ReadAllBytes(t.P("a/android/" + name)), File.ReadAllBytes(t.P("b/android/" + name)));
        foreach (var f in Directory.GetFiles(t.P("pa"), "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(f.Replace(t.P("pa"), t.P("pb"))));
    }

    [Fact]
    public void Without_a_key_publishing_needs_unsigned_which_warns_and_removes_an_old_signature()
    {
        using var t = new ToolRun();
        var key = Key(t);
        Content(t);
        t.Ok("publish", t.P("c"), "--out", t.P("pub"), "--split", SplitPlan(t), "--key", key);
        Assert.True(File.Exists(t.P("pub/android/split_1.upk.sig")));
        var before = Environment.GetEnvironmentVariable("QB_PACK_SIGNING_KEY_FILE");
        Environment.SetEnvironmentVariable("QB_PACK_SIGNING_KEY_FILE", null);
        try
        {
            var published = Snapshot(t.P("pub"));
            Content(t, login: "Login v2");
            t.Fails("--unsigned", "publish", t.P("c"), "--out", t.P("pub"), "--split", SplitPlan(t));
            Assert.Equal(published, Snapshot(t.P("pub")));
            t.Fails("exclude each other", "publish", t.P("c"), "--out", t.P("pub"), "--key", key, "--unsigned");

            t.Ok("publish", t.P("c"), "--out", t.P("pub"), "--split", SplitPlan(t), "--unsigned");
        }
        finally { Environment.SetEnvironmentVariable("QB_PACK_SIGNING_KEY_FILE", before); }
        Assert.Contains("warning: --unsigned", t.Output);
        Assert.False(File.Exists(t.P("pub/android/split_1.upk.sig")));
        Assert.True(File.Exists(t.P("pub/android/update_res.upk1")));
    }

    public static TheoryData<string, string> BadChanges => new()
    {
        { "gui/nosuch\n", "is no bundle" },
        { "gui/login\n../../etc/passwd\n", "is no bundle" },
    };

    [Theory]
    [MemberData(nameof(BadChanges))]
    public void A_change_list_naming_no_bundle_fails_and_leaves_the_publication_as_it_was(string changes, string expected)
    {
        using var t = new ToolRun();
        var key = Key(t);
        Content(t);
        t.Ok("publish", t.P("c"), "--out", t.P("pub"), "--key", key, "--package", t.P("pkg"));
        var before = Snapshot(t.P("pub"), t.P("pkg"));

        Content(t, login: "Login v2");
        t.Fails(expected, "publish", t.P("c"), "--out", t.P("pub"), "--key", key, "--package", t.P("pkg"), "--changes", t.Write("changes.txt", changes));
        Assert.Equal(before, Snapshot(t.P("pub"), t.P("pkg")));
    }

    [Fact]
    public void A_split_pack_that_takes_no_bundle_is_refused_before_any_pack_is_rewritten()
    {
        using var t = new ToolRun();
        var key = Key(t);
        Content(t);
        t.Ok("publish", t.P("c"), "--out", t.P("pub"), "--key", key, "--package", t.P("pkg"), "--split", SplitPlan(t));
        var before = Snapshot(t.P("pub"), t.P("pkg"));

        Content(t, login: "Login v2");
        var plan = t.Write("split2.json",
            "{\"version\":\"2\",\"res_list\":[{\"id\":1,\"minLevel\":1,\"maxLevel\":10,\"resName\":\"split_1.upk\",\"paths\":[\"roles\"]}," +
            "{\"id\":2,\"minLevel\":11,\"maxLevel\":20,\"resName\":\"split_2.upk\",\"paths\":[\"roles/female\"]}]}");
        t.Fails("takes no bundle", "publish", t.P("c"), "--out", t.P("pub"), "--key", key, "--package", t.P("pkg"), "--split", plan,
            "--changes", t.Write("changes.txt", "gui/login\n"));
        Assert.Equal(before, Snapshot(t.P("pub"), t.P("pkg")));
    }

    [Fact]
    public void A_bad_change_list_is_refused_on_a_first_publish_too()
    {
        using var t = new ToolRun();
        var key = Key(t);
        Content(t);
        t.Fails("is no bundle", "publish", t.P("c"), "--out", t.P("pub"), "--key", key, "--changes", t.Write("changes.txt", "gui/nosuch\n"));
        Assert.False(Directory.Exists(t.P("pub")));
    }

    [Fact]
    public void Missing_inputs_and_a_broken_split_plan_fail_with_a_clear_text_and_write_nothing()
    {
        using var t = new ToolRun();
        var key = Key(t);
        t.Fails("does not exist", "publish", t.P("nope"), "--out", t.P("pub"), "--key", key);
        Content(t);
        t.Fails("--out", "publish", t.P("c"), "--key", key);
        t.Fails("does not exist", "publish", t.P("c"), "--out", t.P("pub"), "--unsigned", "--changes", t.P("nope.txt"));
        t.Fails("does not exist", "publish", t.P("c"), "--out", t.P("pub"), "--key", t.P("nope.pem"));
        t.Fails("not valid JSON", "publish", t.P("c"), "--out", t.P("pub"), "--key", key, "--split", t.Write("bad.json", "{\"version\":"));
        t.Fails("plain file name", "publish", t.P("c"), "--out", t.P("pub"), "--key", key,
            "--split", t.Write("evil.json", "{\"version\":\"1\",\"res_list\":[{\"id\":1,\"resName\":\"../x.upk\",\"paths\":[\"roles\"]}]}"));
        Assert.False(Directory.Exists(t.P("pub")));
        Assert.False(File.Exists(t.P("x.upk")));
    }

    private static Dictionary<string, string> Snapshot(params string[] folders) =>
        folders.SelectMany(f => Directory.GetFiles(f, "*", SearchOption.AllDirectories))
            .ToDictionary(f => f, f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}

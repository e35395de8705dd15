/*
 * Runs the bundle, encipher-scripts and xxtea commands through ToolRun and checks what they write
 * by reading it back as a client would. Most tests begin with Content, which writes one small
 * source tree, then build it into an output folder and open the resulting bundles with Open.
 * Script packs need a second step: OpenEnciphered takes the inner pack out of the outer bundle and
 * deciphers it with a key from ClientKey. Closing releases bundles opened from files at the end of
 * a using scope.
 */
using System.Text;
using LzmaLib;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Tools.Tests;

public class BundleCommandTests
{
    private static string Ext => BuildSettings.Defaults().BundleExtension;

    /// <summary>
    /// The tree holds one case per packing rule checked below: a prefab that refers to an atlas,
    /// scripts at the root and in subfolders, a nested shader file, a scene beside a content
    /// folder, and a .meta file that must be left out.
    /// </summary>
    private static void Content(ToolRun t)
    {
        t.Write("c/gui/login.prefab.json", "{\"objects\":[{\"name\":\"Login\"}]}");
        t.Write("c/comatlas/atlas_login.atlas", "{}");
        t.Write("c/comatlas/atlas_login.prefab.json", "{\"objects\":[{\"name\":\"AtlasLogin\"}]}");
        t.Write("c/roles/male_00.prefab.json", "{\"objects\":[{\"name\":\"Male\",\"components\":[{\"type\":\"X\",\"atlas\":\"comatlas/atlas_login\"}]}]}");
        t.Write("c/txt/intro.txt", "hello");
        t.Write("c/lua/Main.lua", "print('main')");
        t.Write("c/lua/game/ui.lua", "print('ui')");
        t.Write("c/lua/common/Global.lua", "print('global')");
        t.Write("c/lua/net/socket.lua", "print('socket')");
        t.Write("c/shader/a.txt", "shader a");
        t.Write("c/shader/sub/b.txt", "shader b");
        t.Write("c/scenes/city_north.scene.json", "{\"objects\":[{\"name\":\"Ground\"}]}");
        t.Write("c/scenes/city_com/trees.prefab.json", "{\"objects\":[{\"name\":\"Trees\"}]}");
        t.Write("c/roles/male_00.meta", "ignored");
    }

    /// <summary>
    /// The name is the bundle's path inside the output folder, without its extension.
    /// </summary>
    private static Bundle Open(ToolRun t, string name) => Bundle.ReadFile(t.P("out/" + name + Ext));

    private static uint[] ClientKey(uint[]? keyList = null)
    {
        var s = BuildSettings.Defaults();
        // The copy matters because a word is overwritten next, and the caller's key list must stay
        // as it was. For example, 0x10, 0x20, 0x30, 0x40 becomes 0x10, 0x20, the constant, 0x40.
        var k = (keyList ?? s.ScriptPackKey.ToArray()).ToArray();
        k[2] = s.ScriptPackKeyConstant;
        return k;
    }

    /// <summary>What the client does with an enciphered pack: take the asset named after the folder, decipher it whole, open the result.</summary>
    private static Bundle OpenEnciphered(Bundle outer, string last, uint[] key)
    {
        // DoEnc works on the array in place, so it is given a clone and the bytes held by the
        // outer bundle stay enciphered.
        var bytes = (byte[])outer.Get<TextAsset>(last)!.Bytes.Clone();
        EncPacker.DoEnc(bytes, 0, bytes.Length, key, false, BuildSettings.Defaults().PackCycleConstant);
        return Bundle.ReadBytes(bytes);
    }

    [Fact]
    public void Content_becomes_the_bundles_the_client_loads()
    {
        using var t = new ToolRun();
        Content(t);
        t.Ok("bundle", t.P("c"), t.P("out"));

        using (new Closing(Open(t, "gui/login"), out var gui))
            Assert.Equal("login.prefab", gui.MainName);
        using (new Closing(Open(t, "comatlas/atlas_login"), out var atlas))
        {
            // The prefab comes before the atlas of the same name and is also the main asset.
            Assert.Equal(new[] { "atlas_login.prefab", "atlas_login.atlas" }, atlas.Names);
            Assert.Equal("atlas_login.prefab", atlas.MainName);
        }
        using (new Closing(Open(t, "roles/male_00"), out var role))
        {
            Assert.Equal(new[] { "male_00.prefab" }, role.Names);
            // The dependency comes from the atlas field inside the prefab's component, not from
            // the folder layout.
            Assert.Equal(new[] { "comatlas/atlas_login" }, role.Dependencies);
        }
        // The file from the sub folder lands in the same bundle under its bare file name.
        using (new Closing(Open(t, "shader/shader"), out var shader))
            Assert.Equal(new[] { "a.txt", "b.txt" }, shader.Names);
        // The common pack is read directly, without deciphering, unlike the lua and net packs
        // below.
        using (new Closing(Open(t, "lua/common/common"), out var common))
            Assert.Equal("print('global')", common.Get<TextAsset>("Global.lua")!.Text);

        using (new Closing(Open(t, "lua/lua"), out var luaOuter))
        {
            var inner = OpenEnciphered(luaOuter, "lua", ClientKey());
            // Main.lua from the root and game/ui.lua share this pack, while common and net have
            // their own. Sorting keeps the check independent of the order inside the pack.
            Assert.Equal(new[] { "Main.lua", "ui.lua" }, inner.GetAll<TextAsset>().Select(a => a.Name).Order(StringComparer.Ordinal));
        }
        using (new Closing(Open(t, "lua/net/net"), out var netOuter))
            Assert.Equal("print('socket')", OpenEnciphered(netOuter, "net", ClientKey()).Get<TextAsset>("socket.lua")!.Text);

        using (new Closing(Open(t, "scenes/city_north"), out var scene))
        {
            Assert.True(scene.HoldsScenes);
            Assert.Null(scene.MainName);
            // The scene document names no other content, so this dependency comes from the
            // city_com folder next to it.
            Assert.Equal(new[] { "scenes/city_com/city_com" }, scene.Dependencies);
            Assert.Equal("Ground", scene.Get<SceneAsset>("city_north")!.Document.Roots[0].Name);
        }
        Assert.True(File.Exists(t.P("out/scenes/city_com/city_com" + Ext)));
        Assert.False(Directory.EnumerateFiles(t.P("out"), "*meta*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Builds_are_byte_identical_and_encipher_scripts_matches_the_bundle_command()
    {
        using var t = new ToolRun();
        Content(t);
        t.Ok("bundle", t.P("c"), t.P("out"));
        t.Ok("bundle", t.P("c"), t.P("again"));
        // Swapping the folder in the path pairs a file from the first build with its counterpart
        // in the second, so a missing counterpart also fails the test.
        foreach (var f in Directory.GetFiles(t.P("out"), "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(f.Replace(t.P("out"), t.P("again"))));

        // A plain build supplies the input for the separate command. Enciphering it must give the
        // same bytes as the direct build, and deciphering that must lead back to the plain file.
        t.Ok("bundle", t.P("c"), t.P("plain"), "--plain-scripts");
        t.Ok("encipher-scripts", t.P("plain/lua/net/net" + Ext), t.P("enc/net" + Ext));
        Assert.Equal(File.ReadAllBytes(t.P("out/lua/net/net" + Ext)), File.ReadAllBytes(t.P("enc/net" + Ext)));
        t.Ok("encipher-scripts", t.P("enc/net" + Ext), t.P("dec/net" + Ext), "--decipher");
        Assert.Equal(File.ReadAllBytes(t.P("plain/lua/net/net" + Ext)), File.ReadAllBytes(t.P("dec/net" + Ext)));
    }

    [Fact]
    public void Packs_for_updated_clients_use_the_key_list_with_the_third_word_replaced()
    {
        using var t = new ToolRun();
        Content(t);
        t.Ok("bundle", t.P("c"), t.P("out"), "--key-list", "0x10,0x20,0x30,0x40");
        using var _ = new Closing(Open(t, "lua/net/net"), out var outer);
        var inner = OpenEnciphered(outer, "net", ClientKey(new uint[] { 0x10, 0x20, 0x30, 0x40 }));
        Assert.Single(inner.GetAll<TextAsset>());
        // The wrong key raises no error while deciphering; it yields bytes that are not a bundle,
        // and opening them is what fails.
        Assert.Throws<BundleFormatException>(() => OpenEnciphered(outer, "net", ClientKey()));
        // Fails takes the expected message text first and the command line after it. This list is
        // both too short and not numeric.
        t.Fails("four 32-bit words", "bundle", t.P("c"), t.P("x"), "--key-list", "1,zz");
    }

    [Fact]
    public void Content_outside_the_type_folders_or_of_unknown_kind_is_refused()
    {
        using var t = new ToolRun();
        Content(t);
        t.Write("c/stray/file.txt", "x");
        t.Fails("no asset type folder", "bundle", t.P("c"), t.P("out"));
        // The stray file has to go, or the next run would stop on it and never show the error for
        // the unknown file kind.
        File.Delete(t.P("c/stray/file.txt"));
        t.Write("c/roles/weird.xyz", "x");
        t.Fails("no asset codec", "bundle", t.P("c"), t.P("out"));
    }

    [Fact]
    public void Test_mode_scripts_round_trip_through_xxtea()
    {
        using var t = new ToolRun();
        t.Write("s/Main.lua", "print('test mode')");
        t.Write("s/sub/a.lua", "return 1");
        t.Ok("xxtea", "encrypt", t.P("s"), t.P("e"));
        var enc = File.ReadAllBytes(t.P("e/Main.lua"));
        // The key is the UTF-8 bytes of the settings text, and decrypting here with the library
        // checks the command independently of its own decrypt mode.
        Assert.Equal("print('test mode')", Encoding.UTF8.GetString(XXTEACode.Decrypt(enc, Encoding.UTF8.GetBytes(BuildSettings.Defaults().ScriptTestKey))!));
        t.Ok("xxtea", "decrypt", t.P("e"), t.P("d"));
        Assert.Equal("return 1", File.ReadAllText(t.P("d/sub/a.lua")));
        // Decrypting a plain script must be refused instead of writing garbled output.
        t.Fails("not enciphered", "xxtea", "decrypt", t.P("s/Main.lua"), t.P("x.lua"));
    }

    [Fact]
    public void A_settings_file_changes_the_keys_and_bad_settings_stop_the_command()
    {
        using var t = new ToolRun();
        Content(t);
        var settings = t.Write("settings.json", "{\"packCycleConstant\":\"0x11\",\"bundleExtension\":\".bin\"}");
        t.Ok("bundle", t.P("c"), t.P("out"), "--settings", settings);
        Assert.True(File.Exists(t.P("out/lua/net/net.bin")));
        // A zero constant is rejected, and the message must name the setting at fault.
        var bad = t.Write("bad.json", "{\"packCycleConstant\":\"0\"}");
        t.Fails("packCycleConstant", "bundle", t.P("c"), t.P("out2"), "--settings", bad);
        // The settings in use are static state, so the defaults are put back for tests that run
        // later in the same process.
        BuildSettings.Use(BuildSettings.Defaults());
    }

    // Scripts are found by file name alone on the device, across every pack.
    [Theory]
    [InlineData("c/lua/Chat/TableUtil.lua", "c/lua/misc/TableUtil.lua")]
    [InlineData("c/lua/Bag/Slot.lua", "c/lua/net/slot.lua")]
    public void Two_scripts_of_one_name_in_any_packs_are_named_in_one_warning(string first, string second)
    {
        // In the second row the names differ only in case, Slot.lua and slot.lua, and must still
        // count as the same.
        using var t = new ToolRun();
        Content(t);
        t.Write(first, "return 1");
        t.Write(second, "return 2");
        t.Ok("bundle", t.P("c"), t.P("out"));
        // Runs of whitespace become one space, so a line break inside the warning cannot hide the
        // phrase searched for below.
        var output = System.Text.RegularExpressions.Regex.Replace(t.Output, @"\s+", " ");
        // Skip drops the text before the first warning, and Single fails if the pair is reported
        // twice or not at all.
        var warning = Assert.Single(output.Split("warning:").Skip(1), w => w.Contains("same script name"));
        Assert.Contains(first["c/".Length..], warning);
    }

    /// <summary>
    /// Ties Bundle.Close(true) to a using scope, so the bundle is closed even when an assertion
    /// throws. The out parameter hands the bundle back, which lets one expression open it, name it
    /// and guard it.
    /// </summary>
    private sealed class Closing : IDisposable
    {
        private readonly Bundle _b;
        public Closing(Bundle b, out Bundle bundle) { _b = b; bundle = b; }
        public void Dispose() => _b.Close(true);
    }
}

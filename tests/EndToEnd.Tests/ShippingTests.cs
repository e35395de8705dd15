using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LzmaLib;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;
using ResourceLib;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// What the play command ships, looked at as a device receives it: the package holds every script
/// pack the client's loader reads (the enciphered ones opaque, deciphering to the game's scripts)
/// and the font pack; a script changed later arrives in an update pack whose signature the
/// package's public key accepts.
/// </summary>
public sealed class ShippingTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    private readonly XvfbDisplay _x;
    private readonly TestFolder _dir = new("qb-ship-");

    public ShippingTests(XvfbDisplay x) => _x = x;

    public void Dispose() => _dir.Dispose();

    // The game only has to start: what is looked at is what the command published.
    private void Play()
    {
        var run = PlayCommandTests.RunPlay(_x, _dir, Timeout, 0, "--headless", "--frames", "5");
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    private static string GameScripts() => Path.Combine(PlayCommandTests.RepoRoot(), "game", "lua");

    [Fact]
    public void Every_script_pack_the_loader_reads_ships_enciphered_as_its_table_says_and_updates_come_signed()
    {
        Play();
        var package = _dir["home", "package"];
        var settings = BuildSettings.Defaults();
        var key = ScriptPackCipher.WorkingKey(settings, null);
        var allScripts = Directory.GetFiles(GameScripts(), "*.lua", SearchOption.AllDirectories);

        foreach (var (folder, enciphered) in ResConst.lua_res_encrypt)
        {
            var last = folder.TrimEnd('/').Split('/')[^1];
            var file = Path.Combine(package, "StreamingAssets", "android", folder + last + settings.BundleExtension);
            Assert.True(File.Exists(file), "the package lacks the script pack " + folder + last);
            var packed = File.ReadAllBytes(file);
            var bytes = LZMATool.DeCompress(packed, (int)BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(5, 4)));
            var names = ScriptNames(enciphered ? ScriptPackCipher.Decipher(bytes, key, settings.PackCycleConstant) : bytes);
            Assert.NotEmpty(names);
            // The pack's scripts are the game's own, and an enciphered pack shows none of their text.
            foreach (var (name, text) in names)
            {
                var source = allScripts.Where(f => Path.GetFileName(f) == name).Select(File.ReadAllText).SingleOrDefault();
                Assert.True(source == text, $"{folder}{last}: {name} is not the game's script");
                if (enciphered) Assert.True(IndexOf(bytes, Encoding.UTF8.GetBytes(FirstCodeLine(text))) < 0, $"{folder}{last} shows {name} in plain text");
            }
        }
        Assert.True(File.Exists(Path.Combine(package, "Resources", "font", "font.bytes")), "no font pack among the built-in resources");

        // A script changed after the first publish: the next start ships it in a signed update.
        _dir.File("home/update-extra/lua/Settings/ShipProbe.lua", Encoding.UTF8.GetBytes("return 'shipped'\n"));
        Play();
        var android = _dir["home", "serve", "Vietnam", "vkrn_version_10", "android"];
        var packs = Directory.GetFiles(android, ResConst.UPDATE_RES + "*").Where(f => !f.EndsWith(PackSignature.SIG_EXTENSION, StringComparison.Ordinal)).Order().ToList();
        Assert.True(packs.Count >= 2, "no update pack for the changed script: " + string.Join(", ", packs));
        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String(PublicKey(package)), out _);
        foreach (var pack in packs)
        {
            var sig = pack + PackSignature.SIG_EXTENSION;
            Assert.True(File.Exists(sig), Path.GetFileName(pack) + " is not signed");
            Assert.True(verifier.VerifyData(File.ReadAllBytes(pack), File.ReadAllBytes(sig), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence),
                Path.GetFileName(pack) + "'s signature does not match the package's key");
        }
        var unpacked = _dir["unpacked"];
        UpkPackFolder.Unpack(packs[^1], unpacked, null, LZ4Tool.DeCompress, null, true, false);
        var main = File.ReadAllBytes(Path.Combine(unpacked, "lua", "lua" + settings.BundleExtension));
        Assert.True(IndexOf(main, Encoding.UTF8.GetBytes("shipped")) < 0, "the update's main script pack is readable as plain text");
        Assert.Contains(("ShipProbe.lua", "return 'shipped'\n"), ScriptNames(ScriptPackCipher.Decipher(main, key, settings.PackCycleConstant)));
    }

    private static List<(string Name, string Text)> ScriptNames(byte[] bundle)
    {
        var b = Bundle.ReadBytes(bundle);
        try { return b.GetAll<TextAsset>().Select(a => (a.Name, a.Text)).ToList(); }
        finally { b.Close(true); }
    }

    // A line long enough to be the script's own, not a word any bundle could hold.
    private static string FirstCodeLine(string text) =>
        text.Split('\n').Select(l => l.Trim()).Where(l => l.Length >= 12).DefaultIfEmpty(text.Trim()).First();

    private static int IndexOf(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle);

    private static string PublicKey(string package)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, BuildSettings.FILE_NAME)));
        return doc.RootElement.GetProperty("packPublicKey").GetString()!;
    }
}

/*
 * Checks how the client treats pack signatures. The first two tests run whole updates, one with a
 * public key set and bad signatures, one with no key. The third calls PackSignature.Verify
 * directly to see which key the build settings supply. Verify returns null when it lets a pack
 * through and otherwise a text with the reason, so a null verdict has to be read together with
 * IsConfigured.
 */
using System.Text;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

public sealed class SignatureTests
{
    /// <summary>
    /// Missing has no case in the switch below: the pack is published and no .sig file is written
    /// beside it.
    /// </summary>
    public enum Fault { OtherKey, ChangedAfterSigning, Missing }

    private static Dictionary<string, byte[]> Files(string text) => new() { ["lua/main.qbb"] = Encoding.UTF8.GetBytes(text) };

    [Theory]
    [InlineData(Fault.OtherKey)]
    [InlineData(Fault.ChangedAfterSigning)]
    [InlineData(Fault.Missing)]
    public void A_pack_without_a_valid_signature_is_refused_before_unpacking_and_the_right_file_succeeds_on_retry(Fault fault)
    {
        using var env = new UpdateEnv();
        using var key = new ECDsaKey();
        using var other = new ECDsaKey();
        UpdateEnv.UsePackKey(key.PublicKey);
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var pack = UpdateEnv.BuildPack(Files("print('evil')"));
        var path = env.Publish("update_res.upk3", pack);
        switch (fault)
        {
            case Fault.OtherKey: File.WriteAllBytes(path + ".sig", other.Sign(pack)); break;
            case Fault.ChangedAfterSigning:
                File.WriteAllBytes(path + ".sig", key.Sign(pack));
                // Flips bits in one byte after signing. The length stays the same, so the size in
                // the record still fits and the signature is what gives the change away.
                pack[^2] ^= 0x55;
                File.WriteAllBytes(path, pack);
                break;
        }
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");

        env.Start();
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.io, error.Type);
        Assert.Contains("refused before unpacking", error.Text);
        // A refusal leaves nothing behind: no file unpacked, no pack kept for the next start, and
        // the recorded version still 3.
        Assert.False(File.Exists(env.CachePath("lua/main.qbb")));
        Assert.False(File.Exists(VersionMgr.LocalUpdatePackPath(3)));
        Assert.Equal(";3;", Preferences.GetString(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY));

        env.PublishPack("update_res.upk3", Files("print('good')"), signer: key);
        // The pack was published again under the same name, so path now leads to the good one and
        // the record needs its length.
        env.PublishRecord($"default;1;1.0;3:0,4:{new FileInfo(path).Length};1.1.4;");
        env.Errors.Clear();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal("print('good')", File.ReadAllText(env.CachePath("lua/main.qbb")));
    }

    [Fact]
    public void Without_a_public_key_packs_are_taken_unchecked_with_one_warning_per_run()
    {
        using var env = new UpdateEnv();
        using var log = new LogCapture();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var p3 = env.PublishPack("update_res.upk3", Files("a"));
        // Both packs write lua/main.qbb, so reading "b" at the end shows that the second was
        // applied after the first.
        var p4 = env.PublishPack("update_res.upk4", Files("b"));
        env.PublishRecord($"default;1;1.0;3:0,4:{p3.Length},5:{p4.Length};1.1.5;");
        bool IsUncheckedWarning(string m) => m.Contains(PackSignature.KEY_PACK_PUBLIC_KEY, StringComparison.Ordinal);
        env.Start();
        // Said as the run starts, before anything is downloaded.
        Assert.Single(log.Of(LogKind.Warning), IsUncheckedWarning);
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal("b", File.ReadAllText(env.CachePath("lua/main.qbb")));
        // Still one warning after two packs, so it is given for the run and not for each pack.
        Assert.Single(log.Of(LogKind.Warning), IsUncheckedWarning);
        // With no key to check against, the client doesn't ask for signature files at all.
        Assert.DoesNotContain(env.Requests, r => r.Path.EndsWith(".sig", StringComparison.Ordinal));
    }

    public enum KeySource { SettingsFile, Environment, EnvironmentEmpty, Broken }

    [Theory]
    [InlineData(KeySource.SettingsFile)]
    [InlineData(KeySource.Environment)]
    [InlineData(KeySource.EnvironmentEmpty)]
    [InlineData(KeySource.Broken)]
    public void The_pack_key_comes_from_the_build_settings_with_the_environment_first(KeySource source)
    {
        using var env = new UpdateEnv(serve: false);
        using var key = new ECDsaKey();
        using var other = new ECDsaKey();
        var pack = env.Publish("p.upk", Encoding.UTF8.GetBytes("pack"));
        // Signed with the key that goes into the settings file. In the Environment case the
        // variable holds the other key, so this signature must fail there and one made with the
        // other key must pass.
        var signature = key.Sign(File.ReadAllBytes(pack));
        var file = Path.Combine(env.PublishRoot, BuildSettings.FILE_NAME);
        File.WriteAllText(file, "{\"" + BuildSettings.KEY_PACK_PUBLIC_KEY + "\":\"" + (source == KeySource.Broken ? "not-a-key" : key.PublicKey) + "\"}");
        // The variables are handed to Load as a dictionary, so the process's real environment
        // isn't changed for tests running beside this one.
        var environment = source switch
        {
            KeySource.Environment => new Dictionary<string, string> { [BuildSettings.ENV_PACK_PUBLIC_KEY] = other.PublicKey },
            KeySource.EnvironmentEmpty => new Dictionary<string, string> { [BuildSettings.ENV_PACK_PUBLIC_KEY] = "" },
            _ => new Dictionary<string, string>(),
        };
        // Capturing starts before the settings are loaded, so the error about a broken key is
        // caught whether it is logged on loading or on first use.
        using var log = new LogCapture();
        BuildSettings.Use(BuildSettings.Load(file, environment));

        string? verdict = PackSignature.Verify(pack, signature);
        switch (source)
        {
            case KeySource.SettingsFile:
                Assert.True(PackSignature.IsConfigured);
                Assert.Null(verdict);
                Assert.Contains("does not match", PackSignature.Verify(pack, other.Sign(File.ReadAllBytes(pack))));
                break;
            case KeySource.Environment:
                Assert.Contains("does not match", verdict);
                Assert.Null(PackSignature.Verify(pack, other.Sign(File.ReadAllBytes(pack))));
                break;
            case KeySource.EnvironmentEmpty:
                Assert.False(PackSignature.IsConfigured);
                // Null here means unchecked, not verified: IsConfigured is false, so the pack
                // passes without a comparison.
                Assert.Null(verdict);
                break;
            case KeySource.Broken:
                // A key that does not parse refuses every pack rather than turning the check off.
                Assert.True(PackSignature.IsConfigured);
                // Differs from the case above in that a key is configured but unusable, so the
                // pack is refused though its signature was made correctly.
                Assert.NotNull(verdict);
                Assert.Single(log.Of(LogKind.Error), m => m.Contains(BuildSettings.KEY_PACK_PUBLIC_KEY, StringComparison.Ordinal));
                break;
        }
    }
}

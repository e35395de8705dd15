using System.Text;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

public sealed class SignatureTests
{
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
        PackSignature.PublicKey = key.PublicKey;
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var pack = UpdateEnv.BuildPack(Files("print('evil')"));
        var path = env.Publish("update_res.upk3", pack);
        switch (fault)
        {
            case Fault.OtherKey: File.WriteAllBytes(path + ".sig", other.Sign(pack)); break;
            case Fault.ChangedAfterSigning:
                File.WriteAllBytes(path + ".sig", key.Sign(pack));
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
        Assert.False(File.Exists(env.CachePath("lua/main.qbb")));
        Assert.False(File.Exists(VersionMgr.LocalUpdatePackPath(3)));
        Assert.Equal(";3;", Preferences.GetString(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY));

        env.PublishPack("update_res.upk3", Files("print('good')"), signer: key);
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
        var p4 = env.PublishPack("update_res.upk4", Files("b"));
        env.PublishRecord($"default;1;1.0;3:0,4:{p3.Length},5:{p4.Length};1.1.5;");
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal("b", File.ReadAllText(env.CachePath("lua/main.qbb")));
        Assert.Single(log.Of(LogKind.Warning), m => m.Contains(PackSignature.KEY_PACK_PUBLIC_KEY, StringComparison.Ordinal));
        Assert.DoesNotContain(env.Server!.Requests, r => r.Path.EndsWith(".sig", StringComparison.Ordinal));
    }
}

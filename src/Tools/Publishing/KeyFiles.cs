using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ResourceLib;

namespace Quennbrook.Tools.Publishing;

/// <summary>
/// The pack-signing key pair. The private key lives in one file outside the repository and the
/// package, readable by its owner only, and is never printed; the public key goes into the
/// package's build settings.
/// </summary>
public static class KeyFiles
{
    /// <summary>Environment variable naming the private key file when no option gives it.</summary>
    public const string ENV_SIGNING_KEY_FILE = "QB_PACK_SIGNING_KEY_FILE";

    /// <summary>Default place of the private key: the user's own configuration folder.</summary>
    public static string DefaultPrivateKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "quennbrook", "pack-signing-key.pem");

    /// <summary>Writes a new P-256 key pair's private half to <paramref name="path"/>; returns the public key text.</summary>
    public static string Generate(string path, bool force, params string?[] forbiddenFolders)
    {
        var full = Path.GetFullPath(path);
        RefuseUnsafePlace(full, forbiddenFolders);
        if (File.Exists(full) && !force) throw new ToolException($"'{full}' exists; use --force to replace that key (packs signed with it will no longer verify)");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem();
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".writing";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        using (var w = new StreamWriter(fs))
            w.Write(pem);
        File.Move(temp, full, overwrite: true);
        return PublicKeyText(key);
    }

    /// <summary>Reads the private key; the error names the file only.</summary>
    public static ECDsa Load(string path)
    {
        if (!File.Exists(path)) throw new ToolException($"signing key file '{path}' does not exist (make one with 'qbtool keygen')");
        var key = ECDsa.Create();
        try { key.ImportFromPem(File.ReadAllText(path)); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ToolException($"signing key file '{path}' does not hold a PEM private key");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ToolException($"signing key file '{path}' is not a P-256 key");
        }
        return key;
    }

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Sets the public key in a settings file, keeping its other values.</summary>
    public static void SetPublicKeySetting(string settingsFile, string publicKey)
    {
        JsonObject obj = new();
        if (File.Exists(settingsFile))
            obj = JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject ?? throw new ToolException($"'{settingsFile}' must hold a JSON object");
        obj[PackSignature.KEY_PACK_PUBLIC_KEY] = publicKey;
        Publisher.WriteAtomically(settingsFile, System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })));
    }

    /// <summary>A private key inside a git working tree or a package would be published with it.</summary>
    private static void RefuseUnsafePlace(string full, string?[] forbiddenFolders)
    {
        for (var dir = Path.GetDirectoryName(full); dir != null; dir = Path.GetDirectoryName(dir))
            if (Directory.Exists(Path.Combine(dir, ".git")) || File.Exists(Path.Combine(dir, ".git")))
                throw new ToolException($"'{full}' is inside the git working tree '{dir}'; keep the private key outside any repository");
        foreach (var f in forbiddenFolders)
        {
            if (string.IsNullOrEmpty(f)) continue;
            var root = Path.GetFullPath(f).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal))
                throw new ToolException($"'{full}' is inside '{f}', which is shipped or published; keep the private key elsewhere");
        }
    }
}

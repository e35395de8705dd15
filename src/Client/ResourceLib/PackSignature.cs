using System.Security.Cryptography;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Checks the detached signature of a downloaded pack (ECDSA P-256 over SHA-256, DER-encoded, in
/// the file named like the pack followed by ".sig") against the public key of the build settings.
/// Packs carry scripts, so nothing is unpacked from a pack that fails the check.
/// </summary>
public static class PackSignature
{
    public const string SIG_EXTENSION = ".sig";

    /// <summary>Setting name in the package's settings file, and the environment variable that overrides it.</summary>
    public const string KEY_PACK_PUBLIC_KEY = "packPublicKey";
    public const string ENV_PACK_PUBLIC_KEY = "QB_PACK_PUBLIC_KEY";

    private static readonly object s_gate = new();
    private static bool s_loaded;
    private static byte[]? s_publicKey;
    private static bool s_warned;

    /// <summary>
    /// The public key in force: base64 of its SubjectPublicKeyInfo. Null or empty turns checking off.
    /// Read from the settings on first use; set by tests and tools.
    /// </summary>
    public static string? PublicKey
    {
        get
        {
            lock (s_gate)
            {
                EnsureLoaded();
                return s_publicKey == null ? null : Convert.ToBase64String(s_publicKey);
            }
        }
        set
        {
            lock (s_gate)
            {
                s_loaded = true;
                s_publicKey = string.IsNullOrWhiteSpace(value) ? null : Convert.FromBase64String(value.Trim());
                s_warned = false;
            }
        }
    }

    /// <summary>True when packs must carry a valid signature.</summary>
    public static bool IsConfigured
    {
        get { lock (s_gate) { EnsureLoaded(); return s_publicKey != null; } }
    }

    /// <summary>Logs once per run that packs are taken unchecked.</summary>
    public static void WarnUncheckedOnce()
    {
        lock (s_gate)
        {
            if (s_warned) return;
            s_warned = true;
        }
        GLogger.LogWarning("No pack public key is configured (setting \"" + KEY_PACK_PUBLIC_KEY + "\"): update and split packs are unpacked without a signature check");
    }

    /// <summary>Null when <paramref name="signature"/> is a valid signature of the file; otherwise why not.</summary>
    public static string? Verify(string packPath, byte[]? signature)
    {
        byte[]? key;
        lock (s_gate) { EnsureLoaded(); key = s_publicKey; }
        if (key == null) return null;
        if (signature == null || signature.Length == 0) return "the pack has no signature";
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(key, out _);
            using var stream = new FileStream(packPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            byte[] hash = SHA256.HashData(stream);
            return ecdsa.VerifyHash(hash, signature, DSASignatureFormat.Rfc3279DerSequence)
                ? null
                : "the signature does not match the pack (changed after signing, or signed by another key)";
        }
        catch (CryptographicException e) { return "the signature cannot be checked: " + e.Message; }
        catch (IOException e) { return "the pack cannot be read: " + e.Message; }
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        string? text = Environment.GetEnvironmentVariable(ENV_PACK_PUBLIC_KEY);
        if (text == null)
        {
            try
            {
                var path = BuildSettings.DefaultPath;
                if (File.Exists(path) && System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path)) is System.Text.Json.Nodes.JsonObject obj
                    && obj[KEY_PACK_PUBLIC_KEY] is { } node)
                    text = node.ToString();
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
            {
                GLogger.LogError("The build settings cannot be read for the pack public key: " + e.Message);
            }
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            var bytes = Convert.FromBase64String(text.Trim());
            using var probe = ECDsa.Create();
            probe.ImportSubjectPublicKeyInfo(bytes, out _);
            s_publicKey = bytes;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // A broken key must not quietly switch checking off: refuse every pack instead.
            GLogger.LogError("Setting \"" + KEY_PACK_PUBLIC_KEY + "\" is not a valid P-256 public key; every pack will be refused");
            s_publicKey = Array.Empty<byte>();
        }
    }
}

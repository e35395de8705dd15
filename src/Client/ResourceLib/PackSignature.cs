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
    public const string KEY_PACK_PUBLIC_KEY = BuildSettings.KEY_PACK_PUBLIC_KEY;
    public const string ENV_PACK_PUBLIC_KEY = BuildSettings.ENV_PACK_PUBLIC_KEY;

    private static readonly object s_gate = new();
    private static BuildSettings? s_keyOf;
    private static byte[]? s_publicKey;
    private static bool s_warned;
    private static bool s_settingsErrorLogged;

    /// <summary>True when packs must carry a valid signature.</summary>
    public static bool IsConfigured
    {
        get { lock (s_gate) return CurrentKey() != null; }
    }

    /// <summary>Logs once per run that packs are taken unchecked.</summary>
    public static void WarnUncheckedOnce()
    {
        lock (s_gate)
        {
            CurrentKey();
            if (s_warned) return;
            s_warned = true;
        }
        GLogger.LogWarning("No pack public key is configured (setting \"" + KEY_PACK_PUBLIC_KEY + "\"): update and split packs are unpacked without a signature check");
    }

    /// <summary>Null when <paramref name="signature"/> is a valid signature of the file; otherwise why not.</summary>
    public static string? Verify(string packPath, byte[]? signature)
    {
        byte[]? key;
        lock (s_gate) key = CurrentKey();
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

    /// <summary>
    /// The key of the settings in force, parsed once per settings: new settings (another package,
    /// a test) take effect at the next check and warn again when they carry no key. Empty array:
    /// refuse every pack. Called under the gate.
    /// </summary>
    private static byte[]? CurrentKey()
    {
        BuildSettings settings;
        try { settings = BuildSettings.Current; }
        catch (BuildSettingsException e)
        {
            // Settings that cannot be read must not quietly switch checking off.
            if (!s_settingsErrorLogged)
            {
                s_settingsErrorLogged = true;
                GLogger.LogError("The build settings cannot be read for the pack public key, so every pack will be refused: " + e.Message);
            }
            s_keyOf = null;
            return Array.Empty<byte>();
        }
        if (ReferenceEquals(settings, s_keyOf)) return s_publicKey;
        s_keyOf = settings;
        s_warned = false;
        s_settingsErrorLogged = false;
        s_publicKey = Parse(settings.PackPublicKey);
        return s_publicKey;
    }

    private static byte[]? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var bytes = Convert.FromBase64String(text.Trim());
            using var probe = ECDsa.Create();
            probe.ImportSubjectPublicKeyInfo(bytes, out _);
            return bytes;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // A broken key must not quietly switch checking off: refuse every pack instead.
            GLogger.LogError("Setting \"" + KEY_PACK_PUBLIC_KEY + "\" is not a valid P-256 public key; every pack will be refused");
            return Array.Empty<byte>();
        }
    }
}

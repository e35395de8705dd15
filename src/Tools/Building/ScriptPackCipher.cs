using LzmaLib;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Tools.Building;

/// <summary>Enciphered script packs: the plain pack bundle enciphered whole, stored as the one text asset of an outer bundle.</summary>
public static class ScriptPackCipher
{
    /// <summary>
    /// The key the client deciphers with: the built-in words, or the key list the account server
    /// hands out when updates are in use; in both cases the sound manager then puts its constant
    /// in place of the third word.
    /// </summary>
    public static uint[] WorkingKey(BuildSettings settings, IReadOnlyList<uint>? keyList)
    {
        var k = (keyList ?? settings.ScriptPackKey).ToArray();
        if (k.Length != 4) throw new ToolException($"the script-pack key list must hold 4 words, not {k.Length}");
        k[2] = settings.ScriptPackKeyConstant;
        return k;
    }

    /// <summary>The outer bundle for the plain pack bundle <paramref name="plainPack"/>; its asset is named after the pack folder's last segment.</summary>
    public static byte[] Encipher(byte[] plainPack, string bundleName, uint[] key, uint cycleConstant)
    {
        var inner = Bundle.ReadBytes(plainPack);
        if (inner.GetAll<TextAsset>().Length == 0)
            throw new ToolException($"script pack '{bundleName}' holds no text assets");
        var data = (byte[])plainPack.Clone();
        EncPacker.DoEnc(data, 0, data.Length, key, true, cycleConstant);
        var last = bundleName.TrimEnd('/').Split('/')[^1];
        var assetName = last + ".bytes";
        return new BundleWriter(bundleName) { MainName = assetName }.Add(assetName, "text", data).ToBytes();
    }

    /// <summary>Reverses <see cref="Encipher"/>: the plain pack bundle's bytes.</summary>
    public static byte[] Decipher(byte[] outerBundle, uint[] key, uint cycleConstant)
    {
        var outer = Bundle.ReadBytes(outerBundle);
        var last = outer.Name.TrimEnd('/').Split('/')[^1];
        var data = (byte[])outer.ReadPayload(outer.Get<TextAsset>(last)?.Name ?? throw new ToolException($"bundle '{outer.Name}' holds no asset '{last}'")).Clone();
        EncPacker.DoEnc(data, 0, data.Length, key, false, cycleConstant);
        return data;
    }
}

/*
 * Encrypts and decrypts byte arrays with TEA, spreading each plaintext byte over a 32-bit word of
 * its own, so ciphertext is four times the even-rounded input length. Encrypt and Decrypt both
 * derive four key words through FormatKey, then run code or decode on one two-word block at a
 * time. Blocks are independent: no state passes from one to the next, so equal byte pairs under
 * one key give equal blocks.
 */
namespace ResourceLib;

/// <summary>TEA with 16 rounds; every plaintext byte pair becomes one 64-bit block.</summary>
public static class TeaCode
{
    private const uint DELTA = 0x9E3779B9;
    private const int ROUNDS = 16;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        var k = FormatKey(key);
        // Rounds an odd length up to even: 3 bytes give len 4 and 16 bytes of output, while empty
        // input gives an empty result.
        int len = data.Length + (data.Length & 1);
        var result = new byte[len * 4];
        var v = new uint[2];
        for (int i = 0, o = 0; i < len; i += 2, o += 8)
        {
            v[0] = data[i];
            v[1] = i + 1 < data.Length ? data[i + 1] : 0u;
            code(v, k);
            ConvertUIntToByteArray(v[0]).CopyTo(result, o);
            ConvertUIntToByteArray(v[1]).CopyTo(result, o + 4);
        }
        return result;
    }

    /// <summary>Every deciphered byte, including the zero that encryption appends to odd-length input.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data.Length % 8 != 0)
            throw new ArgumentException("TEA ciphertext length must be a multiple of 8", nameof(data));
        var k = FormatKey(key);
        var result = new byte[data.Length / 8 * 2];
        var v = new uint[2];
        for (int i = 0, o = 0; i < data.Length; i += 8, o += 2)
        {
            v[0] = ConvertByteArrayToUInt(data, i);
            v[1] = ConvertByteArrayToUInt(data, i + 4);
            decode(v, k);
            // Encrypt put one byte in each word, so with the same key the low byte is the whole
            // value.
            result[o] = (byte)v[0];
            result[o + 1] = (byte)v[1];
        }
        return result;
    }

    /// <summary>Four key words from exactly 16 bytes: longer keys are cut, shorter ones padded with spaces.</summary>
    public static uint[] FormatKey(byte[] key)
    {
        if (key == null || key.Length == 0)
            throw new ArgumentException("Key must be between 1 and 16 characters in length");
        var b = new byte[16];
        Array.Fill(b, (byte)0x20);
        Array.Copy(key, b, Math.Min(16, key.Length));
        var k = new uint[4];
        // Words are little-endian: the key bytes 61 62 63 (hex) give k[0] = 0x20636261 and
        // 0x20202020 for the other three.
        for (int i = 0; i < 4; i++) k[i] = ConvertByteArrayToUInt(b, i * 4);
        return k;
    }

    /// <summary>
    /// Enciphers the block in v in place; v needs two words and k four.
    /// </summary>
    public static void code(uint[] v, uint[] k)
    {
        uint y = v[0], z = v[1], sum = 0;
        unchecked
        {
            for (int n = 0; n < ROUNDS; n++)
            {
                sum += DELTA;
                y += ((z << 4) + k[0]) ^ (z + sum) ^ ((z >> 5) + k[1]);
                z += ((y << 4) + k[2]) ^ (y + sum) ^ ((y >> 5) + k[3]);
            }
        }
        v[0] = y;
        v[1] = z;
    }

    public static void decode(uint[] v, uint[] k)
    {
        uint y = v[0], z = v[1];
        unchecked
        {
            // Starts from the sum that code ends with, 0xE3779B90 after wrapping to 32 bits; the
            // constant product overflows, so it compiles only inside unchecked.
            uint sum = DELTA * ROUNDS;
            for (int n = 0; n < ROUNDS; n++)
            {
                // Undoes a round backwards: z goes first because code changed it last, using the
                // already updated y.
                z -= ((y << 4) + k[2]) ^ (y + sum) ^ ((y >> 5) + k[3]);
                y -= ((z << 4) + k[0]) ^ (z + sum) ^ ((z >> 5) + k[1]);
                sum -= DELTA;
            }
        }
        v[0] = y;
        v[1] = z;
    }

    public static byte[] ConvertUIntToByteArray(uint v) =>
        new[] { (byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24) };

    /// <summary>The little-endian word at <paramref name="offset"/>; 0 when fewer than 4 bytes remain there.</summary>
    public static uint ConvertByteArrayToUInt(byte[] v, int offset)
    {
        if (offset < 0 || offset + 4 > v.Length) return 0;
        return v[offset] | ((uint)v[offset + 1] << 8) | ((uint)v[offset + 2] << 16) | ((uint)v[offset + 3] << 24);
    }
}

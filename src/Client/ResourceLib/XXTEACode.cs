/*
 * Encrypts and decrypts byte arrays with XXTEA: the byte overloads pack bytes into 32-bit words,
 * run the word overloads over them and unpack the result. Encryption appends the byte count as a
 * last word before mixing, so decryption can drop the padding and reject a count that cannot fit.
 */
namespace ResourceLib;

/// <summary>XXTEA over byte arrays, the plaintext length carried inside the ciphertext.</summary>
public static class XXTEACode
{
    private const uint DELTA = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        // Five bytes become two data words plus the length word, so 12 bytes come out. Null arises
        // only when a length is read back, which is not the case here.
        return ToByteArray(Encrypt(ToUInt32Array(data, true), KeyWords(key)), false)!;
    }

    /// <summary>The plaintext, or null when the data is not a ciphertext of this key (its length word points past its words).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        return ToByteArray(Decrypt(ToUInt32Array(data, false), KeyWords(key)), true);
    }

    public static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int n = (data.Length + 3) / 4;
        var result = new uint[includeLength ? n + 1 : n];
        if (includeLength) result[n] = (uint)data.Length;
        // Little-endian packing: byte 5 lands in word 1, shifted left by 8.
        for (int i = 0; i < data.Length; i++) result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        return result;
    }

    /// <summary>Bytes of the words; with <paramref name="includeLength"/> the last word is the byte count (null when it is too large).</summary>
    public static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        long n;
        if (includeLength)
        {
            if (data.Length == 0) return null;
            n = data[^1];
            if (n > (long)(data.Length - 1) * 4) return null;
        }
        else n = (long)data.Length * 4;
        var result = new byte[n];
        for (int i = 0; i < n; i++) result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    /// <summary>
    /// Works in place, overwriting the caller's array; fewer than two words come back unchanged.
    /// </summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z = v[n], y, sum = 0, e;
        int p, q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + DELTA);
            e = (sum >> 2) & 3;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }
            y = v[0];
            // The loop left p equal to n, as Mx needs here; the neighbour after the last word
            // wraps to v[0], already updated this round.
            z = v[n] = unchecked(v[n] + Mx(sum, y, z, p, e, k));
        }
        return v;
    }

    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z, y = v[0], e;
        int p, q = 6 + 52 / (n + 1);
        // The sum encryption ended on; counting it down to zero undoes the rounds in reverse.
        // Three words give q = 23.
        uint sum = unchecked((uint)q * DELTA);
        while (sum != 0)
        {
            e = (sum >> 2) & 3;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - DELTA);
        }
        return v;
    }

    /// <summary>Rounds the cipher runs on <paramref name="words"/> words.</summary>
    public static int Rounds(int words) => 6 + 52 / words;

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));

    private static uint[] KeyWords(byte[] key)
    {
        var k = ToUInt32Array(key, false);
        // Mx indexes words 0 to 3, so short keys are zero-padded and words past the fourth are
        // never read.
        if (k.Length < 4) Array.Resize(ref k, 4);
        return k;
    }
}

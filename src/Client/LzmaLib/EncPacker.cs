using ResourceLib;

namespace LzmaLib;

/// <summary>Word-block cipher of the script packs: XXTEA with the program's own cycle constant.</summary>
public class EncPacker
{
    private static readonly uint s_cycle = BuildSettings.Current.PackCycleConstant;

    /// <summary>
    /// Enciphers or deciphers <paramref name="iLength"/> bytes of <paramref name="inOut"/> from
    /// <paramref name="iStartIndex"/> in place with the four words of <paramref name="k"/>.
    /// Ranges under 8 bytes are left as they are; the trailing length mod 4 bytes are not touched.
    /// </summary>
    public static bool DoEnc(byte[] inOut, int iStartIndex, int iLength, uint[] k, bool bIsEnc) =>
        DoEnc(inOut, iStartIndex, iLength, k, bIsEnc, s_cycle);

    /// <summary>As <see cref="DoEnc(byte[], int, int, uint[], bool)"/> with an explicit cycle constant (the publishing tool's own settings).</summary>
    public static bool DoEnc(byte[] inOut, int iStartIndex, int iLength, uint[] k, bool bIsEnc, uint d)
    {
        if (k.Length < 4) throw new ArgumentException("the pack cipher needs a key of four words", nameof(k));
        if (iLength < 8) return true;
        var v = GetUintArray(inOut, iLength, iStartIndex);
        int n = v.Length;
        uint cycles = (uint)(6 + 52 / n);
        uint y, z, sum, e;
        int p;
        unchecked
        {
            if (bIsEnc)
            {
                sum = 0;
                z = v[n - 1];
                for (uint c = 0; c < cycles; c++)
                {
                    sum += d;
                    e = (sum >> 2) & 3;
                    for (p = 0; p < n - 1; p++)
                    {
                        y = v[p + 1];
                        z = v[p] += Mx(sum, y, z, p, e, k);
                    }
                    y = v[0];
                    z = v[n - 1] += Mx(sum, y, z, p, e, k);
                }
            }
            else
            {
                sum = cycles * d;
                y = v[0];
                while (sum != 0)
                {
                    e = (sum >> 2) & 3;
                    for (p = n - 1; p > 0; p--)
                    {
                        z = v[p - 1];
                        y = v[p] -= Mx(sum, y, z, p, e, k);
                    }
                    z = v[n - 1];
                    y = v[0] -= Mx(sum, y, z, p, e, k);
                    sum -= d;
                }
            }
        }
        Put(v, inOut, iStartIndex);
        return true;
    }

    /// <summary>
    /// Why the deciphering loop, which counts its sum down to zero, could not undo every block
    /// length with cycle constant <paramref name="d"/>; null when it can. The loop stops as soon as
    /// m × D ≡ 0 (mod 2^32) for some m up to the 32 cycles of the shortest block.
    /// </summary>
    public static string? CycleConstantProblem(uint d)
    {
        if (d == 0) return "the cycle constant is 0, so deciphering runs no round";
        for (uint m = 1; m <= 6 + 52 / 2; m++)
            if (unchecked(m * d) == 0)
                return "the cycle constant has too many trailing zero bits, so deciphering would stop before its last round; use an odd constant";
        return null;
    }

    public static uint[] GetUintArray(byte[] cmd, int length, int indexer)
    {
        var v = new uint[length / 4];
        for (int i = 0; i < v.Length; i++)
            v[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(cmd.AsSpan(indexer + 4 * i, 4));
        return v;
    }

    public static void Put(uint[] newValue, byte[] buffer, int iStartIndex)
    {
        for (int i = 0; i < newValue.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(iStartIndex + 4 * i, 4), newValue[i]);
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));
}

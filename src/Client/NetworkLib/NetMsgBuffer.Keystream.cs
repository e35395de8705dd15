using System.Buffers.Binary;
using ResourceLib;

namespace NetworkLib;

/// <summary>Frame read helpers and the per-message keystream; the receiver itself lives beside this file.</summary>
public partial class NetMsgBuffer
{
    private static readonly int s_keyModulus = BuildSettings.Current.KeystreamModulus;

    public static ushort ReadUInt16(byte[] bs, int offset) => BinaryPrimitives.ReadUInt16LittleEndian(bs.AsSpan(offset, 2));

    public static uint ReadUInt32(byte[] bs, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bs.AsSpan(offset, 4));

    /// <summary><paramref name="needKeylen"/> keystream bytes built from a frame's command and stamp; empty for a length of 0 or less.</summary>
    public static byte[] GetKey(int cmd, int stamp, int needKeylen) => GetKey(cmd, stamp, needKeylen, s_keyModulus);

    internal static byte[] GetKey(int cmd, int stamp, int needKeylen, int modulus)
    {
        if (needKeylen <= 0) return Array.Empty<byte>();
        int n = needKeylen;
        var key = new byte[n];
        unchecked
        {
            int a = ((cmd & n) + (cmd ^ stamp)) % modulus;
            for (int i = 0; i < n; i++)
            {
                cmd -= (stamp ^ (n * a)) % modulus;
                int b = cmd % modulus;
                key[i] = (byte)b;
                stamp -= a;
                a = b;
            }
        }
        return key;
    }

    /// <summary>XORs the first <paramref name="needKeylen"/> bytes of <paramref name="data"/> in place with the keystream; applying it twice restores them.</summary>
    public static void Encrypt(int cmd, int stamp, int needKeylen, byte[] data)
    {
        if (needKeylen > data.Length)
            throw new ArgumentException($"Encrypt: {needKeylen} key bytes asked for {data.Length} bytes of data", nameof(needKeylen));
        var key = GetKey(cmd, stamp, needKeylen);
        for (int i = 0; i < key.Length; i++) data[i] ^= key[i];
    }
}

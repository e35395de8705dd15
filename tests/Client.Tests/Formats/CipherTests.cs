/*
 * Pins the byte-level behaviour of XXTEA, TEA, the pack cipher and the message keystream. The
 * usual path is to encipher a small buffer, decipher it with the same key and compare, then to
 * probe lengths and keys at the edges. XXTEACode and TeaCode.Encrypt return their result, while
 * EncPacker.DoEnc and NetMsgBuffer.Encrypt change the caller's buffer, so the expected bytes must
 * be held separately. Random input is seeded, so a failure repeats.
 */
using System.Text;
using LzmaLib;
using NetworkLib;
using ResourceLib;

namespace Quennbrook.Client.Tests.Formats;

public class CipherTests
{
    private static readonly byte[] Key32 = Encoding.ASCII.GetBytes("0123456789abcdefGHIJKLMNOPQRSTUV");

    /// <summary>
    /// The data is rounded up to whole 4-byte words and one more word holds the true length: 1 byte
    /// gives 4 + 4 = 8, 5 bytes give 8 + 4 = 12. That word is how Decrypt knows where to cut the
    /// padding off.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(1000, 1004)]
    public void Xxtea_round_trips_with_the_length_inside(int length, int cipherLength)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var c = XXTEACode.Encrypt(plain, Key32);
        Assert.Equal(cipherLength, c.Length);
        Assert.NotEqual(plain, c.AsSpan(0, length).ToArray());
        Assert.Equal(plain, XXTEACode.Decrypt(c, Key32));
    }

    [Fact]
    public void Xxtea_uses_the_first_16_key_bytes_and_pads_short_keys_with_zero_words()
    {
        var plain = Encoding.UTF8.GetBytes("print('hello')");
        var other = (byte[])Key32.Clone();
        // Index 20 lies past the first 16 bytes, so flipping it must not change the ciphertext.
        other[20] ^= 0xFF;
        Assert.Equal(XXTEACode.Encrypt(plain, Key32), XXTEACode.Encrypt(plain, other));
        var shortKey = new byte[] { 1, 2, 3, 4 };
        var padded = new byte[16];
        shortKey.CopyTo(padded, 0);
        Assert.Equal(XXTEACode.Encrypt(plain, padded), XXTEACode.Encrypt(plain, shortKey));
        // Empty input gives empty output, without even a length word.
        Assert.Empty(XXTEACode.Encrypt(Array.Empty<byte>(), Key32));
    }

    [Fact]
    public void Xxtea_refuses_a_ciphertext_whose_length_word_points_past_its_words()
    {
        var c = XXTEACode.Encrypt(new byte[8], Key32);
        var wrongKey = Encoding.ASCII.GetBytes("another key entirely, 32 chars!!");
        // Deciphered with another key the length word is noise: far beyond the 8 data bytes.
        Assert.Null(XXTEACode.Decrypt(c, wrongKey));
        // The last word claims 5 bytes, but the single data word before it holds only 4, so the
        // result is null and not a truncated array.
        Assert.Null(XXTEACode.ToByteArray(new uint[] { 0, 5 }, true));
    }

    /// <summary>
    /// TEA stores no length. Three bytes are padded to four, each of which costs four bytes of
    /// output, hence 16; the zero pad then comes back as data, and a caller who needs the exact
    /// length must keep it elsewhere.
    /// </summary>
    [Fact]
    public void Tea_pads_odd_input_and_keeps_the_pad_byte()
    {
        var key = Encoding.ASCII.GetBytes("k3y");
        var c = TeaCode.Encrypt(new byte[] { 0x61, 0x62, 0x63 }, key);
        Assert.Equal(16, c.Length);
        Assert.Equal(new byte[] { 0x61, 0x62, 0x63, 0 }, TeaCode.Decrypt(c, key));
        Assert.Throws<ArgumentException>(() => TeaCode.Decrypt(new byte[7], key));
        var e = Assert.Throws<ArgumentException>(() => TeaCode.FormatKey(Array.Empty<byte>()));
        // Comparing the whole message also fixes that no parameter name is attached, since .NET
        // would append it to the text.
        Assert.Equal("Key must be between 1 and 16 characters in length", e.Message);
    }

    [Fact]
    public void Tea_keys_are_cut_or_padded_with_spaces_to_16_bytes()
    {
        var k20 = Encoding.ASCII.GetBytes("abcdefghijklmnopqrst");
        Assert.Equal(TeaCode.FormatKey(k20[..16]), TeaCode.FormatKey(k20));
        Assert.Equal(TeaCode.FormatKey(Encoding.ASCII.GetBytes("abc" + new string(' ', 13))), TeaCode.FormatKey(Encoding.ASCII.GetBytes("abc")));
        var v = new uint[] { 1, 2 };
        var k = TeaCode.FormatKey(k20);
        // Both calls work in place on the two words of v, so v itself must return to 1, 2.
        TeaCode.code(v, k);
        TeaCode.decode(v, k);
        Assert.Equal(new uint[] { 1, 2 }, v);
        // Offset 3 leaves three of the six bytes, fewer than a uint needs; the call must return 0
        // and not throw.
        Assert.Equal(0u, TeaCode.ConvertByteArrayToUInt(new byte[6], 3));
    }

    /// <summary>
    /// The elements are uint, so they box to the type the theory's parameter expects. 1u &lt;&lt;
    /// 26 is one doubling below the smallest nonzero constant that the refusal test uses.
    /// </summary>
    public static IEnumerable<object[]> GoodCycleConstants() =>
        new[] { BuildSettings.Defaults().PackCycleConstant, 1u << 26, 3u, 0x9E3779B9 }.Select(d => new object[] { d });

    [Theory]
    [MemberData(nameof(GoodCycleConstants))]
    public void Pack_cipher_round_trips_every_block_length(uint d)
    {
        Assert.Null(EncPacker.CycleConstantProblem(d));
        var k = new uint[] { 11, 22, 33, 44 };
        var rnd = new Random(7);
        // Starts at 8 bytes, the smallest range that is enciphered, and steps by one so that
        // lengths with 1 to 3 trailing bytes are covered too.
        for (int len = 8; len <= 240; len++)
        {
            var plain = new byte[len];
            rnd.NextBytes(plain);
            var data = (byte[])plain.Clone();
            EncPacker.DoEnc(data, 0, len, k, true, d);
            Assert.NotEqual(plain.AsSpan(0, 8).ToArray(), data.AsSpan(0, 8).ToArray());
            EncPacker.DoEnc(data, 0, len, k, false, d);
            Assert.Equal(plain, data);
        }
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(1u << 27)]
    [InlineData(1u << 31)]
    public void Cycle_constants_the_deciphering_loop_cannot_undo_are_refused(uint d)
    {
        Assert.NotNull(EncPacker.CycleConstantProblem(d));
        // The fault being guarded against: with such a constant a 2-word block does not come back.
        var data = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        EncPacker.DoEnc(data, 0, 8, new uint[] { 1, 2, 3, 4 }, true, d);
        EncPacker.DoEnc(data, 0, 8, new uint[] { 1, 2, 3, 4 }, false, d);
        // Zero is left out of this check; for it only the refusal is asserted.
        if (d != 0) Assert.NotEqual(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, data);

        // The same constant must also be stopped when it arrives as settings text, with the
        // setting's key in the message so the user can find it.
        var e = Assert.Throws<BuildSettingsException>(() =>
            BuildSettings.FromValues(new Dictionary<string, string> { [BuildSettings.KEY_PACK_CYCLE_CONSTANT] = d.ToString() }));
        Assert.Contains(BuildSettings.KEY_PACK_CYCLE_CONSTANT, e.Message);
    }

    [Fact]
    public void Pack_cipher_leaves_short_ranges_and_the_trailing_bytes_alone()
    {
        var k = new uint[] { 5, 6, 7, 8 };
        var seven = new byte[] { 1, 2, 3, 4, 5, 6, 7 };
        // Seven bytes hold one whole word and the cipher needs two, so the call still returns true
        // but changes nothing.
        Assert.True(EncPacker.DoEnc(seven, 0, 7, k, true));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, seven);

        var ten = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
        // Ten bytes hold two whole words; bytes 9 and 10 are left over and stay readable.
        EncPacker.DoEnc(ten, 0, 10, k, true);
        Assert.Equal(new byte[] { 9, 10 }, ten[8..]);
        Assert.NotEqual(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, ten[..8]);
        EncPacker.DoEnc(ten, 0, 10, k, false);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, ten);
        // Seven bytes from offset 0 yield one whole word, read little endian: 01 02 03 04 becomes
        // 0x04030201.
        Assert.Equal(new uint[] { 0x04030201 }, EncPacker.GetUintArray(ten, 7, 0));
    }

    /// <summary>
    /// Fixed vectors, so both ends of a connection keep deriving the same bytes. The negative cmd
    /// is the case where signed and unsigned remainders part.
    /// </summary>
    [Theory]
    [InlineData(1001, 7, 8, 2147483647, "32b15a5c28f020c0")]
    [InlineData(-5, 123456, 6, 1000003, "cd8c4b9a14d7")]
    public void Keystream_uses_signed_remainders(int cmd, int stamp, int n, int modulus, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(NetMsgBuffer.GetKey(cmd, stamp, n, modulus)).ToLowerInvariant());
    }

    [Fact]
    public void Keystream_xor_twice_restores_and_short_data_is_refused()
    {
        var data = Encoding.UTF8.GetBytes("payload bytes");
        var copy = (byte[])data.Clone();
        NetMsgBuffer.Encrypt(42, 9, 10, data);
        Assert.NotEqual(copy, data);
        // The text is 13 bytes long and the key length is 10, so the last three bytes are not
        // touched.
        Assert.Equal(copy[10..], data[10..]);
        NetMsgBuffer.Encrypt(42, 9, 10, data);
        Assert.Equal(copy, data);
        Assert.Empty(NetMsgBuffer.GetKey(1, 2, 0));
        // A key length of 99 exceeds the 13 data bytes and is refused.
        Assert.Throws<ArgumentException>(() => NetMsgBuffer.Encrypt(1, 2, 99, data));
        Assert.Equal(0xBEEFu, NetMsgBuffer.ReadUInt16(new byte[] { 0, 0xEF, 0xBE }, 1));
        Assert.Equal(0xDEADBEEFu, NetMsgBuffer.ReadUInt32(new byte[] { 0xEF, 0xBE, 0xAD, 0xDE }, 0));
    }
}

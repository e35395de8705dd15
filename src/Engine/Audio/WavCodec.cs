/*
 * Converts between the bytes of a WAVE file and an AudioClip, whose samples are interleaved
 * floats. Decode walks the chunks, remembers the format fields and where the sample data lies, and
 * checks them only after the walk, so the two chunks may come in either order and unknown ones are
 * skipped. It then scales each stored sample to a float. Encode writes a fixed 44-byte header
 * followed by the samples, so a clip that came from a deeper format loses precision on the way
 * out.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quennbrook.Engine;

/// <summary>RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, read; 16-bit PCM written.</summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Says that the real format code stands further on in the format chunk.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <exception cref="FormatException">The bytes are not a WAVE file this codec reads.</exception>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        var s = bytes.AsSpan();
        // The size in bytes 4 to 7 is not checked; the walk relies on the real length of the
        // array.
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"'{name}' is not a RIFF WAVE file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        // Needs a whole 8-byte chunk header; fewer bytes left over at the end are ignored.
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            // The size is compared unsigned, so 0xFFFFFFFF with 100 bytes left gives a length of
            // 100 rather than a negative one.
            int body = pos + 8;
            // A cut last chunk is read as far as it goes (some writers never patch the size).
            int len = (int)Math.Min(size, (uint)(s.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new FormatException($"'{name}': format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                // The extensible layout puts the real code in the first two bytes of an identifier
                // at offset 24, so 26 bytes must be present. A shorter chunk keeps 0xFFFE and is
                // refused below.
                if (format == FormatExtensible && len >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A later data chunk replaces an earlier one; they are not joined.
                data = s.Slice(body, len);
                haveData = true;
            }
            // Chunks start at even offsets: a body of 5 bytes is followed by one pad byte, so the
            // walk moves on by 6.
            pos = body + len + (len & 1);
        }
        if (!haveFmt || !haveData) throw new FormatException($"'{name}': missing {(haveFmt ? "data" : "fmt ")} chunk");
        if (channels is < 1 or > 8 || rate <= 0) throw new FormatException($"'{name}': {channels} channels at {rate} Hz");
        bool isFloat = format == FormatFloat && bits == 32;
        if (!isFloat && (format != FormatPcm || bits is not (8 or 16 or 24 or 32)))
            throw new FormatException($"'{name}': sample format {format} with {bits} bits is not supported");

        int bytesPerSample = bits / 8;
        // The division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames and 4 samples. The checks above keep the divisor from being zero.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var p = data.Slice(i * bytesPerSample, bytesPerSample);
            // Float samples are taken as they are, even outside -1..1. 8-bit samples are unsigned
            // around 128, so 0 becomes -1 and 255 about 0.992. In 24 bits the signed cast of the
            // top byte carries the sign: bytes 00 00 80 give -8388608, which is -1.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(p) : bits switch
            {
                8 => (p[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                24 => ((p[0] | p[1] << 8 | (sbyte)p[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
            };
        }
        return new AudioClip(name, frames, channels, rate, samples);
    }

    /// <summary>The clip as a 16-bit PCM WAVE file.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Data;
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping keeps the cast to short in range. 1 is stored as 32767 and decodes to about
            // 0.99997, because Decode divides by 32768.
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }
}

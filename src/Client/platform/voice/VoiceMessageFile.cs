using System.Buffers.Binary;
using Concentus;
using Concentus.Enums;

namespace VoiceChat;

/// <summary>A voice message file that is not one: wrong magic, a header out of range, a cut or padded packet list.</summary>
public sealed class VoiceFormatException(string message) : Exception(message);

/// <summary>What a voice message file's header says.</summary>
public readonly record struct VoiceMessageInfo(int SampleRate, int FrameSamples, int TotalSamples, int PacketCount, long Bytes)
{
    public float Seconds => SampleRate > 0 ? (float)TotalSamples / SampleRate : 0f;
}

/// <summary>
/// The voice message container: a 20-byte header ("QBVM", version 1, mono, sample rate, samples
/// per frame, samples in all, packet count; little-endian) and then each Opus packet behind its
/// 16-bit length. Frames are 20 ms; the last one is padded with silence.
/// </summary>
public static class VoiceMessageFile
{
    public const int HEADER_SIZE = 20;
    public const byte VERSION = 1;
    public const int MAX_PACKET = 1275;

    private static ReadOnlySpan<byte> Magic => "QBVM"u8;

    public static bool IsOpusRate(int rate) => rate is 8000 or 12000 or 16000 or 24000 or 48000;

    public static int FrameSamplesFor(int rate) => rate / 50;

    /// <summary>Reads and checks a header together with the packet list it announces.</summary>
    /// <exception cref="VoiceFormatException">The bytes are no voice message.</exception>
    public static VoiceMessageInfo Check(ReadOnlySpan<byte> file)
    {
        var info = ReadHeader(file);
        int pos = HEADER_SIZE;
        for (int i = 0; i < info.PacketCount; i++)
        {
            int len = PacketLength(file, pos, i);
            pos += 2 + len;
        }
        if (pos != file.Length) throw new VoiceFormatException($"{file.Length - pos} bytes after the last packet");
        return info;
    }

    /// <summary>Header facts of a file on disk, without reading its packets.</summary>
    /// <exception cref="VoiceFormatException">Not a voice message.</exception>
    public static VoiceMessageInfo ReadInfo(string path)
    {
        Span<byte> head = stackalloc byte[HEADER_SIZE];
        using var f = File.OpenRead(path);
        int n = f.ReadAtLeast(head, HEADER_SIZE, throwOnEndOfStream: false);
        var info = ReadHeader(head[..n]);
        return info with { Bytes = f.Length };
    }

    /// <summary>The samples of a whole file, mono at its rate.</summary>
    /// <exception cref="VoiceFormatException">Not a voice message, or a packet the decoder refuses.</exception>
    public static float[] Decode(ReadOnlySpan<byte> file, out int sampleRate)
    {
        var info = Check(file);
        sampleRate = info.SampleRate;
        var pcm = new float[info.TotalSamples];
        var frame = new float[info.FrameSamples];
        var decoder = OpusCodecFactory.CreateDecoder(info.SampleRate, 1, TextWriter.Null);
        int pos = HEADER_SIZE, written = 0;
        for (int i = 0; i < info.PacketCount; i++)
        {
            int len = BinaryPrimitives.ReadUInt16LittleEndian(file[pos..]);
            int got;
            try { got = decoder.Decode(file.Slice(pos + 2, len), frame, info.FrameSamples, false); }
            catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
            {
                throw new VoiceFormatException($"packet {i} does not decode: {e.Message}");
            }
            int take = Math.Min(got, pcm.Length - written);
            frame.AsSpan(0, take).CopyTo(pcm.AsSpan(written));
            written += take;
            pos += 2 + len;
        }
        return pcm;
    }

    private static VoiceMessageInfo ReadHeader(ReadOnlySpan<byte> s)
    {
        if (s.Length < HEADER_SIZE || !s[..4].SequenceEqual(Magic)) throw new VoiceFormatException("not a voice message (no QBVM header)");
        if (s[4] != VERSION) throw new VoiceFormatException($"voice message version {s[4]} is not {VERSION}");
        if (s[5] != 1) throw new VoiceFormatException($"voice messages are mono, not {s[5]} channels");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[6..]);
        int frameSamples = BinaryPrimitives.ReadUInt16LittleEndian(s[10..]);
        long total = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
        long packets = BinaryPrimitives.ReadUInt32LittleEndian(s[16..]);
        if (!IsOpusRate(rate)) throw new VoiceFormatException($"sample rate {rate} is not an Opus rate");
        if (frameSamples != FrameSamplesFor(rate)) throw new VoiceFormatException($"{frameSamples} samples per frame is not 20 ms at {rate} Hz");
        // The packets must hold the samples, with at most the last frame padded.
        if (total > packets * frameSamples || (packets > 0 && total <= (packets - 1) * frameSamples))
            throw new VoiceFormatException($"{total} samples do not fit {packets} packets of {frameSamples}");
        if (packets > (s.Length == HEADER_SIZE ? int.MaxValue : (s.Length - HEADER_SIZE) / 3))
            throw new VoiceFormatException($"{packets} packets cannot fit the file");
        return new VoiceMessageInfo(rate, frameSamples, (int)total, (int)packets, s.Length);
    }

    private static int PacketLength(ReadOnlySpan<byte> file, int pos, int index)
    {
        if (pos + 2 > file.Length) throw new VoiceFormatException($"the file ends before packet {index}");
        int len = BinaryPrimitives.ReadUInt16LittleEndian(file[pos..]);
        if (len is 0 or > MAX_PACKET) throw new VoiceFormatException($"packet {index} claims {len} bytes");
        if (pos + 2 + len > file.Length) throw new VoiceFormatException($"packet {index} is cut short");
        return len;
    }
}

/// <summary>Encodes mono samples into a voice message on a stream, frame by frame.</summary>
public sealed class VoiceMessageWriter : IDisposable
{
    /// <summary>Speech-band bit rate: about 2 KB a second.</summary>
    public const int BITRATE = 16000;

    private readonly Stream _stream;
    private readonly IOpusEncoder _encoder;
    private readonly float[] _frame;
    private readonly byte[] _packet = new byte[2 + VoiceMessageFile.MAX_PACKET];
    private int _filled;
    private long _total;
    private int _packets;
    private bool _finished;

    public VoiceMessageWriter(Stream stream, int sampleRate)
    {
        if (!VoiceMessageFile.IsOpusRate(sampleRate)) throw new ArgumentOutOfRangeException(nameof(sampleRate), "8, 12, 16, 24 or 48 kHz");
        _stream = stream;
        SampleRate = sampleRate;
        _frame = new float[VoiceMessageFile.FrameSamplesFor(sampleRate)];
        _encoder = OpusCodecFactory.CreateEncoder(sampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP, TextWriter.Null);
        _encoder.Bitrate = BITRATE;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        // Phones record while the game draws: a middle complexity keeps speech clear at a fraction of the cost.
        _encoder.Complexity = 5;
        _stream.Write(stackalloc byte[VoiceMessageFile.HEADER_SIZE]);
    }

    public int SampleRate { get; }

    /// <summary>Samples written so far.</summary>
    public long TotalSamples => _total;

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_finished) throw new InvalidOperationException("the message is finished");
        while (!samples.IsEmpty)
        {
            int take = Math.Min(samples.Length, _frame.Length - _filled);
            samples[..take].CopyTo(_frame.AsSpan(_filled));
            _filled += take;
            _total += take;
            samples = samples[take..];
            if (_filled == _frame.Length) Flush();
        }
    }

    /// <summary>Pads and writes the last frame and fills in the header; the stream stays open.</summary>
    public void Finish()
    {
        if (_finished) return;
        if (_filled > 0)
        {
            _frame.AsSpan(_filled).Clear();
            Flush();
        }
        _finished = true;
        Span<byte> head = stackalloc byte[VoiceMessageFile.HEADER_SIZE];
        "QBVM"u8.CopyTo(head);
        head[4] = VoiceMessageFile.VERSION;
        head[5] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(head[6..], SampleRate);
        BinaryPrimitives.WriteUInt16LittleEndian(head[10..], (ushort)_frame.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[12..], (uint)_total);
        BinaryPrimitives.WriteUInt32LittleEndian(head[16..], (uint)_packets);
        long end = _stream.Position;
        _stream.Position = 0;
        _stream.Write(head);
        _stream.Position = end;
        _stream.Flush();
    }

    private void Flush()
    {
        int n = _encoder.Encode(_frame, _frame.Length, _packet.AsSpan(2), VoiceMessageFile.MAX_PACKET);
        if (n <= 0) throw new InvalidOperationException($"the encoder failed ({n})");
        BinaryPrimitives.WriteUInt16LittleEndian(_packet, (ushort)n);
        _stream.Write(_packet, 0, n + 2);
        _packets++;
        _filled = 0;
    }

    public void Dispose() => (_encoder as IDisposable)?.Dispose();

    /// <summary>Encodes a whole buffer into voice message bytes.</summary>
    public static byte[] EncodeAll(ReadOnlySpan<float> samples, int sampleRate)
    {
        using var ms = new MemoryStream();
        using (var w = new VoiceMessageWriter(ms, sampleRate))
        {
            w.Write(samples);
            w.Finish();
        }
        return ms.ToArray();
    }
}

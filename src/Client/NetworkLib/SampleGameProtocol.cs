using System.Buffers.Binary;
using System.Text;

namespace NetworkLib;

/// <summary>
/// The sample game's commands, error codes and payload layouts, the one definition that the
/// local game server and the client side both use. All integers and floats are little-endian.
/// A reply carries the command and the stamp of its request, so the client's stale-reply filter
/// applies to it; a push from the server carries stamp 0.
/// </summary>
public static class SampleGameProtocol
{
    // ---------------------------------------------------------------- requests (and their replies)

    /// <summary>Request: the player's name, UTF-8, 1..<see cref="MAX_NAME_BYTES"/> bytes, no control characters. Reply: int32 player id, then the name.</summary>
    public const int CMD_LOGIN = 0x1001;

    /// <summary>Request: any bytes. Reply: the same bytes. Needs no login.</summary>
    public const int CMD_ECHO = 0x1002;

    /// <summary>Request: one chat line, UTF-8, 1..<see cref="MAX_CHAT_BYTES"/> bytes. Reply: empty. Every logged-in client, the sender too, gets <see cref="CMD_CHAT_NOTICE"/>.</summary>
    public const int CMD_CHAT = 0x1003;

    /// <summary>Request: float32 x, y, z. Reply: empty. Every other logged-in client gets <see cref="CMD_POSITION_NOTICE"/>.</summary>
    public const int CMD_MOVE = 0x1004;

    /// <summary>
    /// Request: int32 delay in milliseconds (0..<see cref="MAX_DELAY_MS"/>), then any bytes. Reply
    /// after the delay: the bytes. A slow request answered after a quicker later one gives a
    /// stale reply.
    /// </summary>
    public const int CMD_DELAYED_ECHO = 0x1005;

    /// <summary>
    /// Request: int32 count (1..<see cref="MAX_BURST_COUNT"/>), int32 body size (0..65,523).
    /// Reply: count frames of this command, each body holding its index (int32) in its first
    /// bytes when the size allows, zero-filled after.
    /// </summary>
    public const int CMD_BURST = 0x1006;

    // ---------------------------------------------------------------- pushes (stamp 0)

    /// <summary>int32 sender id, uint8 name length, the name, then the line (UTF-8).</summary>
    public const int CMD_CHAT_NOTICE = 0x2003;

    /// <summary>int32 player id, float32 x, y, z.</summary>
    public const int CMD_POSITION_NOTICE = 0x2004;

    // ---------------------------------------------------------------- error codes (positive: an error)

    public const int ERR_OK = 0;
    public const int ERR_BAD_NAME = 1;
    public const int ERR_ALREADY_LOGGED_IN = 2;
    public const int ERR_NOT_LOGGED_IN = 3;
    public const int ERR_BAD_PAYLOAD = 4;
    public const int ERR_UNKNOWN_COMMAND = 5;

    public const int MAX_NAME_BYTES = 32;
    public const int MAX_CHAT_BYTES = 512;
    public const int MAX_DELAY_MS = 5000;
    public const int MAX_BURST_COUNT = 1_000_000;

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    // ---------------------------------------------------------------- layouts

    public static byte[] Login(string name) => Encoding.UTF8.GetBytes(name);

    public static byte[] LoginReply(int playerId, string name)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var b = new byte[4 + nameBytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, playerId);
        nameBytes.CopyTo(b, 4);
        return b;
    }

    public static (int PlayerId, string Name) ReadLoginReply(ReadOnlySpan<byte> body) =>
        (BinaryPrimitives.ReadInt32LittleEndian(body), Encoding.UTF8.GetString(body[4..]));

    public static byte[] Chat(string line) => Encoding.UTF8.GetBytes(line);

    public static byte[] ChatNotice(int senderId, string senderName, string line)
    {
        var name = Encoding.UTF8.GetBytes(senderName);
        if (name.Length > byte.MaxValue) throw new ArgumentException("name too long", nameof(senderName));
        var text = Encoding.UTF8.GetBytes(line);
        var b = new byte[5 + name.Length + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, senderId);
        b[4] = (byte)name.Length;
        name.CopyTo(b, 5);
        text.CopyTo(b, 5 + name.Length);
        return b;
    }

    public static (int SenderId, string Name, string Line) ReadChatNotice(ReadOnlySpan<byte> body)
    {
        int id = BinaryPrimitives.ReadInt32LittleEndian(body);
        int n = body[4];
        return (id, Encoding.UTF8.GetString(body.Slice(5, n)), Encoding.UTF8.GetString(body[(5 + n)..]));
    }

    public static byte[] Move(float x, float y, float z)
    {
        var b = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(b, x);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4), y);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), z);
        return b;
    }

    public static (float X, float Y, float Z) ReadMove(ReadOnlySpan<byte> payload) =>
        (BinaryPrimitives.ReadSingleLittleEndian(payload), BinaryPrimitives.ReadSingleLittleEndian(payload[4..]),
         BinaryPrimitives.ReadSingleLittleEndian(payload[8..]));

    public static byte[] PositionNotice(int playerId, float x, float y, float z)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(b, playerId);
        Move(x, y, z).CopyTo(b, 4);
        return b;
    }

    public static (int PlayerId, float X, float Y, float Z) ReadPositionNotice(ReadOnlySpan<byte> body)
    {
        var (x, y, z) = ReadMove(body[4..]);
        return (BinaryPrimitives.ReadInt32LittleEndian(body), x, y, z);
    }

    public static byte[] DelayedEcho(int delayMs, ReadOnlySpan<byte> data)
    {
        var b = new byte[4 + data.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, delayMs);
        data.CopyTo(b.AsSpan(4));
        return b;
    }

    public static byte[] Burst(int count, int bodySize)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b, count);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), bodySize);
        return b;
    }

    /// <summary>A name the server takes: valid UTF-8 of 1..32 bytes without control characters.</summary>
    public static bool TryReadName(ReadOnlySpan<byte> payload, out string name) => TryReadText(payload, MAX_NAME_BYTES, out name);

    /// <summary>A chat line the server takes: valid UTF-8 of 1..512 bytes without control characters.</summary>
    public static bool TryReadChat(ReadOnlySpan<byte> payload, out string line) => TryReadText(payload, MAX_CHAT_BYTES, out line);

    private static bool TryReadText(ReadOnlySpan<byte> payload, int maxBytes, out string text)
    {
        text = string.Empty;
        if (payload.Length == 0 || payload.Length > maxBytes) return false;
        try
        {
            text = s_strictUtf8.GetString(payload);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        foreach (char c in text)
            if (char.IsControl(c)) return false;
        return true;
    }
}

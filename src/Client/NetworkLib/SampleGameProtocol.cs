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

    /// <summary>
    /// Request: the map name (<see cref="TryReadMapName"/>). Leaves the current map first. Reply:
    /// <see cref="JoinReply"/>: where the server placed the player, its level and everyone else on
    /// the map (players and bots). The others on the map get <see cref="CMD_ENTITY_JOINED_NOTICE"/>.
    /// From then on moves and chat lines go to that map only.
    /// </summary>
    public const int CMD_JOIN_MAP = 0x1007;

    /// <summary>Request: empty. Reply: empty. The others on the map get <see cref="CMD_ENTITY_LEFT_NOTICE"/>.</summary>
    public const int CMD_LEAVE_MAP = 0x1008;

    /// <summary>
    /// Request: empty, one action the player did (a skill...), counted towards its level like a
    /// move or a chat line; or the one byte <see cref="ACTION_PEEK"/>, which only asks. Reply:
    /// <see cref="ActionReply"/> after the count: the level, actions into it, actions a level takes.
    /// </summary>
    public const int CMD_ACTION = 0x1009;

    /// <summary>The payload of an <see cref="CMD_ACTION"/> that counts nothing (the bar's start after a login or join).</summary>
    public const byte ACTION_PEEK = 0;

    // ---------------------------------------------------------------- pushes (stamp 0)

    /// <summary>int32 sender id, uint8 name length, the name, then the line (UTF-8).</summary>
    public const int CMD_CHAT_NOTICE = 0x2003;

    /// <summary>int32 player id, float32 x, y, z.</summary>
    public const int CMD_POSITION_NOTICE = 0x2004;

    /// <summary>One entity record (<see cref="Entity"/>): someone came onto the map.</summary>
    public const int CMD_ENTITY_JOINED_NOTICE = 0x2007;

    /// <summary>int32 id: someone left the map (another map, leave, or gone).</summary>
    public const int CMD_ENTITY_LEFT_NOTICE = 0x2008;

    /// <summary>int32 player id, int32 new level; to the player and the others of its map.</summary>
    public const int CMD_LEVEL_NOTICE = 0x2009;

    // ---------------------------------------------------------------- error codes (positive: an error)

    public const int ERR_OK = 0;
    public const int ERR_BAD_NAME = 1;
    public const int ERR_ALREADY_LOGGED_IN = 2;
    public const int ERR_NOT_LOGGED_IN = 3;
    public const int ERR_BAD_PAYLOAD = 4;
    public const int ERR_UNKNOWN_COMMAND = 5;
    /// <summary>A chat line over <see cref="MAX_CHAT_BYTES"/>.</summary>
    public const int ERR_CHAT_TOO_LONG = 6;
    /// <summary>A map name that is malformed or has no terrain on the server.</summary>
    public const int ERR_UNKNOWN_MAP = 7;
    /// <summary>A move on a map to a point whose cell is not walkable; the position stays.</summary>
    public const int ERR_NOT_WALKABLE = 8;
    /// <summary>Leaving while on no map.</summary>
    public const int ERR_NOT_ON_MAP = 9;

    public const byte KIND_PLAYER = 0;
    public const byte KIND_BOT = 1;

    public const int MAX_NAME_BYTES = 32;
    public const int MAX_CHAT_BYTES = 512;
    public const int MAX_DELAY_MS = 5000;
    public const int MAX_BURST_COUNT = 1_000_000;
    public const int MAX_MAP_NAME_BYTES = 32;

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

    public static byte[] JoinMap(string map) => Encoding.UTF8.GetBytes(map);

    /// <summary>
    /// Someone on a map: int32 id (players positive, bots negative), uint8 kind (<see cref="KIND_PLAYER"/>,
    /// <see cref="KIND_BOT"/>), int32 level, float32 x, y, z, uint8 name length, the name (UTF-8).
    /// </summary>
    public readonly record struct Entity(int Id, byte Kind, int Level, float X, float Y, float Z, string Name);

    public static byte[] EntityNotice(Entity e)
    {
        var b = new MemoryStream();
        WriteEntity(b, e);
        return b.ToArray();
    }

    public static Entity ReadEntityNotice(ReadOnlySpan<byte> body) => ReadEntity(body, out _);

    /// <summary>float32 x, y, z of the joiner, int32 its level, int32 count, then count entity records.</summary>
    public static byte[] JoinReply(float x, float y, float z, int level, IReadOnlyCollection<Entity> others)
    {
        var b = new MemoryStream();
        Span<byte> head = stackalloc byte[20];
        BinaryPrimitives.WriteSingleLittleEndian(head, x);
        BinaryPrimitives.WriteSingleLittleEndian(head[4..], y);
        BinaryPrimitives.WriteSingleLittleEndian(head[8..], z);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], level);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], others.Count);
        b.Write(head);
        foreach (var e in others) WriteEntity(b, e);
        return b.ToArray();
    }

    public static (float X, float Y, float Z, int Level, List<Entity> Others) ReadJoinReply(ReadOnlySpan<byte> body)
    {
        var (x, y, z) = ReadMove(body);
        int level = BinaryPrimitives.ReadInt32LittleEndian(body[12..]);
        int n = BinaryPrimitives.ReadInt32LittleEndian(body[16..]);
        var list = new List<Entity>(n);
        int at = 20;
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadEntity(body[at..], out int used));
            at += used;
        }
        return (x, y, z, level, list);
    }

    /// <summary>int32 level, int32 actions into the level, int32 actions a level takes.</summary>
    public static byte[] ActionReply(int level, int into, int perLevel)
    {
        var b = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(b, level);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), into);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), perLevel);
        return b;
    }

    public static (int Level, int Into, int PerLevel) ReadActionReply(ReadOnlySpan<byte> body) =>
        (BinaryPrimitives.ReadInt32LittleEndian(body), BinaryPrimitives.ReadInt32LittleEndian(body[4..]),
         BinaryPrimitives.ReadInt32LittleEndian(body[8..]));

    public static byte[] EntityLeftNotice(int id)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, id);
        return b;
    }

    public static int ReadEntityLeftNotice(ReadOnlySpan<byte> body) => BinaryPrimitives.ReadInt32LittleEndian(body);

    public static byte[] LevelNotice(int playerId, int level)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b, playerId);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), level);
        return b;
    }

    public static (int PlayerId, int Level) ReadLevelNotice(ReadOnlySpan<byte> body) =>
        (BinaryPrimitives.ReadInt32LittleEndian(body), BinaryPrimitives.ReadInt32LittleEndian(body[4..]));

    private static void WriteEntity(MemoryStream b, Entity e)
    {
        var name = Encoding.UTF8.GetBytes(e.Name);
        if (name.Length > byte.MaxValue) throw new ArgumentException("name too long", nameof(e));
        Span<byte> head = stackalloc byte[22];
        BinaryPrimitives.WriteInt32LittleEndian(head, e.Id);
        head[4] = e.Kind;
        BinaryPrimitives.WriteInt32LittleEndian(head[5..], e.Level);
        BinaryPrimitives.WriteSingleLittleEndian(head[9..], e.X);
        BinaryPrimitives.WriteSingleLittleEndian(head[13..], e.Y);
        BinaryPrimitives.WriteSingleLittleEndian(head[17..], e.Z);
        head[21] = (byte)name.Length;
        b.Write(head);
        b.Write(name);
    }

    private static Entity ReadEntity(ReadOnlySpan<byte> b, out int used)
    {
        int n = b[21];
        used = 22 + n;
        return new Entity(BinaryPrimitives.ReadInt32LittleEndian(b), b[4], BinaryPrimitives.ReadInt32LittleEndian(b[5..]),
            BinaryPrimitives.ReadSingleLittleEndian(b[9..]), BinaryPrimitives.ReadSingleLittleEndian(b[13..]),
            BinaryPrimitives.ReadSingleLittleEndian(b[17..]), Encoding.UTF8.GetString(b.Slice(22, n)));
    }

    /// <summary>
    /// A map name the server takes: 1..32 bytes of a-z, 0-9 and '_' (it names a file on the server,
    /// so nothing else can reach the path).
    /// </summary>
    public static bool TryReadMapName(ReadOnlySpan<byte> payload, out string map)
    {
        map = string.Empty;
        if (payload.Length == 0 || payload.Length > MAX_MAP_NAME_BYTES) return false;
        foreach (byte c in payload)
            if (!(c is >= (byte)'a' and <= (byte)'z' || c is >= (byte)'0' and <= (byte)'9' || c == (byte)'_')) return false;
        map = Encoding.ASCII.GetString(payload);
        return true;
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

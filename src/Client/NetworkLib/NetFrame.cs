using System.Buffers.Binary;

namespace NetworkLib;

/// <summary>
/// Header layouts of both directions, little-endian. The client's header is length (uint16, the
/// bytes after it), cmd, stamp; the server's adds errorID after the stamp.
/// </summary>
public static class NetFrame
{
    public const int CLIENT_HEAD_SIZE = NetworkManager.HEAD_SIZE;
    public const int SERVER_HEAD_SIZE = NetMsgBuffer.REC_HEAD_SIZE;

    /// <summary>The longest client payload: its length field reaches 65,535.</summary>
    public const int MAX_CLIENT_PAYLOAD = ushort.MaxValue + 2 - CLIENT_HEAD_SIZE;

    /// <summary>The longest server body: its length field reaches 65,535.</summary>
    public const int MAX_SERVER_BODY = ushort.MaxValue + 2 - SERVER_HEAD_SIZE;

    public static void WriteClientHeader(Span<byte> into, int cmd, int stamp, int payloadLength)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(into, unchecked((ushort)(CLIENT_HEAD_SIZE + payloadLength - 2)));
        BinaryPrimitives.WriteInt32LittleEndian(into[2..], cmd);
        BinaryPrimitives.WriteInt32LittleEndian(into[6..], stamp);
    }

    public static void WriteServerHeader(Span<byte> into, int cmd, int stamp, int errorID, int bodyLength)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(into, unchecked((ushort)(SERVER_HEAD_SIZE + bodyLength - 2)));
        BinaryPrimitives.WriteInt32LittleEndian(into[2..], cmd);
        BinaryPrimitives.WriteInt32LittleEndian(into[6..], stamp);
        BinaryPrimitives.WriteInt32LittleEndian(into[10..], errorID);
    }

    /// <summary>A whole client frame; the payload must fit (<see cref="MAX_CLIENT_PAYLOAD"/>).</summary>
    public static byte[] BuildClientFrame(int cmd, int stamp, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MAX_CLIENT_PAYLOAD)
            throw new ArgumentException($"a client payload holds at most {MAX_CLIENT_PAYLOAD} bytes, not {payload.Length}", nameof(payload));
        var frame = new byte[CLIENT_HEAD_SIZE + payload.Length];
        WriteClientHeader(frame, cmd, stamp, payload.Length);
        payload.CopyTo(frame.AsSpan(CLIENT_HEAD_SIZE));
        return frame;
    }

    /// <summary>A whole server frame; the body must fit (<see cref="MAX_SERVER_BODY"/>).</summary>
    public static byte[] BuildServerFrame(int cmd, int stamp, int errorID, ReadOnlySpan<byte> body)
    {
        if (body.Length > MAX_SERVER_BODY)
            throw new ArgumentException($"a server body holds at most {MAX_SERVER_BODY} bytes, not {body.Length}", nameof(body));
        var frame = new byte[SERVER_HEAD_SIZE + body.Length];
        WriteServerHeader(frame, cmd, stamp, errorID, body.Length);
        body.CopyTo(frame.AsSpan(SERVER_HEAD_SIZE));
        return frame;
    }
}

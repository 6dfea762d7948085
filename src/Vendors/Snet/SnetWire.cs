using System.Buffers.Binary;

namespace Vendors.Snet;

/// <summary>Frame kinds of the wire protocol (docs/snet-protocol.md).</summary>
public enum SnetFrameType : byte
{
    Handshake = 1,
    HandshakeAck = 2,
    Heartbeat = 3,
    HeartbeatAck = 4,
    Request = 5,
    Response = 6,
    Notify = 7,
    Push = 8,
    Kick = 9,
}

/// <summary>Answer codes of a handshake acknowledgement.</summary>
public enum SnetHandshakeStatus : ushort
{
    Accepted = 0,
    VersionNotSupported = 1,
    TokenRefused = 2,
    Refused = 3,
}

/// <summary>A decoded frame header. Route and payload follow it in the body.</summary>
public readonly struct SnetFrameHeader
{
    public readonly int BodyLength;
    public readonly SnetFrameType Type;
    public readonly byte Flags;
    public readonly int RouteLength;
    public readonly uint MessageId;

    public SnetFrameHeader(int bodyLength, SnetFrameType type, byte flags, int routeLength, uint messageId)
    {
        BodyLength = bodyLength; Type = type; Flags = flags; RouteLength = routeLength; MessageId = messageId;
    }

    public int PayloadLength => BodyLength - SnetWire.FixedBodySize - RouteLength;
    public int FrameLength => SnetWire.LengthFieldSize + BodyLength;
    public bool IsError => (Flags & SnetWire.FlagError) != 0;
}

/// <summary>Outcome of reading a frame header.</summary>
public enum SnetHeaderCheck
{
    Ok,
    Oversize,
    Malformed,
}

/// <summary>
/// The frame layout shared by the client library and the development server. Every integer is big-endian.
/// <code>
/// u32 bodyLength | u8 type | u8 flags | u16 routeLength | u32 messageId | route bytes | payload bytes
/// </code>
/// bodyLength counts everything after the length field.
/// </summary>
public static class SnetWire
{
    public const int LengthFieldSize = 4;
    public const int FixedBodySize = 8;
    public const int HeaderSize = LengthFieldSize + FixedBodySize;
    public const int MaxRouteSize = 256;
    public const ushort Version = 1;
    public const byte FlagError = 1;
    public const ushort HandshakeFlagReconnect = 1;
    public const int MaxTokenSize = 1024;
    /// <summary>magic(4) version(2) flags(2) session(8) tokenLength(2).</summary>
    public const int HandshakeFixedSize = 18;
    /// <summary>status(2) reserved(2) heartbeatMs(4) serverTime(8) session(8) maxPayload(4).</summary>
    public const int HandshakeAckFixedSize = 28;

    public static ReadOnlySpan<byte> Magic => "SNET"u8;

    /// <summary>The largest body a peer accepts when its payload limit is <paramref name="maxPayload"/>.</summary>
    public static int MaxBodySize(int maxPayload) => FixedBodySize + MaxRouteSize + maxPayload;

    public static int FrameSize(int routeLength, int payloadLength) => HeaderSize + routeLength + payloadLength;

    /// <summary>
    /// Reads the body length from the first four bytes and checks it against the limit; nothing more.
    /// Lets a reader refuse an oversize frame before buffering any of it.
    /// </summary>
    public static SnetHeaderCheck CheckLength(ReadOnlySpan<byte> src, int maxPayload, out int bodyLength)
    {
        uint raw = BinaryPrimitives.ReadUInt32BigEndian(src);
        if (raw > (uint)MaxBodySize(maxPayload)) { bodyLength = raw > int.MaxValue ? int.MaxValue : (int)raw; return SnetHeaderCheck.Oversize; }
        bodyLength = (int)raw;
        return raw < FixedBodySize ? SnetHeaderCheck.Malformed : SnetHeaderCheck.Ok;
    }

    /// <summary>Decodes and checks a whole header (at least <see cref="HeaderSize"/> bytes).</summary>
    public static SnetHeaderCheck TryReadHeader(ReadOnlySpan<byte> src, int maxPayload, out SnetFrameHeader header)
    {
        header = default;
        var check = CheckLength(src, maxPayload, out int body);
        if (check != SnetHeaderCheck.Ok) return check;
        byte type = src[4];
        byte flags = src[5];
        int routeLength = BinaryPrimitives.ReadUInt16BigEndian(src.Slice(6));
        uint mid = BinaryPrimitives.ReadUInt32BigEndian(src.Slice(8));
        if (type < (byte)SnetFrameType.Handshake || type > (byte)SnetFrameType.Kick) return SnetHeaderCheck.Malformed;
        if (routeLength > MaxRouteSize || routeLength > body - FixedBodySize) return SnetHeaderCheck.Malformed;
        if ((flags & ~FlagError) != 0) return SnetHeaderCheck.Malformed;
        header = new SnetFrameHeader(body, (SnetFrameType)type, flags, routeLength, mid);
        if (header.PayloadLength > maxPayload) return SnetHeaderCheck.Oversize;
        return SnetHeaderCheck.Ok;
    }

    /// <summary>Writes the twelve header bytes for a frame of the given route and payload sizes.</summary>
    public static void WriteHeader(Span<byte> dst, SnetFrameType type, byte flags, int routeLength, uint mid, int payloadLength)
    {
        BinaryPrimitives.WriteUInt32BigEndian(dst, (uint)(FixedBodySize + routeLength + payloadLength));
        dst[4] = (byte)type;
        dst[5] = flags;
        BinaryPrimitives.WriteUInt16BigEndian(dst.Slice(6), (ushort)routeLength);
        BinaryPrimitives.WriteUInt32BigEndian(dst.Slice(8), mid);
    }

    /// <summary>Writes a whole frame; answers its size. <paramref name="dst"/> must hold <see cref="FrameSize"/> bytes.</summary>
    public static int WriteFrame(Span<byte> dst, SnetFrameType type, byte flags, uint mid, ReadOnlySpan<byte> route, ReadOnlySpan<byte> payload)
    {
        WriteHeader(dst, type, flags, route.Length, mid, payload.Length);
        route.CopyTo(dst.Slice(HeaderSize));
        payload.CopyTo(dst.Slice(HeaderSize + route.Length));
        return HeaderSize + route.Length + payload.Length;
    }

    public static byte[] BuildFrame(SnetFrameType type, byte flags, uint mid, ReadOnlySpan<byte> route, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[FrameSize(route.Length, payload.Length)];
        WriteFrame(frame, type, flags, mid, route, payload);
        return frame;
    }

    /// <summary>Handshake payload: magic, version, flags, previous session (reconnects), token.</summary>
    public static byte[] BuildHandshakePayload(ushort version, ushort flags, ulong previousSession, ReadOnlySpan<byte> token)
    {
        var p = new byte[HandshakeFixedSize + token.Length];
        Magic.CopyTo(p);
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(4), version);
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(6), flags);
        BinaryPrimitives.WriteUInt64BigEndian(p.AsSpan(8), previousSession);
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(16), (ushort)token.Length);
        token.CopyTo(p.AsSpan(HandshakeFixedSize));
        return p;
    }

    public static bool TryReadHandshakePayload(ReadOnlySpan<byte> p, out ushort version, out ushort flags, out ulong previousSession, out ReadOnlySpan<byte> token)
    {
        version = 0; flags = 0; previousSession = 0; token = default;
        if (p.Length < HandshakeFixedSize || !p.Slice(0, 4).SequenceEqual(Magic)) return false;
        version = BinaryPrimitives.ReadUInt16BigEndian(p.Slice(4));
        flags = BinaryPrimitives.ReadUInt16BigEndian(p.Slice(6));
        previousSession = BinaryPrimitives.ReadUInt64BigEndian(p.Slice(8));
        int tokenLength = BinaryPrimitives.ReadUInt16BigEndian(p.Slice(16));
        if (tokenLength > MaxTokenSize || tokenLength != p.Length - HandshakeFixedSize) return false;
        token = p.Slice(HandshakeFixedSize, tokenLength);
        return true;
    }

    /// <summary>Handshake answer: status, heartbeat interval, server time, session, payload limit, reason text.</summary>
    public static byte[] BuildHandshakeAckPayload(SnetHandshakeStatus status, int heartbeatMs, long serverTime, ulong session, int maxPayload, ReadOnlySpan<byte> reason)
    {
        var p = new byte[HandshakeAckFixedSize + reason.Length];
        BinaryPrimitives.WriteUInt16BigEndian(p, (ushort)status);
        BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(4), (uint)Math.Max(0, heartbeatMs));
        BinaryPrimitives.WriteInt64BigEndian(p.AsSpan(8), serverTime);
        BinaryPrimitives.WriteUInt64BigEndian(p.AsSpan(16), session);
        BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(24), (uint)Math.Max(0, maxPayload));
        reason.CopyTo(p.AsSpan(HandshakeAckFixedSize));
        return p;
    }

    public static bool TryReadHandshakeAckPayload(ReadOnlySpan<byte> p, out SnetHandshakeStatus status, out int heartbeatMs, out long serverTime, out ulong session, out int maxPayload, out ReadOnlySpan<byte> reason)
    {
        status = SnetHandshakeStatus.Refused; heartbeatMs = 0; serverTime = 0; session = 0; maxPayload = 0; reason = default;
        if (p.Length < HandshakeAckFixedSize) return false;
        status = (SnetHandshakeStatus)BinaryPrimitives.ReadUInt16BigEndian(p);
        uint hb = BinaryPrimitives.ReadUInt32BigEndian(p.Slice(4));
        uint mp = BinaryPrimitives.ReadUInt32BigEndian(p.Slice(24));
        if (hb > int.MaxValue || mp > int.MaxValue) return false;
        heartbeatMs = (int)hb;
        serverTime = BinaryPrimitives.ReadInt64BigEndian(p.Slice(8));
        session = BinaryPrimitives.ReadUInt64BigEndian(p.Slice(16));
        maxPayload = (int)mp;
        reason = p.Slice(HandshakeAckFixedSize);
        return true;
    }
}

using Google.Protobuf;

namespace TaviGame;

/// <summary>
/// One frame on the wire: a 16-bit length (most significant byte first) counting the id and the payload, a 16-bit
/// message id and the Protocol Buffers payload. The id's byte order depends on the direction: the client writes it
/// most significant byte first, the server least significant byte first.
/// </summary>
public static class NetFrame
{
    public const int LengthSize = 2;
    public const int IdSize = 2;
    /// <summary>The largest length field, so the largest payload is this less the id.</summary>
    public const int MaxLength = ushort.MaxValue;
    public const int MaxPayload = MaxLength - IdSize;
    /// <summary>The largest frame, length field included.</summary>
    public const int MaxFrameBytes = LengthSize + MaxLength;

    /// <summary>A frame as the client sends it, or null when the message is too big for one frame.</summary>
    public static byte[]? ClientFrame(ushort id, IMessage message) => Build(id, message, idBigEndian: true);

    /// <summary>A frame as the server sends it, or null when the message is too big for one frame.</summary>
    public static byte[]? ServerFrame(ushort id, IMessage message) => Build(id, message, idBigEndian: false);

    public static byte[]? Build(ushort id, IMessage message, bool idBigEndian)
    {
        int size = message.CalculateSize();
        if (size > MaxPayload) return null;
        var frame = new byte[LengthSize + IdSize + size];
        int length = IdSize + size;
        frame[0] = (byte)(length >> 8);
        frame[1] = (byte)length;
        if (idBigEndian) { frame[2] = (byte)(id >> 8); frame[3] = (byte)id; }
        else { frame[2] = (byte)id; frame[3] = (byte)(id >> 8); }
        message.WriteTo(frame.AsSpan(LengthSize + IdSize));
        return frame;
    }
}

public enum FrameResult
{
    /// <summary>A whole frame was taken.</summary>
    Frame,
    /// <summary>The bytes held do not make a whole frame yet.</summary>
    NeedMore,
    /// <summary>A length that cannot hold the message id: the stream is not this protocol and cannot be resynchronised.</summary>
    BadLength,
}

/// <summary>
/// The receive buffer: bytes read from the socket that do not yet make a whole frame. Its size is fixed at one
/// maximal frame plus one read, which is all it can ever need, since whole frames are taken out after every read.
/// Not thread-safe: one reader owns it.
/// </summary>
public sealed class ReceiveBuffer
{
    private readonly byte[] _bytes;
    private int _start;
    private int _end;
    private readonly bool _idBigEndian;

    /// <param name="maxRead">The largest single append (one socket read).</param>
    /// <param name="idBigEndian">Byte order of incoming ids: false on the client, true on the server.</param>
    public ReceiveBuffer(int maxRead, bool idBigEndian)
    {
        if (maxRead <= 0) throw new ArgumentOutOfRangeException(nameof(maxRead));
        _bytes = new byte[NetFrame.MaxFrameBytes + maxRead];
        MaxRead = maxRead;
        _idBigEndian = idBigEndian;
    }

    public int MaxRead { get; }
    public int Capacity => _bytes.Length;
    /// <summary>Bytes held that are not yet part of a taken frame.</summary>
    public int Count => _end - _start;
    /// <summary>Set once a bad length was seen; nothing more is taken after it.</summary>
    public bool Broken { get; private set; }

    /// <summary>Adds the bytes of one read. Moves the unparsed tail to the front first, so the buffer never grows.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxRead) throw new ArgumentException($"a read of {data.Length} bytes exceeds {MaxRead}", nameof(data));
        if (Broken) return;
        if (_start > 0)
        {
            Buffer.BlockCopy(_bytes, _start, _bytes, 0, Count);
            _end -= _start;
            _start = 0;
        }
        // the tail left after taking frames is shorter than one maximal frame, so one read always fits
        data.CopyTo(_bytes.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>
    /// Takes the next whole frame from the front. The id and payload are valid until the next <see cref="Append"/>.
    /// An incomplete frame stays whole, length included.
    /// </summary>
    public FrameResult TryTake(out ushort id, out ReadOnlySpan<byte> payload)
    {
        id = 0;
        payload = default;
        if (Broken) return FrameResult.BadLength;
        if (Count < NetFrame.LengthSize) return FrameResult.NeedMore;
        int length = Converter.ReadUInt16BigEndian(_bytes.AsSpan(_start));
        if (length < NetFrame.IdSize)
        {
            Broken = true;
            _start = _end = 0;
            return FrameResult.BadLength;
        }
        if (Count - NetFrame.LengthSize < length) return FrameResult.NeedMore;
        var frame = _bytes.AsSpan(_start + NetFrame.LengthSize, length);
        id = _idBigEndian ? Converter.ReadUInt16BigEndian(frame) : Converter.ReadUInt16LittleEndian(frame);
        payload = frame[NetFrame.IdSize..];
        _start += NetFrame.LengthSize + length;
        if (_start == _end) _start = _end = 0;
        return FrameResult.Frame;
    }

    /// <summary>The bytes held, for tests and logs.</summary>
    public byte[] PendingBytes() => _bytes.AsSpan(_start, Count).ToArray();

    public void Clear() { _start = _end = 0; }
}

using System.Buffers.Binary;
using System.Text;

namespace TaviGame;

/// <summary>
/// A growable byte buffer: a writer, or, when made over existing bytes, a reader. Writes put multi-byte values most
/// significant byte first (what the server reads); reads take them least significant byte first (what the server
/// writes). Reads past the end throw <see cref="EndOfStreamException"/>, so a short frame cannot read stale memory.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    private byte[] _bytes;
    private int _length;
    private int _position;
    private readonly bool _reading;

    public ByteBuffer(int capacity = 64)
    {
        _bytes = new byte[Math.Max(capacity, 4)];
    }

    public ByteBuffer(byte[] data) : this(data, 0, data.Length) { }

    public ByteBuffer(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if ((uint)offset > (uint)data.Length || (uint)count > (uint)(data.Length - offset)) throw new ArgumentOutOfRangeException(nameof(count));
        _bytes = new byte[count];
        Buffer.BlockCopy(data, offset, _bytes, 0, count);
        _length = count;
        _reading = true;
    }

    /// <summary>Bytes written, or for a reader the bytes it was made over.</summary>
    public int Length => _length;
    /// <summary>Bytes a reader has not read yet.</summary>
    public int Remaining => _length - _position;

    public void Close() => Dispose();
    public void Dispose() { _length = 0; _position = 0; }

    // ---- writing

    private Span<byte> Grow(int n)
    {
        if (_reading) throw new InvalidOperationException("a buffer made over existing bytes is read-only");
        if (_length + n > _bytes.Length)
        {
            int cap = Math.Max(_bytes.Length * 2, _length + n);
            Array.Resize(ref _bytes, cap);
        }
        var span = _bytes.AsSpan(_length, n);
        _length += n;
        return span;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(Grow(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Grow(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Grow(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Grow(8), v);

    /// <summary>A 16-bit byte count, then the text in UTF-8.</summary>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("text longer than 65535 bytes", nameof(v));
        WriteShort((ushort)bytes.Length);
        WriteBytes(bytes);
    }

    public void WriteBytes(byte[] v) => WriteBytes(v.AsSpan());
    public void WriteBytes(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

    /// <summary>A copy of everything written.</summary>
    public byte[] ToBytes() => _bytes.AsSpan(0, _length).ToArray();

    /// <summary>The written bytes without copying; valid until the next write.</summary>
    public ReadOnlySpan<byte> AsSpan() => _bytes.AsSpan(0, _length);

    // ---- reading

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new EndOfStreamException($"wanted {n} bytes, {Remaining} left");
        var span = _bytes.AsSpan(_position, n);
        _position += n;
        return span;
    }

    public byte ReadByte() => Take(1)[0];
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string ReadString()
    {
        int n = ReadShort();
        return Encoding.UTF8.GetString(Take(n));
    }

    public byte[] ReadBytes(int n) => Take(n).ToArray();
}

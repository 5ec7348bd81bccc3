namespace TaviGame;

/// <summary>Byte-order helpers: values go on the wire in a fixed order whatever the device's own.</summary>
public static class Converter
{
    public static ushort swapByteOrder(ushort v) => (ushort)((v >> 8) | (v << 8));
    public static short swapByteOrder(short v) => (short)swapByteOrder((ushort)v);
    public static uint swapByteOrder(uint v) =>
        (v >> 24) | ((v >> 8) & 0x0000FF00u) | ((v << 8) & 0x00FF0000u) | (v << 24);
    public static int swapByteOrder(int v) => (int)swapByteOrder((uint)v);
    public static ulong swapByteOrder(ulong v) =>
        ((ulong)swapByteOrder((uint)v) << 32) | swapByteOrder((uint)(v >> 32));
    public static long swapByteOrder(long v) => (long)swapByteOrder((ulong)v);

    /// <summary>The value as a big-endian peer reads it from memory: swapped on a little-endian device, unchanged on a big-endian one.</summary>
    public static ushort GetBigEndian(ushort v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static short GetBigEndian(short v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static uint GetBigEndian(uint v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static int GetBigEndian(int v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static ulong GetBigEndian(ulong v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static long GetBigEndian(long v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;

    /// <summary>The value as a little-endian peer reads it from memory: unchanged on a little-endian device, swapped on a big-endian one.</summary>
    public static ushort GetLittleEndian(ushort v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static short GetLittleEndian(short v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static uint GetLittleEndian(uint v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static int GetLittleEndian(int v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static ulong GetLittleEndian(ulong v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);
    public static long GetLittleEndian(long v) => BitConverter.IsLittleEndian ? v : swapByteOrder(v);

    /// <summary>An unsigned 16-bit value from two bytes, most significant first.</summary>
    public static ushort ReadUInt16BigEndian(ReadOnlySpan<byte> b) => (ushort)((b[0] << 8) | b[1]);

    /// <summary>An unsigned 16-bit value from two bytes, least significant first.</summary>
    public static ushort ReadUInt16LittleEndian(ReadOnlySpan<byte> b) => (ushort)(b[0] | (b[1] << 8));
}

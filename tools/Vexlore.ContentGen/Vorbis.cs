using System.Text;

namespace Vexlore.ContentGen;

/// <summary>
/// A small Ogg Vorbis encoder for our mono music: one block size (2048), a flat floor per block and the spectrum in a
/// scalar residue book whose Huffman lengths come from the track itself. Simple rather than small, but a track still
/// takes about a quarter of its WAV size, and any Vorbis decoder (NVorbis in the game) plays it.
/// </summary>
public static class Vorbis
{
    public const int BlockSize = 2048, Half = BlockSize / 2;
    private const int PartitionSize = 32;
    /// <summary>Quantisation steps between silence and the loudest coefficient of a block (about 52 dB).</summary>
    private const int Steps = 400;

    private static readonly float[] Window = MakeWindow();
    private static float[]? _cos;
    private static readonly object CosLock = new();

    private static float[] MakeWindow()
    {
        var w = new float[BlockSize];
        for (int n = 0; n < BlockSize; n++)
        {
            double s = Math.Sin((n + 0.5) / BlockSize * Math.PI);
            w[n] = (float)Math.Sin(Math.PI / 2 * s * s);
        }
        return w;
    }

    /// <summary>cos(2π/N (n + 1/2 + N/4)(k + 1/2)) for every bin k and sample n, the transform the decoder inverts.</summary>
    private static float[] Cos()
    {
        lock (CosLock)
        {
            if (_cos != null) return _cos;
            var c = new float[Half * BlockSize];
            for (int k = 0; k < Half; k++)
                for (int n = 0; n < BlockSize; n++)
                    c[k * BlockSize + n] = (float)Math.Cos(2 * Math.PI / BlockSize * (n + 0.5 + BlockSize / 4.0) * (k + 0.5));
            return _cos = c;
        }
    }

    /// <summary>The decoder's floor amplitudes: 256 steps of about 0.55 dB from 1.065e-7 up to 1.</summary>
    internal static double FloorAmplitude(int y) => Math.Exp(Math.Log(1.0649863e-07) * (255 - y) / 255.0);

    public static byte[] Encode(float[] pcm, int rate)
    {
        // block j covers samples (j - 1) * Half .. (j + 1) * Half; block 0 only primes the overlap
        int blocks = (pcm.Length + Half - 1) / Half + 1;
        var cos = Cos();
        var frame = new float[BlockSize];
        var floors = new int[blocks];
        var residues = new int[blocks][];
        int peak = 0;
        for (int j = 0; j < blocks; j++)
        {
            for (int n = 0; n < BlockSize; n++)
            {
                int t = (j - 1) * Half + n;
                frame[n] = t >= 0 && t < pcm.Length ? pcm[t] * Window[n] : 0f;
            }
            var X = new double[Half];
            double max = 0;
            for (int k = 0; k < Half; k++)
            {
                double acc = 0;
                int row = k * BlockSize;
                for (int n = 0; n < BlockSize; n++) acc += frame[n] * cos[row + n];
                X[k] = acc * (2.0 / Half);
                max = Math.Max(max, Math.Abs(X[k]));
            }
            if (max < 1e-6) { floors[j] = -1; continue; }
            int y = 0;
            while (y < 255 && FloorAmplitude(y) < max / Steps) y++;
            double f = FloorAmplitude(y);
            var r = new int[Half];
            for (int k = 0; k < Half; k++)
            {
                r[k] = (int)Math.Round(X[k] / f);
                peak = Math.Max(peak, Math.Abs(r[k]));
            }
            floors[j] = y;
            residues[j] = r;
        }

        // the residue book: values -q..q, lengths from how often each occurs (every value gets at least one count)
        int q = Math.Max(peak, 1), entries = 2 * q + 1;
        var counts = new long[entries];
        for (int i = 0; i < entries; i++) counts[i] = 1;
        foreach (var r in residues) if (r != null) foreach (var v in r) counts[v + q] += 16;
        var lengths = HuffmanLengths(counts, 24);
        var codes = Codewords(lengths);

        var packets = new List<byte[]> { Identification(rate), Comment(), Setup(q, lengths) };
        for (int j = 0; j < blocks; j++)
        {
            var w = new BitWriter();
            w.Write(0, 1); // audio packet; one mode, so no mode bits
            if (floors[j] < 0) { w.Write(0, 1); packets.Add(w.ToArray()); continue; }
            w.Write(1, 1);
            w.Write((uint)floors[j], 8);
            w.Write((uint)floors[j], 8);
            var r = residues[j];
            for (int p = 0; p < Half / PartitionSize; p++)
            {
                w.Write(0, 1); // the one classification's codeword
                for (int i = 0; i < PartitionSize; i++)
                {
                    int e = r[p * PartitionSize + i] + q;
                    w.WriteCode(codes[e], lengths[e]);
                }
            }
            packets.Add(w.ToArray());
        }
        return Ogg(packets, pcm.Length);
    }

    private static byte[] Identification(int rate)
    {
        var w = new BitWriter();
        Header(w, 1);
        w.Write(0, 32); // version
        w.Write(1, 8); // channels
        w.Write((uint)rate, 32);
        w.Write(0, 32); w.Write(0, 32); w.Write(0, 32); // bitrates: not given
        w.Write(11, 4); w.Write(11, 4); // both block sizes 2^11
        w.Write(1, 1);
        return w.ToArray();
    }

    private static byte[] Comment()
    {
        var w = new BitWriter();
        Header(w, 3);
        var vendor = Encoding.ASCII.GetBytes("Vexlore content generator");
        w.Write((uint)vendor.Length, 32);
        foreach (var b in vendor) w.Write(b, 8);
        w.Write(0, 32);
        w.Write(1, 1);
        return w.ToArray();
    }

    private static byte[] Setup(int q, int[] lengths)
    {
        var w = new BitWriter();
        Header(w, 5);
        w.Write(2 - 1, 8); // two codebooks
        // book 0: the classification book, two entries of one bit
        Codebook(w, 1, new[] { 1, 1 });
        // book 1: the residue values -q..q
        Codebook(w, 1, lengths);
        w.Write(0, 6); w.Write(0, 16); // one time-domain placeholder
        w.Write(0, 6); w.Write(1, 16); // one floor, type 1
        w.Write(0, 5); // no partitions: only the two end posts
        w.Write(0, 2); // multiplier 1
        w.Write(10, 4); // the posts are at 0 and 1024
        w.Write(0, 6); w.Write(1, 16); // one residue, type 1
        w.Write(0, 24); w.Write(Half, 24); w.Write(PartitionSize - 1, 24);
        w.Write(0, 6); // one classification
        w.Write(0, 8); // classbook 0
        w.Write(1, 3); w.Write(0, 1); // the classification uses pass 0 only
        w.Write(1, 8); // with book 1
        w.Write(0, 6); w.Write(0, 16); // one mapping, type 0
        w.Write(0, 1); w.Write(0, 1); w.Write(0, 2); // one submap, no coupling
        w.Write(0, 8); w.Write(0, 8); w.Write(0, 8); // submap 0: floor 0, residue 0
        w.Write(0, 6); // one mode
        w.Write(0, 1); w.Write(0, 16); w.Write(0, 16); w.Write(0, 8);
        w.Write(1, 1);
        return w.ToArray();
    }

    private static void Header(BitWriter w, int type)
    {
        w.Write((uint)type, 8);
        foreach (var c in "vorbis") w.Write(c, 8);
    }

    /// <summary>A scalar book: one dimension, the given lengths; a book of more than two entries carries the values -q..q.</summary>
    private static void Codebook(BitWriter w, int dimensions, int[] lengths)
    {
        w.Write(0x564342, 24);
        w.Write((uint)dimensions, 16);
        w.Write((uint)lengths.Length, 24);
        w.Write(0, 1); // not ordered
        w.Write(0, 1); // not sparse
        foreach (var l in lengths) w.Write((uint)(l - 1), 5);
        if (lengths.Length <= 2) { w.Write(0, 4); return; }
        int q = (lengths.Length - 1) / 2;
        w.Write(1, 4); // lookup type 1
        w.Write(PackFloat(-q), 32);
        w.Write(PackFloat(1), 32);
        int bits = ILog((uint)(2 * q));
        w.Write((uint)(bits - 1), 4);
        w.Write(0, 1);
        for (int i = 0; i < lengths.Length; i++) w.Write((uint)i, bits);
    }

    /// <summary>Vorbis's own float layout (21-bit mantissa, exponent biased by 788), for whole numbers.</summary>
    private static uint PackFloat(int v)
    {
        uint sign = v < 0 ? 0x80000000u : 0;
        uint m = (uint)Math.Abs(v);
        int exp = 788;
        while (m >= 1u << 21) { m >>= 1; exp++; }
        return sign | ((uint)exp << 21) | m;
    }

    private static int ILog(uint v)
    {
        int n = 0;
        while (v != 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>Code lengths of a Huffman code for the counts, none longer than <paramref name="limit"/>.</summary>
    public static int[] HuffmanLengths(long[] counts, int limit)
    {
        while (true)
        {
            int n = counts.Length;
            var heap = new PriorityQueue<int, (long, int)>();
            var parent = new int[2 * n];
            var weight = new long[2 * n];
            for (int i = 0; i < n; i++) { weight[i] = counts[i]; heap.Enqueue(i, (counts[i], i)); }
            int next = n;
            while (heap.Count > 1)
            {
                int a = heap.Dequeue(), b = heap.Dequeue();
                weight[next] = weight[a] + weight[b];
                parent[a] = parent[b] = next;
                heap.Enqueue(next, (weight[next], next));
                next++;
            }
            int root = next - 1;
            var lengths = new int[n];
            int longest = 0;
            for (int i = 0; i < n; i++)
            {
                int d = 0;
                for (int x = i; x != root; x = parent[x]) d++;
                lengths[i] = Math.Max(d, 1);
                longest = Math.Max(longest, lengths[i]);
            }
            if (longest <= limit) return lengths;
            // flatten rare values and try again
            for (int i = 0; i < n; i++) counts[i] = counts[i] / 2 + 1;
        }
    }

    /// <summary>The codewords a decoder gives these lengths: in entry order, each the first free one of its length.</summary>
    public static uint[] Codewords(int[] lengths)
    {
        var marker = new uint[33];
        var codes = new uint[lengths.Length];
        for (int i = 0; i < lengths.Length; i++)
        {
            int len = lengths[i];
            uint entry = marker[len];
            if (len < 32 && (entry >> len) != 0) throw new InvalidOperationException("lengths overfill the code tree");
            codes[i] = entry;
            for (int j = len; j > 0; j--)
            {
                if ((marker[j] & 1) != 0)
                {
                    if (j == 1) marker[1]++;
                    else marker[j] = marker[j - 1] << 1;
                    break;
                }
                marker[j]++;
            }
            for (int j = len + 1; j < 33; j++)
            {
                if ((marker[j] >> 1) == entry)
                {
                    entry = marker[j];
                    marker[j] = marker[j - 1] << 1;
                }
                else break;
            }
        }
        return codes;
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        private int _bit;

        public void Write(uint value, int bits)
        {
            for (int i = 0; i < bits; i++)
            {
                if (_bit == 0) _bytes.Add(0);
                if (((value >> i) & 1) != 0) _bytes[^1] |= (byte)(1 << _bit);
                _bit = (_bit + 1) & 7;
            }
        }

        public void Write(int value, int bits) => Write((uint)value, bits);

        /// <summary>A codeword, its first (top) bit first.</summary>
        public void WriteCode(uint code, int length)
        {
            for (int i = length - 1; i >= 0; i--) Write((code >> i) & 1, 1);
        }

        public byte[] ToArray() => _bytes.ToArray();
    }

    /// <summary>The packets in Ogg pages: the first header alone on the first page, the other two on the next, audio after.</summary>
    private static byte[] Ogg(List<byte[]> packets, long samples)
    {
        var ms = new MemoryStream();
        uint serial = 0x5645584C; // "VEXL"
        int seq = 0;
        WritePage(ms, serial, seq++, 0x02, 0, new[] { packets[0] });
        WritePage(ms, serial, seq++, 0x00, 0, new[] { packets[1], packets[2] });
        var page = new List<byte[]>();
        int lacing = 0;
        long decoded = 0;
        for (int i = 3; i < packets.Count; i++)
        {
            int segs = packets[i].Length / 255 + 1;
            if (page.Count > 0 && (lacing + segs > 255 || page.Sum(p => p.Length) > 8000))
            {
                WritePage(ms, serial, seq++, 0x00, decoded, page.ToArray());
                page.Clear();
                lacing = 0;
            }
            page.Add(packets[i]);
            lacing += segs;
            // every packet after the first completes one half block of sound
            if (i > 3) decoded = Math.Min(decoded + Half, samples);
        }
        WritePage(ms, serial, seq, 0x04, samples, page.ToArray());
        return ms.ToArray();
    }

    private static void WritePage(Stream s, uint serial, int seq, byte flags, long granule, byte[][] packets)
    {
        var lacing = new List<byte>();
        foreach (var p in packets)
        {
            int n = p.Length;
            while (n >= 255) { lacing.Add(255); n -= 255; }
            lacing.Add((byte)n);
        }
        var h = new List<byte>();
        h.AddRange("OggS"u8.ToArray());
        h.Add(0);
        h.Add(flags);
        h.AddRange(BitConverter.GetBytes(granule));
        h.AddRange(BitConverter.GetBytes(serial));
        h.AddRange(BitConverter.GetBytes((uint)seq));
        h.AddRange(new byte[4]);
        h.Add((byte)lacing.Count);
        h.AddRange(lacing);
        foreach (var p in packets) h.AddRange(p);
        var bytes = h.ToArray();
        uint crc = Crc(bytes);
        BitConverter.GetBytes(crc).CopyTo(bytes, 22);
        s.Write(bytes);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int j = 0; j < 8; j++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    private static uint Crc(byte[] data)
    {
        uint crc = 0;
        foreach (var b in data) crc = (crc << 8) ^ CrcTable[((crc >> 24) & 0xFF) ^ b];
        return crc;
    }
}

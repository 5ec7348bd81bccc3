/*
 * Builds AudioClips from WAV and Ogg Vorbis data, as 16-bit samples in one or two interleaved
 * channels at 8000 to 192000 Hz. FromFile chooses the decoder by extension, and anything not
 * ending in .ogg goes to the WAV reader. Ogg files pass through a process-wide cache guarded by a
 * lock, and on a silent device only their header is read until the samples are asked for. Content
 * that is malformed or outside these limits is refused with an InvalidDataException naming the
 * file.
 */
using System.Buffers.Binary;

namespace Vexlore.Engine;

public sealed partial class AudioClip
{
    /// <summary>Loads "Audio/..." resources: the path without extension, trying .wav then .ogg.</summary>
    internal static AudioClip? LoadFromResources(string path)
    {
        var f = Resources.FindFile(path, ".wav", ".ogg");
        if (f == null) return null;
        return FromFile(f);
    }

    /// <summary>Decodes a .wav or .ogg file; InvalidDataException names the file and the fault.</summary>
    public static AudioClip FromFile(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            // decoding a long track takes a while and a world reset drops the resource cache: the decoded sound is
            // kept for the process (a new clip around the same samples each time) until the file changes
            if (Decoded(file) is { } known) return new AudioClip(name, known.Samples, known.channels, known.frequency);
            // nothing plays while the device is silent (the headless runs, the simulator): the header is checked now,
            // the track decoded only if someone asks for its samples
            if (AudioDevice.Current.IsSilent)
            {
                var (ch, rate) = ReadOggHeader(file);
                // The cache is asked again when the samples are wanted, because another clip of
                // the same file may have been decoded since.
                return new AudioClip(name, ch, rate, () => (Decoded(file) ?? DecodeOgg(file, name)).Samples);
            }
            return DecodeOgg(file, name);
        }
        return FromWav(File.ReadAllBytes(file), name, Path.GetFileName(file));
    }

    /// <summary>
    /// Keyed by full path, so different relative spellings of a path share an entry. Length and
    /// write time tell whether the file has changed since. Take the lock on this dictionary for
    /// each access.
    /// </summary>
    private static readonly Dictionary<string, (long Length, DateTime Written, AudioClip Clip)> DecodedOgg = new();

    private static AudioClip? Decoded(string file)
    {
        var info = new FileInfo(file);
        lock (DecodedOgg)
            return DecodedOgg.TryGetValue(info.FullName, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc
                ? known.Clip : null;
    }

    /// <summary>
    /// Decodes outside the lock, so a long track does not block other loads; two threads may then
    /// decode the same file, and the later one's entry stays. A failed decode throws before
    /// anything is stored.
    /// </summary>
    private static AudioClip DecodeOgg(string file, string name)
    {
        var info = new FileInfo(file);
        AudioClip clip;
        using (var fs = File.OpenRead(file)) clip = FromOgg(fs, name, Path.GetFileName(file));
        lock (DecodedOgg) DecodedOgg[info.FullName] = (info.Length, info.LastWriteTimeUtc, clip);
        return clip;
    }

    private static (int Channels, int Rate) ReadOggHeader(string file)
    {
        using var fs = File.OpenRead(file);
        using var reader = OpenOgg(fs, Path.GetFileName(file));
        return CheckOggFormat(reader, Path.GetFileName(file));
    }

    private static NVorbis.VorbisReader OpenOgg(Stream stream, string f)
    {
        // The false leaves the stream open when the reader is disposed, so closing it stays with
        // whoever opened it.
        try { return new NVorbis.VorbisReader(stream, false); }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or EndOfStreamException or NotSupportedException)
        {
            throw new InvalidDataException($"{f}: not an Ogg Vorbis stream ({e.Message})");
        }
    }

    private static (int, int) CheckOggFormat(NVorbis.VorbisReader reader, string f)
    {
        int ch = reader.Channels, rate = reader.SampleRate;
        if (ch is < 1 or > 2) throw new InvalidDataException($"{f}: {ch} channels are not supported (mono or stereo only)");
        if (rate is < 8000 or > 192000) throw new InvalidDataException($"{f}: sample rate {rate} Hz is not supported (8000 to 192000)");
        return (ch, rate);
    }

    /// <summary>Decodes RIFF WAVE with 8 or 16-bit PCM, mono or stereo.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> data, string name, string? fileName = null)
    {
        string f = fileName ?? name;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{f}: not a RIFF WAVE file");
        int pos = 12;
        // A format of -1 marks that no format chunk was seen; the real codes are read as unsigned
        // and cannot be negative.
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        // Walks the chunks until fewer than 8 bytes, the size of a chunk header, remain. Unknown
        // chunks are skipped, and the checks wait until after the loop, so the format and data
        // chunks may come in either order.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // Held in a long because an unsigned 32-bit size may not fit an int.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // a truncated last chunk (or a streaming writer's 0xFFFFFFFF) runs to the end of the file
            int len = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new InvalidDataException($"{f}: format chunk is too short");
                var fmt = data.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // 0xFFFE marks the extensible format, which keeps the actual code at bytes 24 and
                // 25, hence the minimum of 26. A shorter chunk keeps 0xFFFE and is refused below.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, len);
                haveData = true;
            }
            // Chunks start at even offsets, so an odd length is followed by a padding byte: a body
            // of 5 bytes advances by 6.
            pos = body + len + (len & 1);
        }
        if (format < 0) throw new InvalidDataException($"{f}: no format chunk");
        if (!haveData) throw new InvalidDataException($"{f}: no data chunk");
        if (format != 1) throw new InvalidDataException($"{f}: sample format {format} is not supported (only integer PCM)");
        if (bits != 8 && bits != 16) throw new InvalidDataException($"{f}: {bits}-bit samples are not supported (8 or 16-bit PCM only)");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{f}: {channels} channels are not supported (mono or stereo only)");
        if (rate is < 8000 or > 192000) throw new InvalidDataException($"{f}: sample rate {rate} Hz is not supported (8000 to 192000)");
        // The checks above keep this from being zero. The division below drops an incomplete last
        // frame: 10 bytes of 16-bit stereo, at 4 bytes a frame, give 2 frames and 4 samples.
        int bytesPerFrame = channels * bits / 8;
        int frames = pcm.Length / bytesPerFrame;
        var samples = new short[frames * channels];
        // 16-bit samples are signed and copied as they are. 8-bit ones are unsigned around 128 and
        // are widened: 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
        if (bits == 16)
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
        else
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((pcm[i] - 128) << 8);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Decodes Ogg Vorbis, mono or stereo.</summary>
    public static AudioClip FromOgg(Stream stream, string name, string? fileName = null)
    {
        string f = fileName ?? name;
        using (var reader = OpenOgg(stream, f))
        {
            var (ch, rate) = CheckOggFormat(reader, f);
            long total = reader.TotalSamples;
            // bound what a corrupt header can make us allocate: ten minutes
            long cap = (long)rate * 600;
            // The header's length only sets the starting capacity; if it is zero or above the cap,
            // room for one second is taken and the list grows. The cast fits, as the largest case
            // is 192000 * 600 * 2 = 230,400,000.
            var list = new List<short>(total > 0 && total <= cap ? (int)(total * ch) : rate * ch);
            var buf = new float[4096 * ch];
            int n;
            try
            {
                // The count returned is of single values over all channels, not of frames.
                while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                {
                    for (int i = 0; i < n; i++)
                    {
                        float s = buf[i] * 32767f;
                        // Clamped before the cast, which would not keep a value outside the range
                        // of a short: 1.2 scales to about 39320 and is stored as 32767.
                        list.Add((short)(s > 32767f ? 32767 : s < -32768f ? -32768 : s));
                    }
                    // Checked after each buffer, so the real length is bounded whatever the header
                    // says. This exception is not among the types caught below and reaches the
                    // caller with its own message.
                    if (list.Count > cap * ch) throw new InvalidDataException($"{f}: longer than ten minutes");
                }
            }
            catch (Exception e) when (e is ArgumentException or EndOfStreamException or IndexOutOfRangeException)
            {
                throw new InvalidDataException($"{f}: corrupt Ogg Vorbis data ({e.Message})");
            }
            return new AudioClip(name, list.ToArray(), ch, rate);
        }
    }
}

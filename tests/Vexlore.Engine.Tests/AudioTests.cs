/*
 * Checks audio from raw file bytes up to playing components. `Wav.Make` builds the WAV input in
 * memory, `AudioClipTests` decodes it or a recorded Ogg fixture into clips, and `AudioSourceTests`
 * plays such clips through whichever device `AudioDevice.Current` holds. Playback has no real
 * clock: `Seconds` and `Frames` tick the game loop, and one test calls `Update` on the device
 * itself. `Resources.Root` and `AudioDevice.Current` are static, so `Dispose` puts them back after
 * each playback test.
 */
using System.Buffers.Binary;

namespace Vexlore.Engine.Tests;

/// <summary>Builds WAV files in memory.</summary>
internal static class Wav
{
    /// <summary>
    /// Checks none of its arguments, so tests can ask for headers the decoder must refuse, such as
    /// 3 channels or 24 bits. The data size is frames * channels * (bits / 8): 441 stereo frames of
    /// 8 bits give 882 bytes.
    /// </summary>
    public static byte[] Make(int channels, int rate, int bits, int frames, int format = 1, bool extensible = false, bool oddChunkFirst = false)
    {
        int bytesPerSample = bits / 8;
        int dataLen = frames * channels * bytesPerSample;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The zero holds the place of the RIFF size, which is known only once everything is
        // written and is filled in at the end.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The size field says 3 but four bytes follow. A reader that skips only 3 lands on the pad
        // byte and never lines up with "fmt ".
        if (oddChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8);
        // The plain body is 2+2+4+4+2+2 = 16 bytes. The extensible one adds a 2-byte length and
        // the 22 bytes it announces, which makes 40.
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        // The 22 bytes are 2 for valid bits, 4 for the channel mask and 16 for the sub-format,
        // whose first two bytes carry the real format code while the tag above reads 0xFFFE.
        if (extensible) { w.Write((short)22); w.Write((short)bits); w.Write(0); w.Write((short)format); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(dataLen);
        // Samples form a ramp over the interleaved index, so a test can work out any value from
        // its position. Depths other than 8 and 16 get zero bytes, as their content is not looked
        // at.
        for (int i = 0; i < frames * channels; i++)
        {
            if (bits == 8) w.Write((byte)(i % 256));
            else if (bits == 16) w.Write((short)(i * 7 - 1000));
            else w.Write(new byte[bytesPerSample]);
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and the size itself: 10 mono 16-bit
        // frames make 64 bytes, so 56 is stored.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}

public sealed class AudioClipTests
{
    /// <summary>
    /// The last row has no frames at all: an empty data chunk must give a clip of zero samples and
    /// zero length, not an error.
    /// </summary>
    [Theory]
    [InlineData(1, 8000, 8, 800)]
    [InlineData(2, 22050, 8, 441)]
    [InlineData(1, 44100, 16, 4410)]
    [InlineData(2, 48000, 16, 1000)]
    [InlineData(1, 11025, 16, 0)]
    public void Wav_decodes_to_the_right_sample_count(int channels, int rate, int bits, int frames)
    {
        var clip = AudioClip.FromWav(Wav.Make(channels, rate, bits, frames), "tone");
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(frames, clip.samples);
        // `samples` counts frames, while the `Samples` array holds one entry per channel and
        // frame: 441 stereo frames are 882 entries.
        Assert.Equal(frames * channels, clip.Samples.Length);
        Assert.Equal((float)frames / rate, clip.length, 5);
    }

    [Fact]
    public void Wav_sample_values_convert_to_signed_16_bit()
    {
        // With 256 mono frames each index equals its byte value. Unsigned bytes map as (b - 128) *
        // 256, so 0 gives -32768, 128 gives 0 and 255 gives 32512.
        var c8 = AudioClip.FromWav(Wav.Make(1, 8000, 8, 256), "u8");
        Assert.Equal(-32768, c8.Samples[0]);
        Assert.Equal(0, c8.Samples[128]);
        Assert.Equal(32512, c8.Samples[255]);
        // Ten stereo frames are 20 samples, so index 19 is the last one, worth -867. The extra
        // chunk and the long format header must both be passed correctly for it to match.
        var c16 = AudioClip.FromWav(Wav.Make(2, 8000, 16, 10, extensible: true, oddChunkFirst: true), "s16");
        Assert.Equal(-1000, c16.Samples[0]);
        Assert.Equal(-1000 + 7 * 19, c16.Samples[19]);
    }

    /// <summary>
    /// Each row pairs bytes with a piece of the expected message. Format 3 appears with both header
    /// kinds, so the code must also be found inside the extensible part. The cut at 36 bytes is 12
    /// of RIFF header plus 24 of format chunk, which ends the file just before "data".
    /// </summary>
    public static IEnumerable<object[]> BadWavs() => new[]
    {
        new object[] { Wav.Make(1, 8000, 24, 10), "24-bit samples are not supported" },
        new object[] { Wav.Make(3, 8000, 16, 10), "3 channels are not supported" },
        new object[] { Wav.Make(1, 8000, 32, 10, format: 3), "sample format 3 is not supported" },
        new object[] { Wav.Make(1, 8000, 32, 10, format: 3, extensible: true), "sample format 3 is not supported" },
        new object[] { Wav.Make(1, 4000, 16, 10), "sample rate 4000 Hz is not supported" },
        new object[] { "OggS not a wave file at all"u8.ToArray(), "not a RIFF WAVE file" },
        new object[] { Wav.Make(1, 8000, 16, 10)[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Unsupported_wav_is_rejected_with_the_file_and_the_reason(byte[] bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "boom", "boom.wav"));
        Assert.StartsWith("boom.wav: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Truncated_data_chunk_keeps_the_whole_frames_it_has()
    {
        var bytes = Wav.Make(2, 8000, 16, 100);
        // The header still promises 400 bytes but 394 are left. At 4 bytes a frame that is 98
        // whole frames, and the half frame is dropped.
        var clip = AudioClip.FromWav(bytes.AsSpan(0, bytes.Length - 6), "cut");
        Assert.Equal(98, clip.samples);
    }

    [Fact]
    public void Ogg_decodes_to_the_right_sample_count()
    {
        // made with oggenc from 2205 samples of a 440 Hz tone, mono, 11025 Hz
        var file = Path.Combine(FixtureWorldTest.FixtureDir, "tone_mono_11025_2205.ogg");
        var clip = AudioClip.FromFile(file);
        Assert.Equal(1, clip.channels);
        Assert.Equal(11025, clip.frequency);
        Assert.Equal(2205, clip.samples);
        // A count alone would also pass for silence, so at least one sample has to be loud.
        Assert.Contains(clip.Samples, s => Math.Abs(s) > 4000);
    }

    [Fact]
    public void A_decoded_ogg_is_reused_until_its_file_changes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexlore-ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "tone.ogg");
            File.Copy(Path.Combine(FixtureWorldTest.FixtureDir, "tone_mono_11025_2205.ogg"), file);
            var a = AudioClip.FromFile(file);
            var b = AudioClip.FromFile(file);
            // Each call returns a new clip, yet both hold the very same sample array, which shows
            // that the second call did not decode again.
            Assert.NotSame(a, b);
            Assert.Same(a.Samples, b.Samples);
            // a file replaced by another is decoded again, even with the same name
            File.WriteAllBytes(file, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
            Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(file));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Garbage_ogg_is_rejected_with_the_file_name()
    {
        using var ms = new MemoryStream(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(ms, "junk", "junk.ogg"));
        Assert.StartsWith("junk.ogg: ", ex.Message);
    }
}

[Collection("World")]
public sealed class AudioSourceTests : WorldTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this keeps the root as it was before
    /// `WorldTest` sets anything up.
    /// </summary>
    private readonly string _oldRoot = Resources.Root;

    /// <summary>
    /// xUnit makes one instance per test and disposes it even when the test fails, so a device or
    /// root set by one test does not reach the next.
    /// </summary>
    public override void Dispose()
    {
        Resources.Root = _oldRoot;
        AudioDevice.Current = new SilentAudioDevice();
        base.Dispose();
    }

    private static AudioClip Clip(float seconds) => AudioClip.FromWav(Wav.Make(1, 8000, 16, (int)(8000 * seconds)), "clip");

    /// <summary>
    /// Advances in steps of 1/45 s until at least s has passed: 0.2 s takes 9 ticks, 0.3 s takes
    /// 14, about 0.311 s. The small margin stops float rounding from adding one tick more.
    /// </summary>
    private static void Seconds(float s) { for (float t = 0; t < s - 1e-4f; t += 1 / 45f) GameLoop.Tick(1 / 45f); }

    [Fact]
    public void Resources_find_wav_first_then_ogg()
    {
        var root = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        // The WAV has 80 samples and the Ogg of the same name 2205, so the count tells which file
        // was loaded.
        File.WriteAllBytes(Path.Combine(root, "Audio", "click.wav"), Wav.Make(1, 8000, 16, 80));
        File.Copy(Path.Combine(FixtureWorldTest.FixtureDir, "tone_mono_11025_2205.ogg"), Path.Combine(root, "Audio", "click.ogg"));
        File.Copy(Path.Combine(FixtureWorldTest.FixtureDir, "tone_mono_11025_2205.ogg"), Path.Combine(root, "Audio", "music.ogg"));
        File.WriteAllBytes(Path.Combine(root, "Audio", "bad.wav"), Wav.Make(1, 8000, 24, 80));
        Resources.Root = root;
        Assert.Equal(80, Resources.Load<AudioClip>("Audio/click")!.samples);
        Assert.Equal(2205, Resources.Load<AudioClip>("Audio/music")!.samples);
        Assert.Null(Resources.Load<AudioClip>("Audio/none"));
        Assert.Null(Resources.Load<AudioClip>("Audio/bad"));
        // A file that cannot be decoded gives null like a missing one, so the log is the only
        // place where the reason shows.
        Assert.True(Logs.Contains("bad.wav: 24-bit samples are not supported"));
    }

    [Fact]
    public void Plays_then_stops_after_the_clip_length_on_the_silent_device()
    {
        var src = new GameObject("snd").AddComponent<AudioSource>();
        src.clip = Clip(0.5f);
        src.Play();
        Assert.True(src.isPlaying);
        Seconds(0.3f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.3f, src.time, 1);
        // The second stretch brings the total to 28 ticks, about 0.62 s, past the clip's 0.5 s.
        Seconds(0.3f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_clip_and_unpause_goes_on_where_it_was()
    {
        var src = new GameObject("snd").AddComponent<AudioSource>();
        src.clip = Clip(0.5f);
        src.Play();
        Seconds(0.2f);
        src.Pause();
        Assert.False(src.isPlaying);
        float t = src.time;
        // The wait is four times the clip's length, so a pause that let time run would show. After
        // `UnPause` the played time goes 0.2, 0.4, 0.6 s and crosses 0.5 only in the last step.
        Seconds(2f);
        Assert.Equal(t, src.time, 4);
        src.UnPause();
        Assert.True(src.isPlaying);
        Seconds(0.2f);
        Assert.True(src.isPlaying);
        Seconds(0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Looping_clip_keeps_playing_and_stops_when_disabled_or_destroyed()
    {
        var device = new SilentAudioDevice();
        AudioDevice.Current = device;
        var go = new GameObject("music");
        var src = go.AddComponent<AudioSource>();
        src.clip = Clip(0.25f);
        src.loop = true;
        src.Play();
        src.PlayOneShot(Clip(5f), 0.5f);
        // One second is four rounds of the 0.25 s loop. The 5 s one-shot still has time left when
        // the source is disabled, and `isPlaying` must turn false all the same.
        Seconds(1f);
        Assert.True(src.isPlaying);
        src.enabled = false;
        Assert.False(src.isPlaying);
        src.enabled = true;
        src.Play();
        Assert.True(src.isPlaying);
        EngineObject.Destroy(go);
        Frames(1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_a_clip_set_after_adding_the_component()
    {
        var src = new GameObject("sfx").AddComponent<AudioSource>();
        src.clip = Clip(1f);
        // Adding the component does not start it at once. The start waits for the next frame,
        // which leaves time to set the clip or clear `playOnAwake`.
        Assert.False(src.isPlaying);
        Frames(1);
        Assert.True(src.isPlaying);
        var quiet = new GameObject("quiet").AddComponent<AudioSource>();
        quiet.playOnAwake = false;
        quiet.clip = Clip(1f);
        Frames(1);
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void Volume_and_mute_reach_the_device()
    {
        var dev = new RecordingDevice();
        AudioDevice.Current = dev;
        var src = new GameObject("snd").AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = Clip(1f);
        src.volume = 0.5f;
        src.Play();
        // The last entry is what the device heard most recently, whether from `Play` or
        // `SetVolume`.
        Assert.Equal(0.5f, dev.Volumes[^1]);
        src.mute = true;
        Assert.Equal(0f, dev.Volumes[^1]);
        src.mute = false;
        src.PlayOneShot(Clip(1f), 0.5f);
        // The one-shot's own scale is multiplied with the source's volume: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, dev.Volumes[^1]);
        src.volume = 2f;
        Assert.Equal(1f, src.volume);
    }

    [Fact]
    public void While_no_device_plays_a_track_is_decoded_only_when_its_samples_are_needed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexlore-lazy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string Copy(string n)
            {
                var f = Path.Combine(dir, n);
                File.Copy(Path.Combine(FixtureWorldTest.FixtureDir, "tone_mono_11025_2205.ogg"), f);
                return f;
            }
            var silent = new SilentAudioDevice();
            AudioDevice.Current = silent;
            var clip = AudioClip.FromFile(Copy("a.ogg"));
            Assert.False(clip.IsDecoded);
            // Channels and rate come from the header, so they are known while the samples are not
            // decoded yet.
            Assert.Equal((1, 11025), (clip.channels, clip.frequency));
            int music = silent.Play(clip, 1f, loop: true);
            silent.Update(10f);
            Assert.True(silent.IsPlaying(music));
            Assert.False(clip.IsDecoded);                 // a loop never needs its length
            int once = silent.Play(clip, 1f, loop: false);
            // A voice that does not loop has to end, and the silent device needs the clip's length
            // for that, which forces the decoding.
            Assert.True(clip.IsDecoded);
            Assert.Equal(2205, clip.samples);             // the same samples as decoding at once
            // 2205 samples at 11025 Hz last 0.2 s: at 0.19 s the voice still runs, at 0.21 s it is
            // over.
            silent.Update(0.19f);
            Assert.True(silent.IsPlaying(once));
            silent.Update(0.02f);
            Assert.False(silent.IsPlaying(once));
            // a bad header is still found when the file is read
            File.WriteAllBytes(Path.Combine(dir, "bad.ogg"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
            Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(Path.Combine(dir, "bad.ogg")));

            AudioDevice.Current = new LoudDevice();
            Assert.True(AudioClip.FromFile(Copy("b.ogg")).IsDecoded);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Only `IsSilent` matters here: being false, it makes `FromFile` decode at load time.
    /// </summary>
    private sealed class LoudDevice : IAudioDevice
    {
        public bool IsSilent => false;
        public int Play(AudioClip clip, float volume, bool loop) => 1;
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
        public void Update(float realDelta) { }
    }

    /// <summary>
    /// Writes starting volumes and later changes into one list, in call order. Voices are numbered
    /// from 1 and always report as playing, so a source never sees its voice run out during the
    /// test.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<float> Volumes = new();
        private int _n;
        public bool IsSilent => true;
        public int Play(AudioClip clip, float volume, bool loop) { Volumes.Add(volume); return ++_n; }
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) => Volumes.Add(volume);
        public bool IsPlaying(int voice) => true;
        public void Update(float realDelta) { }
    }
}

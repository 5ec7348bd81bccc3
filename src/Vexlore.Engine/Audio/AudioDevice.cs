namespace Vexlore.Engine;

/// <summary>Decoded sound: 16-bit PCM, interleaved channels.</summary>
public sealed partial class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>The samples; a clip read while no device plays decodes them when they are first asked for.</summary>
    public short[] Samples => _samples ??= Decode();
    public int samples => channels > 0 ? Samples.Length / channels : 0;
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
    /// <summary>The host's sound object.</summary>
    public object? Native { get; set; }

    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name; _samples = samples; this.channels = channels; this.frequency = frequency;
    }

    private short[]? _samples;
    private readonly Func<short[]>? _decode;

    /// <summary>A clip whose samples are decoded by <paramref name="decode"/> on first use.</summary>
    internal AudioClip(string name, int channels, int frequency, Func<short[]> decode)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name; this.channels = channels; this.frequency = frequency; _decode = decode;
    }

    internal bool IsDecoded => _samples != null;

    private short[] Decode() => _decode!();
}

/// <summary>The sound output. The host installs a real one; without a device the silent one keeps time so the game goes on.</summary>
public interface IAudioDevice
{
    bool IsSilent { get; }
    /// <summary>Starts a clip; returns a voice id (never 0).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame with real seconds, so voices can finish.</summary>
    void Update(float realDelta);
    /// <summary>Makes what playing the clip needs (the device's copy of the sound, a voice or two) before its first play.</summary>
    void Prepare(AudioClip clip) { }
}

public static class AudioDevice
{
    public static IAudioDevice Current { get; set; } = new SilentAudioDevice();
}

/// <summary>Plays nothing but tracks voices and their lengths, so "is it playing" answers like a real device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private struct Voice { public float Left; public bool Loop, Paused; public float Volume; }
    // room for a battle's worth of voices at once, so starting one never grows the tables
    private readonly Dictionary<int, Voice> _voices = new(64);
    private readonly List<int> _ended = new(64);
    private int _next;

    public bool IsSilent => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = ++_next;
        if (id == 0) id = ++_next;
        // a looping voice plays until stopped: its length is never read, so a long track need not be decoded for it
        _voices[id] = new Voice { Left = loop ? 0f : clip.length, Loop = loop, Volume = volume };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) { v.Paused = true; _voices[voice] = v; } }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) { v.Paused = false; _voices[voice] = v; } }
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) { v.Volume = volume; _voices[voice] = v; } }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(float realDelta)
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var kv in _voices) _ended.Add(kv.Key);
        for (int i = 0; i < _ended.Count; i++)
        {
            int id = _ended[i];
            var v = _voices[id];
            if (v.Paused || v.Loop) continue;
            v.Left -= realDelta;
            if (v.Left <= 0) _voices.Remove(id); else _voices[id] = v;
        }
    }
}

using Microsoft.Xna.Framework.Audio;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Audio;

/// <summary>Plays engine clips through OpenAL: one SoundEffect per clip, pooled instances as voices.</summary>
internal sealed class MonoGameAudioDevice : E.IAudioDevice, IDisposable
{
    // sized for a battle's voices at once, so starting one never grows them
    private readonly Dictionary<int, SoundEffectInstance> _voices = new(64);
    private readonly Dictionary<SoundEffectInstance, SoundEffect> _owner = new(64);
    private readonly Dictionary<SoundEffect, Stack<SoundEffectInstance>> _free = new();
    private readonly List<SoundEffect> _effects = new();
    private readonly List<int> _ended = new(64);
    // voices made per clip ahead of its first play; more are made only when that many of it overlap
    private const int PreparedVoices = 2;
    private int _next;

    private MonoGameAudioDevice() { }

    /// <summary>Opens the sound device, or returns null with the reason when there is none or it does not answer in time.</summary>
    public static MonoGameAudioDevice? TryOpen(out string? reason, TimeSpan limit)
    {
        MonoGameAudioDevice? device = null;
        string? why = null;
        // a sound server that never answers must cost a few seconds of silence, not the game
        var opener = new Thread(() => device = TryOpen(out why)) { IsBackground = true, Name = "Sound device opening" };
        opener.Start();
        if (!opener.Join(limit))
        {
            reason = $"the sound library did not answer within {limit.TotalSeconds:0} s";
            return null;
        }
        reason = why;
        return device;
    }

    private static MonoGameAudioDevice? TryOpen(out string? reason)
    {
        if (!SoundSystemPresent())
        {
            // probing would only fill the console with the sound library's own complaints
            reason = "no sound card or sound server found";
            return null;
        }
        try
        {
            SoundEffect.Initialize();
            reason = null;
            return new MonoGameAudioDevice();
        }
        catch (NoAudioHardwareException e) { reason = e.Message; }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException)
        {
            reason = e.Message;
        }
        return null;
    }

    /// <summary>Whether anything OpenAL could play to is present: a sound card, a sound server, or an explicit OpenAL set-up.</summary>
    internal static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        return false;
    }

    public bool IsSilent => false;

    public int Play(E.AudioClip clip, float volume, bool loop)
    {
        var effect = EffectOf(clip);
        if (effect == null) return 0;
        var inst = _free.TryGetValue(effect, out var pool) && pool.Count > 0 ? pool.Pop() : effect.CreateInstance();
        _owner[inst] = effect;
        inst.IsLooped = loop;
        inst.Volume = Math.Clamp(volume, 0f, 1f);
        HostWatch.Phase = "starting a sound";
        try { inst.Play(); }
        catch (InstancePlayLimitException)
        {
            E.Log.Warning($"Too many sounds at once; '{clip.name}' is skipped");
            Release(inst);
            return 0;
        }
        int id = ++_next;
        if (id == 0) id = ++_next;
        _voices[id] = inst;
        return id;
    }

    private SoundEffect? EffectOf(E.AudioClip clip)
    {
        if (clip.Native is SoundEffect se && !se.IsDisposed) return se;
        if (clip.Samples.Length == 0) return null;
        var bytes = new byte[clip.Samples.Length * 2];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            short s = clip.Samples[i];
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        try
        {
            se = new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.name };
        }
        catch (ArgumentException e)
        {
            E.Log.Error($"Sound '{clip.name}' could not be made: {e.Message}");
            return null;
        }
        _effects.Add(se);
        clip.Native = se;
        return se;
    }

    public void Prepare(E.AudioClip clip)
    {
        var effect = EffectOf(clip);
        if (effect == null) return;
        if (!_free.TryGetValue(effect, out var pool)) _free[effect] = pool = new Stack<SoundEffectInstance>(PreparedVoices * 2);
        while (pool.Count < PreparedVoices) pool.Push(effect.CreateInstance());
    }

    private void Release(SoundEffectInstance inst)
    {
        if (!_owner.Remove(inst, out var effect) || effect.IsDisposed) { inst.Dispose(); return; }
        if (!_free.TryGetValue(effect, out var pool)) _free[effect] = pool = new Stack<SoundEffectInstance>();
        pool.Push(inst);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var inst)) return;
        inst.Stop(true);
        Release(inst);
    }

    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var inst) && inst.State == SoundState.Playing) inst.Pause(); }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var inst) && inst.State == SoundState.Paused) inst.Resume(); }
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var inst)) inst.Volume = Math.Clamp(volume, 0f, 1f); }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var inst) && inst.State == SoundState.Playing;

    public void Update(float realDelta)
    {
        if (_voices.Count == 0) return;
        HostWatch.Phase = "checking the sounds";
        _ended.Clear();
        foreach (var kv in _voices)
            if (kv.Value.State == SoundState.Stopped) _ended.Add(kv.Key);
        for (int i = 0; i < _ended.Count; i++)
        {
            _voices.Remove(_ended[i], out var inst);
            Release(inst!);
        }
    }

    public void Dispose()
    {
        HostWatch.Phase = "closing the sound device";
        foreach (var inst in _voices.Values) inst.Dispose();
        foreach (var pool in _free.Values) foreach (var inst in pool) inst.Dispose();
        foreach (var se in _effects) se.Dispose();
        _voices.Clear(); _free.Clear(); _owner.Clear(); _effects.Clear();
    }
}

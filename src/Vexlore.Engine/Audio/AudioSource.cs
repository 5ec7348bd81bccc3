namespace Vexlore.Engine;

/// <summary>
/// A sound player over <see cref="AudioDevice.Current"/>: one main clip (loop, pause, resume) plus one-shots that
/// overlap. Everything it plays stops when it is disabled or destroyed.
/// </summary>
public class AudioSource : Behaviour
{
    private const int MaxOneShots = 16;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>Kept for the game's settings; the sound device plays every clip at its own rate.</summary>
    public float pitch = 1f;
    private float _volume = 1f;
    private bool _mute;

    private int _voice;
    private bool _paused;
    private double _startedAt, _pausedAt;
    private AudioClip? _playing;
    private readonly int[] _oneShots = new int[MaxOneShots];
    private readonly float[] _oneShotScales = new float[MaxOneShots];
    private int _oneShotNext;
    private bool _autoPlayed;

    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); ApplyVolume(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    private static IAudioDevice Device => AudioDevice.Current;
    private float Effective => _mute ? 0f : _volume;

    /// <summary>True while the main clip is sounding (not paused, not finished).</summary>
    public bool isPlaying => _voice != 0 && !_paused && Device.IsPlaying(_voice);

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get
        {
            if (_voice == 0 || _playing == null) return 0f;
            double now = _paused ? _pausedAt : Time.realtimeAsDouble;
            double t = now - _startedAt;
            float len = _playing.length;
            if (len <= 0) return 0f;
            if (loop) return (float)(t % len);
            return (float)Math.Min(t, len);
        }
    }

    protected internal override void OnEnable()
    {
        _autoPlayed = false;
        TryAutoPlay();
    }

    // the clip is often set just after the component is added, so a late playOnAwake gets one more chance here
    protected internal override void Start() => TryAutoPlay();

    private void TryAutoPlay()
    {
        if (_autoPlayed || !playOnAwake || clip == null) return;
        _autoPlayed = true;
        Play();
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing what the main voice played.</summary>
    public void Play()
    {
        StopMain();
        if (clip == null) return;
        _autoPlayed = true;
        _playing = clip;
        _voice = Device.Play(clip, Effective, loop);
        _paused = false;
        _startedAt = Time.realtimeAsDouble;
    }

    /// <summary>Plays a clip over whatever is sounding, at <see cref="volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        int i = _oneShotNext;
        _oneShotNext = (_oneShotNext + 1) % MaxOneShots;
        // the oldest one-shot gives its place when all are busy
        if (_oneShots[i] != 0 && Device.IsPlaying(_oneShots[i])) Device.Stop(_oneShots[i]);
        float scale = Mathf.Clamp01(volumeScale);
        _oneShotScales[i] = scale;
        _oneShots[i] = Device.Play(oneShot, Effective * scale, false);
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        _paused = true;
        _pausedAt = Time.realtimeAsDouble;
        Device.Pause(_voice);
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        _paused = false;
        _startedAt += Time.realtimeAsDouble - _pausedAt;
        Device.Resume(_voice);
    }

    /// <summary>Same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_oneShots[i] != 0) Device.Stop(_oneShots[i]);
            _oneShots[i] = 0;
        }
    }

    private void StopMain()
    {
        if (_voice != 0) Device.Stop(_voice);
        _voice = 0;
        _paused = false;
        _playing = null;
    }

    private void ApplyVolume()
    {
        if (_voice != 0) Device.SetVolume(_voice, Effective);
        for (int i = 0; i < MaxOneShots; i++)
            if (_oneShots[i] != 0) Device.SetVolume(_oneShots[i], Effective * _oneShotScales[i]);
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    internal override void OnCloned(Component source)
    {
        // the template's voices are not the copy's
        typeof(AudioSource).GetField(nameof(_oneShots), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(this, new int[MaxOneShots]);
        typeof(AudioSource).GetField(nameof(_oneShotScales), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(this, new float[MaxOneShots]);
        _voice = 0; _paused = false; _playing = null; _oneShotNext = 0;
    }
}

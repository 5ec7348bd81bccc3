/*
 * Turns requests by clip name into sound on two audio sources, one for tones and one for music.
 * Awake reads the saved switches and indexes the clips by name, so it has to run before anything
 * is played. PlayTone only queues an index and marks it in tonePlayFlagArray; Update empties the
 * queue on every sixth frame and clears the marks. PlayMusic acts at once and keeps the current
 * and the previous name, which the music switch and RestoreMusic use later.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Plays short tones (collected per six-frame window, each once) and one looping music track, by clip name.</summary>
public sealed class AudioManager : MonoBehaviour
{
    public static AudioManager? Instance { get; private set; }

    public const int MAX_TONE_SAME_TIME = 20;
    public const int MAX_TONE_COUNT = 1000;
    public const int ToneWindowFrames = 6;
    public const float MusicVolume = 0.3f;

    public readonly int[] toneQueue = new int[MAX_TONE_SAME_TIME];
    public int toneQueueIndex;
    /// <summary>
    /// One mark per clip index, 1 while that tone waits in toneQueue. Index stops at MAX_TONE_COUNT
    /// clips so that a tone's index fits this array.
    /// </summary>
    public readonly int[] tonePlayFlagArray = new int[MAX_TONE_COUNT];

    public List<AudioClip> toneAudioClipList = new();
    public List<AudioClip> musicAudioClipList = new();
    public readonly Dictionary<string, int> toneAudioClipDictionary = new();
    public readonly Dictionary<string, int> musicAudioClipDictionary = new();

    public string currentMusicName = "";
    public string lastMusicName = "";
    private bool musicStatus;
    private bool soundStatus;

    private AudioSource _tonePlayer = null!;
    private AudioSource _musicPlayer = null!;

    /// <summary>Tones handed to the device so far (tests and diagnostics).</summary>
    public int TonesPlayed { get; private set; }
    /// <summary>
    /// Set when a track is really started, whereas currentMusicName also takes requests made with
    /// music off.
    /// </summary>
    public string? LastMusicStarted { get; private set; }
    public bool MusicPlaying => _musicPlayer != null && _musicPlayer.isPlaying;
    public float MusicTime => _musicPlayer != null ? _musicPlayer.time : 0f;

    static AudioManager() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake()
    {
        Instance = this;
        soundStatus = ReadSwitch("sound");
        musicStatus = ReadSwitch("music");

        var data = TaviGameData.Instance;
        if (data != null)
        {
            toneAudioClipList = new List<AudioClip>(data.toneAudioClipList);
            musicAudioClipList = new List<AudioClip>(data.musicAudioClipList);
        }
        Index(toneAudioClipList, toneAudioClipDictionary, "重复添加音效文件:", MAX_TONE_COUNT);
        Index(musicAudioClipList, musicAudioClipDictionary, "重复添加音乐文件:", int.MaxValue);

        _tonePlayer = gameObject.AddComponent<AudioSource>();
        _tonePlayer.playOnAwake = false;
        _musicPlayer = gameObject.AddComponent<AudioSource>();
        _musicPlayer.playOnAwake = false;
        _musicPlayer.loop = true;
        _musicPlayer.volume = MusicVolume;
    }

    protected override void OnDestroy()
    {
        // A newer instance may have taken the slot already; then it stays.
        if (Instance == this) Instance = null;
    }

    private static bool ReadSwitch(string key)
    {
        // A key not saved yet counts as on and is stored as 1.
        if (!PlayerPrefs.HasKey(key)) { PlayerPrefs.SetInt(key, 1); return true; }
        return PlayerPrefs.GetInt(key) != 0;
    }

    private static void Index(List<AudioClip> clips, Dictionary<string, int> dict, string duplicateLog, int max)
    {
        dict.Clear();
        int n = Math.Min(clips.Count, max);
        for (int i = 0; i < n; i++)
        {
            var c = clips[i];
            // Skipped without shifting the rest, as the stored value is the list position: a,
            // null, b gives a = 0 and b = 2. Of two clips with one name the later wins.
            if (c == null) continue;
            if (dict.ContainsKey(c.name)) Debugx.LogWarning(duplicateLog + c.name);
            dict[c.name] = i;
        }
    }

    public bool SoundStatus
    {
        get => soundStatus;
        set { soundStatus = value; PlayerPrefs.SetInt("sound", value ? 1 : 0); }
    }

    public bool MusicStatus
    {
        get => musicStatus;
        set
        {
            musicStatus = value;
            PlayerPrefs.SetInt("music", value ? 1 : 0);
            // The name was recorded even while music was off, so this starts the track asked for
            // last.
            if (value) PlayMusic(currentMusicName);
            else StopMusic();
        }
    }

    /// <summary>Has the device make every tone ready to play (a battle's load calls it, so no first hit makes its sound).</summary>
    public void PrepareTones()
    {
        var device = AudioDevice.Current;
        for (int i = 0; i < toneAudioClipList.Count; i++)
            if (toneAudioClipList[i] is { } clip) device.Prepare(clip);
    }

    public void PlayTone(string toneName)
    {
        if (!soundStatus || string.IsNullOrEmpty(toneName)) return;
        if (!toneAudioClipDictionary.TryGetValue(toneName, out int index))
        {
            Debugx.LogError("音效不存在: " + toneName);
            return;
        }
        // Already waiting in this window, so ten hits within a few frames make one sound.
        if (tonePlayFlagArray[index] != 0) return;
        // A tone past the 20th is dropped; it isn't marked, so it can be asked for again in the
        // next window.
        if (toneQueueIndex >= MAX_TONE_SAME_TIME) return;
        toneQueue[toneQueueIndex++] = index;
        tonePlayFlagArray[index] = 1;
    }

    protected override void Update()
    {
        // A tone queued in frame 7 is played in frame 12. A full window is about 0.1 s at 60
        // frames per second.
        if (Time.frameCount % ToneWindowFrames != 0) return;
        for (int i = 0; i < toneQueueIndex; i++)
        {
            int index = toneQueue[i];
            tonePlayFlagArray[index] = 0;
            _tonePlayer.PlayOneShot(toneAudioClipList[index], 1f);
            TonesPlayed++;
        }
        toneQueueIndex = 0;
    }

    public void PlayMusic(string musicName)
    {
        // Both names change before any check, so a request is remembered even when it can't be
        // played. An unknown name leaves the music player as it is.
        lastMusicName = currentMusicName;
        currentMusicName = musicName ?? "";
        if (!musicStatus || string.IsNullOrEmpty(musicName)) return;
        if (!musicAudioClipDictionary.TryGetValue(musicName, out int index))
        {
            Debugx.LogError("音乐不存在: " + musicName);
            return;
        }
        _musicPlayer.Stop();
        _musicPlayer.clip = musicAudioClipList[index];
        _musicPlayer.Play();
        LastMusicStarted = musicName;
    }

    /// <summary>
    /// Swaps the two names: after A then B it returns to A, and a second call goes to B.
    /// </summary>
    public void RestoreMusic() => PlayMusic(lastMusicName);

    public void StopMusic() => _musicPlayer.Stop();

    private Action<bool>? _pauseHandler;

    protected override void OnEnable()
    {
        base.OnEnable();
        _pauseHandler ??= OnApplicationPause;
        Application.pauseChanged += _pauseHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_pauseHandler != null) Application.pauseChanged -= _pauseHandler;
    }

    public void OnApplicationPause(bool paused)
    {
        // UnPause goes on from where the track was paused, and only with the switch on.
        if (paused) _musicPlayer.Pause();
        else if (musicStatus) _musicPlayer.UnPause();
    }

}

/*
 * Holds the configuration as it is read from JSON and turns its resource paths into loaded assets
 * and lookups by name. TaviGameData is the root: LoadShared returns the live instance, or loads
 * the asset and runs Init, which passes through the scene, font, sprite and model parts, then the
 * clips, and ends with gameConfig. Members marked JsonIgnore are not read from the asset; they
 * hold only defaults until the matching Init has run. Claim timers stand outside that chain: they
 * keep their state in PlayerPrefs and need their own Init first. GameLoop.WorldReset clears both
 * static instances.
 */
using System.Text.Json.Serialization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Base of the game's configuration assets.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FallBackToBaseType)]
[JsonDerivedType(typeof(VexloreGameData), "VexloreGameData")]
public class TaviScriptableObject : ConfigAsset
{
    /// <summary>
    /// Does nothing here, so a gameConfig whose "$type" is unknown, and which therefore falls back
    /// to this base type, can still be initialised without effect.
    /// </summary>
    public virtual void Init() { }
}

public enum SocialNetworkType { GooglePlay = 0, GameCenter = 1, FaceBook = 2 }

public enum GameMode { MainMission = 0, Endless = 1 }

public sealed class NetworkConfig
{
    public string appId = "";
    public string appKey = "";
    /// <summary>
    /// An asset that leaves this out gets GooglePlay, the zero value.
    /// </summary>
    public SocialNetworkType socialNetworkType;
    public string userId = "";
    public string userName = "";
    /// <summary>The game server, "HOST:PORT"; empty keeps the game offline.</summary>
    public string serverAddress = "";
    /// <summary>The heartbeat's token.</summary>
    public string uuid = "";
    /// <summary>Seconds between heartbeats; 0 or less sends none.</summary>
    public int heatBeatInterval = 30;
}

public sealed class SceneTransition
{
    public string sceneName = "";
    public string transitionPrefabPath = "";
}

public sealed class SceneTransitionConfig
{
    public List<SceneTransition> sceneTransitionList = new();
    [JsonIgnore] public Dictionary<string, SceneTransition> sceneTransitionDictionary = new();

    public void Init()
    {
        // Starting from a new dictionary lets Init run again without keeping old entries. When two
        // transitions share a scene name, the later one in the list wins.
        sceneTransitionDictionary = new Dictionary<string, SceneTransition>();
        // an entry without a key is skipped: keying it would throw and stop start-up
        foreach (var t in sceneTransitionList) if (t?.sceneName != null) sceneTransitionDictionary[t.sceneName] = t;
    }
}

public sealed class PluginManagerConfig
{
    public string iosAppId = "";
    public string adsKey = "";
    public string iosBannerId = "";
    public string iosInterstitialId = "";
    public string iosRewardedId = "";
    public string androidBannerId = "";
    public string androidInterstitialId = "";
    public string androidRewardedId = "";
    public string androidLeaderBoardKey = "";
    public string iosLeaderBoardKey = "";
    public string developerEmail = "";
    /// <summary>Page of the game in the store; the application identifier is appended.</summary>
    public string storePageUrl = "";
}

public sealed class FontObject
{
    public string fontName = "";
    public string fontDescription = "";
    /// <summary>Resource path of the font file, read from the asset.</summary>
    [JsonPropertyName("font")] public string fontPath = "";
    /// <summary>
    /// Stays null when fontPath is empty, so GetFont can return null for a name that is configured.
    /// </summary>
    [JsonIgnore] public Font? font;
}

public sealed class FontConfig
{
    /// <summary>Resource path of the default font, read from the asset.</summary>
    [JsonPropertyName("defaultFont")] public string defaultFontPath = "";
    [JsonIgnore] public Font? defaultFont;
    public List<FontObject> fontObjectList = new();
    [JsonIgnore] public Dictionary<string, FontObject> fontObjectDictionary = new();

    public void Init()
    {
        defaultFont = string.IsNullOrEmpty(defaultFontPath) ? null : Resources.Load<Font>(defaultFontPath);
        fontObjectDictionary = new Dictionary<string, FontObject>();
        foreach (var f in fontObjectList)
        {
            if (f == null) continue;
            f.font = string.IsNullOrEmpty(f.fontPath) ? null : Resources.Load<Font>(f.fontPath);
            // An entry without a name still gets its font loaded and stays in the list, but
            // GetFont cannot reach it.
            if (f.fontName != null) fontObjectDictionary[f.fontName] = f;
        }
    }

    /// <summary>The configured font of that name, or null.</summary>
    public Font? GetFont(string fontName) =>
        fontName != null && fontObjectDictionary.TryGetValue(fontName, out var f) ? f.font : null;
}

public sealed class ClaimTimerObject
{
    public string timerName = "";
    /// <summary>
    /// Seconds between claims, in the same unit as the time stamps it is compared with.
    /// </summary>
    public int period;
    /// <summary>
    /// Matters only while no stamp is stored for this timer; afterwards the stored stamp decides.
    /// </summary>
    public bool startAvailable;
    [JsonIgnore] public string keyTimeStamp = "";
    [JsonIgnore] public string keyContinuePeriods = "";
    [JsonIgnore] public bool isReady;
    /// <summary>
    /// -1 means no count is stored, that is, nothing has been claimed yet; the first claim then
    /// stores 0.
    /// </summary>
    [JsonIgnore] public int continuePeriods = -1;

    public bool IsReady => isReady;
    public int ContinuePeriods => continuePeriods;

    private static int Now => TimeManager.CurrentTimeStamp;

    /// <summary>Builds the preference keys and stamps a timer seen for the first time.</summary>
    public void Init()
    {
        // The name is the identity of the saved state: "daily" uses "daily_time_stamp" and
        // "daily_continue_periods". Renaming a timer makes it start over, and two timers with one
        // name share their state.
        keyTimeStamp = timerName + "_time_stamp";
        keyContinuePeriods = timerName + "_continue_periods";
        int now = Now;
        // Stamping one period back makes the timer ready at once: with now = 100000 and period =
        // 3600 the stamp is 96400, and the difference is exactly the period. Otherwise the first
        // wait is a full period.
        if (!PlayerPrefs.HasKey(keyTimeStamp)) PlayerPrefs.SetInt(keyTimeStamp, startAvailable ? now - period : now);
        // a stamp from the future (a clock set wrong, an edited file) would hold the reward back for years,
        // and a negative count would be a day before the first
        else PlayerPrefs.GetIntInRange(keyTimeStamp, int.MinValue, now, now);
        // The result is unused here; the value is read again below. The HasKey check keeps an
        // unclaimed timer out of this step, so its count is still read as -1.
        if (PlayerPrefs.HasKey(keyContinuePeriods)) PlayerPrefs.GetIntInRange(keyContinuePeriods, 0, int.MaxValue, 0);
        continuePeriods = PlayerPrefs.HasKey(keyContinuePeriods) ? PlayerPrefs.GetInt(keyContinuePeriods) : -1;
    }

    public void Refresh()
    {
        // Ready from the exact second the period has passed: stamp 1000 and period 3600 give ready
        // at 4600. The subtraction is done in long so that a stamp far in the past cannot overflow
        // int.
        isReady = (long)Now - PlayerPrefs.GetInt(keyTimeStamp) >= period;
        continuePeriods = PlayerPrefs.HasKey(keyContinuePeriods) ? PlayerPrefs.GetInt(keyContinuePeriods) : -1;
    }

    /// <summary>
    /// Does not look at isReady, so the caller has to check it first. The fields isReady and
    /// continuePeriods keep their old values until Refresh reads the stored ones back.
    /// </summary>
    public void Claim()
    {
        PlayerPrefs.SetInt(keyTimeStamp, Now);
        // Counts on from the value last read by Init or Refresh, so -1 becomes 0 and 0 becomes 1.
        // Without a Refresh between two claims the same count would be stored twice.
        PlayerPrefs.SetInt(keyContinuePeriods, continuePeriods + 1);
    }

    public int GetTimeToClaim()
    {
        // Stamp 1000, period 3600 and now 2000 leave 2600 seconds. The sum is taken in long
        // because stamp plus period may exceed int; the result is then held between 0 and
        // int.MaxValue.
        long left = (long)PlayerPrefs.GetInt(keyTimeStamp) + period - Now;
        return left < 0 ? 0 : (int)Math.Min(left, int.MaxValue);
    }

    /// <summary>
    /// Carries over only the configured values. The copy has empty keys until its own Init, after
    /// which it shares the stored state of the source, having the same name.
    /// </summary>
    public ClaimTimerObject Copy() => new() { timerName = timerName, period = period, startAvailable = startAvailable };
}

public sealed class SpriteCollection
{
    public string listName = "";
    /// <summary>Sprite resource paths, read from the asset; missing sprites stay as null slots so positions hold.</summary>
    [JsonPropertyName("spriteList")] public List<string> spritePaths = new();
    [JsonIgnore] public List<Sprite?> spriteList = new();
}

public sealed class SpriteCollectionConfig
{
    public List<SpriteCollection> spriteCollectionList = new();
    [JsonIgnore] public Dictionary<string, Dictionary<string, Sprite>> spriteCollectionDictionary = new();

    public void Init()
    {
        spriteCollectionDictionary = new Dictionary<string, Dictionary<string, Sprite>>();
        foreach (var c in spriteCollectionList)
        {
            if (c == null) continue;
            c.spriteList = new List<Sprite?>(c.spritePaths.Count);
            var byName = new Dictionary<string, Sprite>();
            foreach (var p in c.spritePaths)
            {
                var s = string.IsNullOrEmpty(p) ? null : Resources.Load<Sprite>(p);
                // Null is added as well, so spriteList[i] belongs to spritePaths[i].
                c.spriteList.Add(s);
                // Keyed by the last part of the path, not by the sprite's own name. "A/gold" and
                // "B/gold" both become "gold": the later one wins here, while the list keeps both.
                if (s != null) byName[AssetName(p)] = s;
            }
            if (c.listName != null) spriteCollectionDictionary[c.listName] = byName;
        }
    }

    /// <summary>
    /// Returns null and logs an error for an unknown name, so callers must handle null.
    /// </summary>
    public Dictionary<string, Sprite>? GetSpriteDictionary(string name)
    {
        if (name != null && spriteCollectionDictionary.TryGetValue(name, out var d)) return d;
        Debugx.LogError("不包含指定名字的ui sprite 字典：" + name);
        return null;
    }

    /// <summary>
    /// Cuts after the last '/', so "UI/Icons/gold" gives "gold"; a path without a slash is returned
    /// whole, and an extension would be kept.
    /// </summary>
    internal static string AssetName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}

public sealed class MonsterModelCollection
{
    public string listName = "";
    /// <summary>Prefab resource paths of the display models, read from the asset; missing ones stay as null slots.</summary>
    [JsonPropertyName("modelList")] public List<string> modelPaths = new();
    [JsonIgnore] public List<GameObject?> modelList = new();
}

public sealed class MonsterModelCollectionConfig
{
    public List<MonsterModelCollection> monsterModelCollectionList = new();
    [JsonIgnore] public Dictionary<string, Dictionary<string, GameObject>> monsterModelCollectionDictionary = new();

    public void Init()
    {
        monsterModelCollectionDictionary = new Dictionary<string, Dictionary<string, GameObject>>();
        foreach (var c in monsterModelCollectionList)
        {
            if (c == null) continue;
            c.modelList = new List<GameObject?>(c.modelPaths.Count);
            var byName = new Dictionary<string, GameObject>();
            foreach (var p in c.modelPaths)
            {
                var m = string.IsNullOrEmpty(p) ? null : Resources.Load<GameObject>(p);
                c.modelList.Add(m);
                // Unlike sprites, models are keyed by the name of the loaded object, so renaming a
                // prefab's root object changes its lookup key.
                if (m != null) byName[m.name] = m;
            }
            if (c.listName != null) monsterModelCollectionDictionary[c.listName] = byName;
        }
    }

    /// <summary>
    /// An unknown name gives null without a log line, unlike GetSpriteDictionary.
    /// </summary>
    public Dictionary<string, GameObject>? GetModelDictionary(string name) =>
        name != null && monsterModelCollectionDictionary.TryGetValue(name, out var d) ? d : null;
}

/// <summary>The game's configuration asset "GameData/TaviGameData".</summary>
public sealed class TaviGameData : TaviScriptableObject
{
    public const string ResourcePath = "GameData/TaviGameData";

    public static TaviGameData? Instance { get; private set; }

    public NetworkConfig networkConfig = new();
    public List<ClaimTimerObject> claimTimerArray = new();
    public SceneTransitionConfig sceneTransitionConfig = new();
    public PluginManagerConfig pluginManagerConfig = new();
    public FontConfig fontConfig = new();
    /// <summary>Clip resource paths, read from the asset.</summary>
    [JsonPropertyName("toneAudioClipList")] public List<string> toneAudioClipPaths = new();
    [JsonPropertyName("musicAudioClipList")] public List<string> musicAudioClipPaths = new();
    /// <summary>
    /// Empty and missing paths are left out, so an index here need not match the one in
    /// toneAudioClipPaths.
    /// </summary>
    [JsonIgnore] public List<AudioClip> toneAudioClipList = new();
    [JsonIgnore] public List<AudioClip> musicAudioClipList = new();
    public SpriteCollectionConfig spriteCollectionConfig = new();
    /// <summary>
    /// TaviEventManager copies these names when it is constructed and ignores listeners and posts
    /// for any other name, so a new event key must be added here too.
    /// </summary>
    public List<string> eventKeyList = new();
    public TaviScriptableObject? gameConfig;
    public MonsterModelCollectionConfig monsterModelConfig = new();

    /// <summary>Address of the time-stamp endpoint; empty means the local clock.</summary>
    public string timeUrl = "";
    /// <summary>Seconds the time-stamp request may take.</summary>
    public float timeRequestTimeout = 10f;

    /// <summary>
    /// Dropping the instance on a world reset makes the next LoadShared load and initialise again.
    /// </summary>
    static TaviGameData() { GameLoop.WorldReset += () => Instance = null; }

    public override void Init()
    {
        // Set before the parts are initialised, so a LoadShared call made during their Init gets
        // this object instead of starting a second Init.
        Instance = this;
        sceneTransitionConfig.Init();
        fontConfig.Init();
        spriteCollectionConfig.Init();
        monsterModelConfig.Init();
        toneAudioClipList = LoadClips(toneAudioClipPaths);
        musicAudioClipList = LoadClips(musicAudioClipPaths);
        // Runs last, when fonts, sprites, models and clips are already in place; an asset without
        // this part is accepted.
        gameConfig?.Init();
    }

    private static List<AudioClip> LoadClips(List<string> paths)
    {
        var list = new List<AudioClip>(paths.Count);
        foreach (var p in paths)
        {
            if (string.IsNullOrEmpty(p)) continue;
            var clip = Resources.Load<AudioClip>(p);
            if (clip != null) list.Add(clip);
            else Debugx.LogWarning("Sound file missing: " + p);
        }
        return list;
    }

    /// <summary>
    /// The loaded asset; loads and initialises it when nobody has yet (tools and tests that run without the start-up routine).
    /// </summary>
    public static TaviGameData? LoadShared()
    {
        if (Instance != null) return Instance;
        var data = Resources.Load<TaviGameData>(ResourcePath);
        if (data == null) { Debugx.LogError("Configuration file missing: " + ResourcePath); return null; }
        // Init sets Instance, which is what lets later calls return early. A failed load stores
        // nothing, so each later call tries again.
        data.Init();
        return data;
    }
}

public sealed class HUDTextConfig
{
    public string resourcePath = "";
    public int initTextSize = 40;
    [JsonPropertyName("fonts")] public List<string> fontPaths = new();
    [JsonPropertyName("color")] public List<string> colorHex = new();
    [JsonIgnore] public List<Font?> fonts = new();
    [JsonIgnore] public List<Color> color = new();

    public void Init()
    {
        fonts = new List<Font?>(fontPaths.Count);
        foreach (var p in fontPaths) fonts.Add(string.IsNullOrEmpty(p) ? null : Resources.Load<Font>(p));
        color = new List<Color>(colorHex.Count);
        foreach (var h in colorHex)
        {
            // A malformed colour becomes white instead of being skipped, so later colours keep
            // their index: with a bad second entry, the third is still color[2].
            try { color.Add(Color.FromHex(h)); }
            catch (Exception e) when (e is FormatException or ArgumentException) { Debugx.LogError("Colour in the configuration is malformed: " + h); color.Add(Color.white); }
        }
    }
}

/// <summary>The game-specific part of the configuration, and the battle set-up the home screens hand to the fight scene.</summary>
public sealed class VexloreGameData : TaviScriptableObject
{
    /// <summary>
    /// Set only by Init, which TaviGameData.Init calls through gameConfig; null when the asset has
    /// no such part.
    /// </summary>
    public static VexloreGameData? Instance { get; private set; }

    public GameMode currentGameMode = GameMode.MainMission;
    public string currentStageId = "1001";
    public HUDTextConfig BloodTextConfig = new();
    [JsonPropertyName("BloodBarSprite")] public List<string> bloodBarSpritePaths = new();
    [JsonIgnore] public List<Sprite?> BloodBarSprite = new();

    static VexloreGameData() { GameLoop.WorldReset += () => Instance = null; }

    public override void Init()
    {
        Instance = this;
        BloodTextConfig.Init();
        BloodBarSprite = new List<Sprite?>(bloodBarSpritePaths.Count);
        // An empty path adds a null slot, so positions match bloodBarSpritePaths and readers must
        // expect null.
        foreach (var p in bloodBarSpritePaths) BloodBarSprite.Add(string.IsNullOrEmpty(p) ? null : Resources.Load<Sprite>(p));
    }
}

/*
 * Exercises text lookup by language, the font and scale a text component picks, and the audio
 * manager's tones, music and switches. The localization tests write small JSON files into a
 * temporary resource root, set the system language and compare the looked-up texts. The font tests
 * build a text object, give it language entries and then run a frame, after which the set-up is
 * checked. The audio tests put their own clip lists into the game data before adding the manager,
 * because its name tables are filled when it is added. The classes change global state such as the
 * system language and the preferences, so they share one collection.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters because
/// Application.systemLanguage, GameLoop and the preferences are static, and parallel tests would
/// overwrite each other's values.
/// </summary>
[Collection("World")]
public class FrameworkLocalizationTests : WorldTest
{
    /// <summary>
    /// Static because it runs as an argument to the base constructor, before the instance exists.
    /// The GUID in the folder name keeps one test from reading another's files.
    /// </summary>
    private static string MakeRoot(bool withEnglish)
    {
        var root = Path.Combine(Path.GetTempPath(), "vexlore-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "LTLocalization"));
        // The "note" key is not a number, so tests that load this file also show that such a key
        // does not disturb lookups by number.
        if (withEnglish) File.WriteAllText(Path.Combine(root, "LTLocalization", "EN.json"), "{\"1\":\"One\",\"2\":\"Two\",\"note\":\"x\"}");
        // Key 2 is left out on purpose: a Portuguese lookup of 2 has to be answered from EN.json.
        File.WriteAllText(Path.Combine(root, "LTLocalization", "PT.json"), "{\"1\":\"Um\"}");
        return root;
    }

    public FrameworkLocalizationTests() : base(MakeRoot(true)) { }

    /// <summary>
    /// Fallback works per key, not per file. With pt_BR, key 1 gives "Um" from PT.json while key 2
    /// is absent there and gives "Two". French has no file here, so both texts are English, yet the
    /// reported language stays FR.
    /// </summary>
    [Theory]
    [InlineData("pt_BR", LanguageType.PT, "Um", "Two")]
    [InlineData("ja_JP", LanguageType.EN, "One", "Two")]
    [InlineData("fr", LanguageType.FR, "One", "Two")]
    public void Texts_fall_back_to_english_per_key(string system, LanguageType expected, string one, string two)
    {
        Application.systemLanguage = system;
        Assert.Equal(one, LTLocalization.GetText(1));
        Assert.Equal(two, LTLocalization.GetText("2"));
        // Key 9 is in neither file, so the result is the marker followed by the key instead of
        // null or an exception.
        Assert.Equal("[NoDefine]9", LTLocalization.GetText(9));
        Assert.Equal(expected, LTLocalization.LanguageType);
        // The separate fallback table is null exactly when the language is English; for FR it must
        // exist, as both French lookups are answered in English.
        Assert.Equal(expected == LanguageType.EN, LTLocalization.Instance.defaultTextData == null);
    }

    [Fact]
    public void Without_any_file_every_lookup_is_undefined()
    {
        // Points the engine at the temp folder itself. MakeRoot writes one level deeper, so no
        // LTLocalization folder of its making is found directly under this root.
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, ResourcesRoot = Path.GetTempPath() });
        Application.systemLanguage = "en";
        Assert.Equal("[NoDefine]1", LTLocalization.GetText(1));
        Assert.Equal(1, LogCount("未检测到语言配置文件"));
    }

    /// <summary>
    /// The leading language part decides, whatever its case or leading blanks: "de_DE.UTF-8" gives
    /// GE and "fr:en" gives FR. English language names work too, even with a suffix, as
    /// "ChineseTraditional" shows. The enum names differ from the usual codes (th is TA, tr is TK,
    /// es is SP), so a code cannot simply be parsed as an enum name. Blank, numeric, unsupported or
    /// unrecognised input ends at EN.
    /// </summary>
    [Theory]
    [InlineData("zh_TW", LanguageType.CN)]
    [InlineData("de_DE.UTF-8", LanguageType.GE)]
    [InlineData("th", LanguageType.TA)]
    [InlineData("tr_TR", LanguageType.TK)]
    [InlineData("es", LanguageType.SP)]
    [InlineData("Russian", LanguageType.RU)]
    [InlineData("nl_NL", LanguageType.EN)]
    [InlineData("fr:en", LanguageType.FR)]
    [InlineData("zh-Hans", LanguageType.CN)]
    [InlineData("PT-br", LanguageType.PT)]
    [InlineData(" it_IT", LanguageType.IT)]
    [InlineData("Chinese (Simplified)", LanguageType.CN)]
    [InlineData("ChineseTraditional", LanguageType.CN)]
    [InlineData("", LanguageType.EN)]
    [InlineData("  ", LanguageType.EN)]
    [InlineData("_fr", LanguageType.EN)]
    [InlineData("12", LanguageType.EN)]
    [InlineData("frenchfrenchfrenchfrench", LanguageType.EN)]
    public void System_language_maps_onto_the_shipped_ones(string system, LanguageType expected) =>
        Assert.Equal(expected, LTLocalization.GetLanguageAB(system));

    [Fact]
    public void Shipped_files_have_the_same_keys_in_all_ten_languages()
    {
        var dir = Path.Combine(ShippedResources, "LTLocalization");
        // English serves as the reference key set for the comparison below.
        var en = LTLocalizationData.Parse(File.ReadAllText(Path.Combine(dir, "EN.json")))!.LanguageData;
        foreach (var lang in Enum.GetNames<LanguageType>())
        {
            // File names are the enum names, so adding a LanguageType member without shipping its
            // JSON file makes this read throw.
            var d = LTLocalizationData.Parse(File.ReadAllText(Path.Combine(dir, lang + ".json")))!.LanguageData;
            // Both sides are sorted, so the order of entries in a file is free, while a missing
            // key and a surplus key both fail.
            Assert.Equal(en.Keys.OrderBy(k => k), d.Keys.OrderBy(k => k));
            Assert.All(d.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
        }
    }

    [Fact]
    public void Non_numeric_key_empties_the_text_and_is_logged()
    {
        var go = new GameObject("t");
        var tr = go.AddComponent<TextRenderer>();
        var tt = go.AddComponent<TaviText>();
        // Starts from a visible text, so the empty string below proves the bad key cleared it and
        // did not merely leave it unset.
        tr.text = "old";
        go.ChangeLocalizationText("abc");
        Assert.Equal("", tr.text);
        Assert.False(tt.enabled);
        Assert.Equal(1, LogCount("目标的key值有问题,请配置本地化 当前keyabc"));
        // A literal text needs no key, so it is shown even though the bad key has just disabled
        // the TaviText.
        go.ChangeText("literal");
        Assert.Equal("literal", tr.text);
    }

    /// <summary>
    /// Surrounding white space and a plus sign are accepted, so "+1" reads as 1. Trailing letters,
    /// a decimal point and an empty key are refused, and so is 99999999999, which is above the int
    /// limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("2", "Two")]
    [InlineData(" 2", "Two")]
    [InlineData("2\r", "Two")] // a table cell read with its line end
    [InlineData("+1", "One")]
    [InlineData("2a", "")]
    [InlineData("", "")]
    [InlineData("2.0", "")]
    [InlineData("99999999999", "")]
    public void Text_keys_are_read_as_whole_numbers(string key, string shown)
    {
        Application.systemLanguage = "en";
        var go = new GameObject("t");
        var tr = go.AddComponent<TextRenderer>();
        var tt = go.AddComponent<TaviText>();
        tr.text = "old";
        go.ChangeLocalizationText(key);
        Assert.Equal(shown, tr.text);
        // An empty expected text stands for a refused key: the component is then disabled and one
        // message is logged, whereas a readable key leaves it enabled and logs none.
        Assert.Equal(shown != "", tt.enabled);
        Assert.Equal(shown == "" ? 1 : 0, LogCount("目标的key值有问题,请配置本地化 当前key" + key));
    }

    [Fact]
    public void A_document_that_is_not_an_object_is_logged_and_gives_nothing()
    {
        // Valid JSON with an array at its root is refused in the same way as the cut-off document
        // on the next line: null comes back and one message is logged for each, hence the count of
        // 2.
        Assert.Null(LTLocalizationData.Parse("[\"One\"]"));
        Assert.Null(LTLocalizationData.Parse("{\"1\": "));
        Assert.Equal(2, LogCount("Language file is malformed"));
        // A bad value costs just its own entry: the number 3 is not a string, so key 2 is dropped
        // while key 1 is kept.
        Assert.Equal(new[] { "1" }, LTLocalizationData.Parse("{\"1\":\"One\",\"2\":3}")!.LanguageData.Keys);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_still_reads()
    {
        var root = Path.Combine(Path.GetTempPath(), "vexlore-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "LTLocalization"));
        // UTF8Encoding(true) makes WriteAllText put the byte order mark before the opening brace.
        File.WriteAllText(Path.Combine(root, "LTLocalization", "EN.json"), "{\"1\":\"One\"}", new System.Text.UTF8Encoding(true));
        // The constructor has already set up a root with unmarked files, so the engine is reset
        // onto this one before the first lookup.
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, ResourcesRoot = root });
        Application.systemLanguage = "en";
        Assert.Equal("One", LTLocalization.GetText(1));
        Assert.Equal(0, LogCount("Language file is malformed"));
    }
}

[Collection("World")]
public class FrameworkTextFontTests : WorldTest
{
    /// <summary>
    /// Kept so that tests can compare fonts by reference with the shared configuration, or alter
    /// that configuration before a text sets itself up.
    /// </summary>
    private readonly TaviGameData _data;

    public FrameworkTextFontTests()
    {
        // Portuguese is the chosen language throughout this class, so an entry marked PT matches
        // and one marked CN is passed over.
        Application.systemLanguage = "pt_BR";
        _data = TaviGameData.LoadShared()!;
    }

    /// <summary>
    /// The key and entries are filled in before any frame runs, so the set-up checked after
    /// Frames(1) sees them. The scale of 3 differs from those in the entries, which shows whether a
    /// test's entry was applied.
    /// </summary>
    private static (GameObject go, TaviText tt) MakeText(params LanguageToFont[] fonts)
    {
        var go = new GameObject("t");
        go.AddComponent<TextRenderer>();
        var tt = go.AddComponent<TaviText>();
        tt.textKey = 1;
        tt.languageToFontArray.AddRange(fonts);
        go.transform.localScale = new Vector3(3, 3, 3);
        return (go, tt);
    }

    private static LanguageToFont Entry(LanguageType lang, string font, float scale) =>
        new() { languageType = lang, fontName = font, scalefactor = scale };

    [Fact]
    public void The_first_entry_of_the_chosen_language_gives_font_and_scale()
    {
        // CN is skipped, the first PT entry wins and the second PT entry is ignored. The factor
        // replaces the old scale instead of multiplying it: the result is 1.5, not 4.5.
        var (go, tt) = MakeText(Entry(LanguageType.CN, "CN", 2f), Entry(LanguageType.PT, "TA", 1.5f), Entry(LanguageType.PT, "CN", 0.5f));
        Frames(1);
        Assert.True(tt.isInit);
        Assert.Same(_data.fontConfig.GetFont("TA"), go.GetComponent<TextRenderer>()!.font);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.transform.localScale);
        Assert.Equal(LTLocalization.GetText(1), go.GetComponent<TextRenderer>()!.text);
    }

    [Fact]
    public void Without_an_entry_the_default_font_is_used_and_the_scale_is_left_alone()
    {
        var (go, tt) = MakeText(Entry(LanguageType.CN, "CN", 2f));
        Frames(1);
        Assert.True(tt.isInit);
        Assert.Same(_data.fontConfig.defaultFont, go.GetComponent<TextRenderer>()!.font);
        Assert.Equal(new Vector3(3, 3, 3), go.transform.localScale);
    }

    [Fact]
    public void An_unconfigured_font_is_logged_and_the_next_refresh_tries_again()
    {
        var entry = Entry(LanguageType.PT, "Nope", 2f);
        var (go, tt) = MakeText(entry);
        Frames(1);
        Assert.False(tt.isInit);
        Assert.Equal(1, LogCount("未配置对应语言的字体,语言：PT,字体名：Nope"));
        // The component holds this same entry object, so correcting the name here is enough.
        // Because isInit stayed false, Reset(2) looks for the font again as well as switching to
        // text 2.
        entry.fontName = "Default";
        tt.Reset(2);
        Assert.True(tt.isInit);
        Assert.Same(_data.fontConfig.GetFont("Default"), go.GetComponent<TextRenderer>()!.font);
        Assert.Equal(LTLocalization.GetText(2), go.GetComponent<TextRenderer>()!.text);
    }

    [Fact]
    public void A_missing_default_font_is_logged_and_leaves_the_text_uninitialised()
    {
        // MakeText gets no entries below, so the default font is the one the text needs; removing
        // it has to happen before the frame that sets the text up.
        _data.fontConfig.defaultFont = null;
        var (_, tt) = MakeText();
        Frames(1);
        Assert.False(tt.isInit);
        Assert.Equal(1, LogCount("Default font not set!"));
    }
}

[Collection("World")]
public class FrameworkAudioTests : WorldTest
{
    private readonly AudioManager _audio;

    /// <summary>
    /// 4410 zero samples at a rate of 44100 make a silent clip a tenth of a second long.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new short[4410], 1, 44100);

    public FrameworkAudioTests()
    {
        var data = TaviGameData.LoadShared()!;
        // 25 tones are more than the 20 that one window lets through, so the limit can be reached
        // with distinct names.
        data.toneAudioClipList = Enumerable.Range(0, 25).Select(i => Clip("T" + i)).ToList();
        data.musicAudioClipList = new List<AudioClip> { Clip("Music_HomeScene"), Clip("Music_FightScene") };
        _audio = new GameObject("fw").AddComponent<AudioManager>();
        Frames(1);
    }

    /// <summary>
    /// Tone windows are six frames long. This stops on the last frame of one, so a further
    /// Frames(1) reaches a multiple of 6: from frame 13 it runs to 17, and the next frame is 18.
    /// </summary>
    private void ToWindowEnd() { while (Time.frameCount % 6 != 5) Frames(1); }

    [Fact]
    public void Same_tone_five_times_in_a_window_plays_once()
    {
        ToWindowEnd();
        Frames(1);
        // The five requests fall on the first five frames of one window, so they count as repeats
        // of a single tone.
        for (int i = 0; i < 5; i++) { _audio.PlayTone("T3"); Frames(1); }
        Frames(1);
        Assert.Equal(1, _audio.TonesPlayed);
    }

    [Fact]
    public void The_21st_distinct_tone_of_a_window_is_dropped()
    {
        ToWindowEnd();
        Frames(1);
        // T0 to T19 fill the window and T20 is refused. It is not queued either: the count is
        // still 20 six frames later, and T20 has to be asked for again.
        for (int i = 0; i < 21; i++) _audio.PlayTone("T" + i);
        Frames(6);
        Assert.Equal(20, _audio.TonesPlayed);
        _audio.PlayTone("T20");
        Frames(6);
        Assert.Equal(21, _audio.TonesPlayed);
    }

    [Fact]
    public void Sound_off_plays_and_logs_nothing()
    {
        _audio.SoundStatus = false;
        // An unknown name is used because it would normally be logged; the silence shows that the
        // switch is honoured before a missing clip is reported.
        _audio.PlayTone("NoSuchTone");
        _audio.PlayTone("T1");
        Frames(6);
        Assert.Equal(0, _audio.TonesPlayed);
        Assert.Equal(0, LogCount("音效不存在"));
        Assert.Equal(0, PlayerPrefs.GetInt("sound"));
        _audio.SoundStatus = true;
        _audio.PlayTone("NoSuchTone");
        Assert.Equal(1, LogCount("音效不存在: NoSuchTone"));
    }

    [Fact]
    public void Music_switch_off_and_on_restarts_the_current_track()
    {
        _audio.PlayMusic("Music_HomeScene");
        Frames(3);
        Assert.True(_audio.MusicPlaying);
        _audio.MusicStatus = false;
        Assert.False(_audio.MusicPlaying);
        // While music is off, a request is remembered but not started. Switching on then starts
        // this later track from its beginning, not the one that was interrupted.
        _audio.PlayMusic("Music_FightScene");
        Assert.False(_audio.MusicPlaying);
        _audio.MusicStatus = true;
        Assert.True(_audio.MusicPlaying);
        Assert.Equal("Music_FightScene", _audio.LastMusicStarted);
        Assert.Equal(0f, _audio.MusicTime, 3);
    }

    [Fact]
    public void Music_names_are_remembered_even_while_music_is_off_and_restore_goes_back_one()
    {
        _audio.PlayMusic("Music_HomeScene");
        _audio.PlayMusic("Music_FightScene");
        // Restoring swaps the two names: the home track plays again and the fight track becomes
        // the previous one.
        _audio.RestoreMusic();
        Assert.Equal("Music_HomeScene", _audio.LastMusicStarted);
        Assert.Equal("Music_FightScene", _audio.lastMusicName);

        _audio.PlayMusic("Music_Nope");
        Assert.Equal(1, LogCount("音乐不存在: Music_Nope"));
        Assert.True(_audio.MusicPlaying); // the track before it goes on
        // A name without a clip still becomes the current one, so the next request moves
        // "Music_Nope" into lastMusicName although it never played.
        Assert.Equal("Music_Nope", _audio.currentMusicName);

        _audio.MusicStatus = false;
        _audio.PlayMusic("Music_HomeScene");
        Assert.Equal("Music_Nope", _audio.lastMusicName);
        Assert.Equal("Music_HomeScene", _audio.currentMusicName);
        Assert.Equal(0, PlayerPrefs.GetInt("music"));
    }

    [Fact]
    public void A_clip_name_seen_twice_is_warned_about_and_the_later_clip_takes_it()
    {
        var data = TaviGameData.Instance!;
        data.toneAudioClipList = new List<AudioClip> { Clip("A"), Clip("Dup"), Clip("Dup") };
        data.musicAudioClipList = new List<AudioClip> { Clip("M"), Clip("M") };
        var audio = new GameObject("fw2").AddComponent<AudioManager>();
        Assert.Same(audio, AudioManager.Instance);
        // The tables map a clip name to its index in the list. "Dup" sits at 1 and 2 and ends as
        // 2; "M" sits at 0 and 1 and ends as 1.
        Assert.Equal(2, audio.toneAudioClipDictionary["Dup"]);
        Assert.Equal(1, audio.musicAudioClipDictionary["M"]);
        Assert.Equal(1, LogCount("重复添加音效文件:Dup"));
        Assert.Equal(1, LogCount("重复添加音乐文件:M"));
        // The newer manager has taken over Instance, and destroying it leaves null; the manager
        // made in the constructor does not step back in.
        EngineObject.DestroyImmediate(audio.gameObject);
        Assert.Null(AudioManager.Instance);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)] // any non-zero value is on
    public void Switches_come_from_the_preferences_and_a_missing_one_is_stored_as_on(int storedSound, bool soundOn)
    {
        // Clears what the constructor's manager may have stored, so "music" is truly absent when
        // the second manager reads its switches.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("sound", storedSound);
        var audio = new GameObject("fw2").AddComponent<AudioManager>();
        Assert.Equal(soundOn, audio.SoundStatus);
        Assert.True(audio.MusicStatus);
        Assert.True(PlayerPrefs.HasKey("music"));
        Assert.Equal(1, PlayerPrefs.GetInt("music"));
        // Reading a switch does not rewrite it: a stored 7 counts as on and stays 7.
        Assert.Equal(storedSound, PlayerPrefs.GetInt("sound"));
    }

    [Fact]
    public void Music_pauses_while_the_game_is_in_the_background_and_goes_on_after()
    {
        _audio.PlayMusic("Music_HomeScene");
        Frames(2);
        Application.SetPaused(true);
        Assert.False(_audio.MusicPlaying);
        Application.SetPaused(false);
        Assert.True(_audio.MusicPlaying);
        _audio.MusicStatus = false;
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.False(_audio.MusicPlaying); // coming back does not override the player's switch
    }
}

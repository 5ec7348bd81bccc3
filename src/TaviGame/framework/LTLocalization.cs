using System.Text.Json;
using Vexlore.Engine;

namespace TaviGame;

public enum LanguageType { EN = 0, CN = 1, FR = 2, GE = 3, IT = 4, RU = 5, SP = 6, PT = 7, TA = 8, TK = 9 }

/// <summary>The texts of one language: key to text.</summary>
public sealed class LTLocalizationData
{
    public Dictionary<string, string> LanguageData = new();

    /// <summary>Reads a JSON object of key to text; members whose value is not text are skipped.</summary>
    public static LTLocalizationData? Parse(string json)
    {
        // editors on some desktops save UTF-8 with a byte order mark, which the JSON reader refuses
        if (json.Length > 0 && json[0] == '\uFEFF') json = json.Substring(1);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debugx.LogError("Language file is malformed: " + doc.RootElement.ValueKind);
                return null;
            }
            var d = new LTLocalizationData();
            foreach (var m in doc.RootElement.EnumerateObject())
                if (m.Value.ValueKind == JsonValueKind.String) d.LanguageData[m.Name] = m.Value.GetString()!;
            return d;
        }
        catch (JsonException e)
        {
            Debugx.LogError("Language file is malformed: " + e.Message);
            return null;
        }
    }
}

/// <summary>Texts by number in the player's language, English for whatever is missing.</summary>
public sealed class LTLocalization
{
    public const string ResourceFolder = "LTLocalization/";
    public const string NoDefine = "[NoDefine]";

    private static LTLocalization? mInstance;

    public string language = "en";
    public Dictionary<string, string>? textData;
    public Dictionary<string, string>? defaultTextData;

    public static LanguageType LanguageType { get; private set; } = LanguageType.EN;

    public static readonly string[] defaultFontNames =
        { "Droid Sans Fallback", "Droid Sans", "Heiti SC", "Helvetica", "华文细黑", "黑体", "宋体", "微软雅黑", "sans-serif" };

    static LTLocalization() { GameLoop.WorldReset += () => { mInstance = null; LanguageType = LanguageType.EN; }; }

    private LTLocalization() { }

    public static LTLocalization Instance => mInstance ??= Create();

    private static LTLocalization Create()
    {
        var l = new LTLocalization { language = Application.systemLanguage };
        var type = GetLanguageAB(l.language);
        l.ReadData(type);
        LanguageType = type;
        return l;
    }

    /// <summary>
    /// Maps the system language (an ISO code such as "pt_BR" or "zh", or an English language name) onto the shipped languages.
    /// Only the leading run of letters counts, so region, encoding, modifier and list suffixes ("fr:en", "zh-Hans",
    /// "Chinese (Simplified)") never hide the language; anything else is English.
    /// Our fonts ship with the game, so the system-font probe of phones is not needed here.
    /// </summary>
    public static LanguageType GetLanguageAB(string? systemLanguage)
    {
        if (string.IsNullOrEmpty(systemLanguage)) return LanguageType.EN;
        int start = 0;
        while (start < systemLanguage.Length && char.IsWhiteSpace(systemLanguage[start])) start++;
        int end = start;
        // the longest name we know is "chinesetraditional"; a longer run is not a language
        while (end < systemLanguage.Length && end - start <= 18 && char.IsAsciiLetter(systemLanguage[end])) end++;
        if (end == start || end - start > 18) return LanguageType.EN;
        var code = systemLanguage.Substring(start, end - start).ToLowerInvariant();
        switch (code)
        {
            case "zh": case "chinese": case "chinesesimplified": case "chinesetraditional": return LanguageType.CN;
            case "fr": case "french": return LanguageType.FR;
            case "de": case "german": return LanguageType.GE;
            case "it": case "italian": return LanguageType.IT;
            case "ru": case "russian": return LanguageType.RU;
            case "es": case "spanish": return LanguageType.SP;
            case "pt": case "portuguese": return LanguageType.PT;
            case "th": case "thai": return LanguageType.TA;
            case "tr": case "turkish": return LanguageType.TK;
            default: return LanguageType.EN;
        }
    }

    private void ReadData(LanguageType type)
    {
        var asset = Resources.Load<TextAsset>(ResourceFolder + type) ?? Resources.Load<TextAsset>(ResourceFolder + LanguageType.EN);
        if (asset == null) Debugx.LogError("未检测到语言配置文件");
        else textData = LTLocalizationData.Parse(asset.text)?.LanguageData;

        if (textData != null) MergeSections(textData, type);

        if (type != LanguageType.EN)
        {
            var en = Resources.Load<TextAsset>(ResourceFolder + LanguageType.EN);
            if (en != null) defaultTextData = LTLocalizationData.Parse(en.text)?.LanguageData;
            if (defaultTextData != null) MergeSections(defaultTextData, LanguageType.EN);
        }
        else defaultTextData = null;
    }

    /// <summary>
    /// The texts of each group of screens live in a file of their own ("LTLocalization/Home/EN"), so that the screens'
    /// texts can be edited apart; a section file that is missing is simply skipped.
    /// </summary>
    public static readonly string[] Sections = { "Home", "Lab", "Shop", "Services", "Guide", "Battle", "Desktop", "Net" };

    private static void MergeSections(Dictionary<string, string> into, LanguageType type)
    {
        foreach (var section in Sections)
        {
            var asset = Resources.Load<TextAsset>(ResourceFolder + section + "/" + type);
            if (asset == null) continue;
            var d = LTLocalizationData.Parse(asset.text);
            if (d == null) continue;
            foreach (var kv in d.LanguageData) into[kv.Key] = kv.Value;
        }
    }

    public static string GetText(string key)
    {
        if (key == null) return NoDefine;
        var l = Instance;
        if (l.textData != null && l.textData.TryGetValue(key, out var t)) return t;
        if (l.defaultTextData != null && l.defaultTextData.TryGetValue(key, out var d)) return d;
        return NoDefine + key;
    }

    public static string GetText(int key) => GetText(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

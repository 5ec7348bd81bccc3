using Vexlore.Engine;

namespace TaviGame;

/// <summary>Which font (and scale) a text uses in one language.</summary>
public sealed class LanguageToFont
{
    public LanguageType languageType;
    public string fontName = "";
    public Color fontColor = Color.white;
    public bool useDefaultFontColor = true;
    public float scalefactor = 1f;
}

/// <summary>Fills its text component from a localization key and picks the language's font.</summary>
public sealed class TaviText : MonoBehaviour
{
    public int textKey;
    public List<LanguageToFont> languageToFontArray = new();
    public bool isInit;

    private TextDisplay? _target;

    private TextDisplay? Target => _target ??= TextDisplay.Of(gameObject);

    // only the first frame fills the text: a screen that wrote its own text keeps it when the object is shown again
    protected override void Start() => Init();

    private bool Init()
    {
        if (isInit) return true;
        if (Target is not { } target) return false;
        target.text = LTLocalization.GetText(textKey);

        var fontConfig = TaviGameData.Instance?.fontConfig;
        var lang = LTLocalization.LanguageType;
        LanguageToFont? entry = null;
        for (int i = 0; i < languageToFontArray.Count; i++)
            if (languageToFontArray[i].languageType == lang) { entry = languageToFontArray[i]; break; }

        Font? font;
        if (entry != null)
        {
            font = fontConfig?.GetFont(entry.fontName);
            if (font == null)
            {
                Debugx.LogError("未配置对应语言的字体,语言：" + lang + ",字体名：" + entry.fontName);
                return false;
            }
            transform.localScale = Vector3.one * entry.scalefactor;
            if (!entry.useDefaultFontColor) target.color = entry.fontColor;
        }
        else
        {
            font = fontConfig?.defaultFont;
            if (font == null)
            {
                Debugx.LogError("Default font not set!");
                return false;
            }
        }
        target.font = font;
        isInit = true;
        return true;
    }

    public void SetValue()
    {
        Init();
        if (Target is { } target) target.text = LTLocalization.GetText(textKey);
    }

    public void Reset(int key)
    {
        textKey = key;
        SetValue();
    }
}

public static partial class ExtensionMethods
{
    /// <summary>Shows a literal text; the localized part is switched off so it does not overwrite it.</summary>
    public static void ChangeText(this GameObject? target, string text)
    {
        if (EngineObject.IsNull(target)) return;
        var tt = target!.GetComponent<TaviText>();
        if (tt != null) tt.enabled = false;
        if (TextDisplay.Of(target) is { } display) display.text = text;
    }

    public static void ChangeText(this Component? target, string text) => (target == null ? null : target.gameObject).ChangeText(text);

    public static void ChangeLocalizationText(this GameObject? target, int key)
    {
        if (EngineObject.IsNull(target)) return;
        var tt = target!.GetComponent<TaviText>();
        if (tt == null) return;
        tt.textKey = key;
        if (!tt.enabled) tt.enabled = true;
        tt.SetValue();
        if (!target.activeSelf) target.SetActive(true);
    }

    public static void ChangeLocalizationText(this GameObject? target, string key)
    {
        if (EngineObject.IsNull(target)) return;
        // surrounding blanks (a table cell read with its line end) still make a number
        if (int.TryParse(key, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int k))
        {
            target.ChangeLocalizationText(k);
            return;
        }
        var tt = target!.GetComponent<TaviText>();
        if (tt != null) tt.enabled = false;
        if (TextDisplay.Of(target) is { } display) display.text = "";
        Debugx.LogError("目标的key值有问题,请配置本地化 当前key" + key);
    }

    public static void ChangeLocalizationText(this Component? target, int key) => (target == null ? null : target.gameObject).ChangeLocalizationText(key);
    public static void ChangeLocalizationText(this Component? target, string key) => (target == null ? null : target.gameObject).ChangeLocalizationText(key);
}

/// <summary>The text display of an object, whether a UI text or a text in the world (a struct: screens set texts every frame).</summary>
public readonly struct TextDisplay
{
    private readonly Text? _ui;
    private readonly TextRenderer? _world;
    private TextDisplay(Text? ui, TextRenderer? world) { _ui = ui; _world = world; }

    public static TextDisplay? Of(GameObject go)
    {
        var ui = go.GetComponent<Text>();
        if (ui != null) return new TextDisplay(ui, null);
        var w = go.GetComponent<TextRenderer>();
        return w != null ? new TextDisplay(null, w) : null;
    }

    public string text
    {
        get => _ui?.text ?? _world!.text;
        set { if (_ui != null) _ui.text = value; else _world!.text = value; }
    }

    public Font? font
    {
        get => _ui != null ? _ui.font : _world!.font;
        set { if (_ui != null) _ui.font = value; else _world!.font = value; }
    }

    public Color color
    {
        get => _ui != null ? _ui.color : _world!.color;
        set { if (_ui != null) _ui.color = value; else _world!.color = value; }
    }
}

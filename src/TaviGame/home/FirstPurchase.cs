using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The one-time starter offer: coins and a monster. It credits its own product and closes after any attempt.</summary>
public class FirstPurchase : BaseView
{
    public const string OfferRowId = "7";
    public const string KeyFirstPurchaseOver = "FIRST_PURCHASE_IS_OVER";

    public Button? closeBtn;
    public Button? buyBtn;
    public Text? goldText;
    public Image? monsterIcon;
    public Text? costText;
    public Text? monsterName;

    private TaviEventHandler? _onIap;

    public override void InitOnce(BaseContext context)
    {
        Init();
        Register();
    }

    public void Init()
    {
        closeBtn = ViewParts.Button(transform, "BG/button_Close");
        buyBtn = ViewParts.Button(transform, "BG/Button");
        goldText = ViewParts.Text(transform, "BG/gold/goldText");
        monsterIcon = transform.Find("BG/diamond/diamondText")?.gameObject.GetComponent<Image>();
        costText = ViewParts.Text(transform, "BG/Button/Text");
        monsterName = ViewParts.Text(transform, "BG/diamond/Name");
        var gd = GameData.Instance;
        if (gd == null || !gd.firstPurchaseDataDictionary.TryGetValue(OfferRowId, out var row)) return;
        if (buyBtn != null)
        {
            gd.iapProductDictionary.TryGetValue(row.price, out var product);
            (buyBtn.gameObject.GetComponent<ButtonIap>() ?? buyBtn.gameObject.AddComponent<ButtonIap>()).Init(product);
        }
        if (goldText != null) goldText.text = ShopUi.Count(row.gold);
        if (monsterIcon != null)
        {
            monsterIcon.sprite = ShopUi.MonsterIcon(row.diamond);
            var frame = transform.Find("BG/diamond")?.gameObject.GetComponent<Image>();
            if (frame != null) frame.sprite = ShopUi.Sprite("Frame" + ShopUi.TierOfMonster(row.diamond.ToString(CultureInfo.InvariantCulture)));
        }
        if (monsterName != null) monsterName.text = ShopUi.MonsterName(row.diamond);
    }

    public void Register() => ViewParts.OnClick(closeBtn, OnClickClose);

    public void OnClickClose()
    {
        ViewParts.PlayTone("UI_Click");
        ContextManager.Instance.Pop();
    }

    protected override void OnEnable()
    {
        _onIap ??= Success;
        TaviEventManager.Instance.AddListener(TaviEventKey.iap_event, _onIap);
    }

    protected override void OnDisable()
    {
        if (_onIap != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.iap_event, _onIap);
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    public void Success(object? sender, EventArgs? args)
    {
        if (args is IapEventArgs e && e.Success && e.iapProductId == TaviIAPManager.FirstPurchaseProductId)
        {
            var gd = GameData.Instance;
            if (gd != null && gd.firstPurchaseDataDictionary.TryGetValue(OfferRowId, out var row))
            {
                var g = new Grant("starter offer") { coins = row.gold };
                g.monsters.Add(row.diamond.ToString(CultureInfo.InvariantCulture));
                if (!PlayerPrefs.HasKey(KeyFirstPurchaseOver))
                {
                    g.prefsInt[MaxAdsManager.ShowAdsKey] = 0;
                    g.prefsString[KeyFirstPurchaseOver] = "1";
                }
                GrantJournal.Pay(g);
                TaviIAPManager.ApplyAdsSwitch(g);
            }
        }
        if (ContextManager.Instance.PeekOrNull() is FirstPurchaseContext) ContextManager.Instance.Pop();
    }

    [ViewTemplate(FirstPurchaseContext.ViewPath)]
    public static GameObject Build()
    {
        var root = ShopUi.Root("FirstBuy");
        var view = root.gameObject.AddComponent<FirstPurchase>();
        var bg = ShopUi.Skin("BG", root, new Vector2(0, -20), new Vector2(1280, 820), "Panel", ShopUi.PanelFallback);
        ShopUi.DropIn(view, bg.gameObject);
        ShopUi.Title(bg.transform, 380, ShopUi.Words("Shop.StarterOffer", "Starter offer"), ShopUi.Red, 760);
        ShopUi.RoundBtn("button_Close", bg.transform, new Vector2(600, 370), 110, "Icon_Close");
        var once = ShopUi.Skin("Once", bg.transform, new Vector2(0, 250), new Vector2(560, 70), "Button_Yellow", ShopUi.Gold);
        ShopUi.Label("Text", once.transform, new Vector2(0, 3), new Vector2(520, 56), ShopUi.Words("Shop.FirstBuyOnce", "Only once!"), 36, Color.white, 3f);

        ShopUi.Skin("Inner", bg.transform, new Vector2(0, 10), new Vector2(1120, 360), "PanelInner", ShopUi.InnerFallback);

        var gold = UIBuilder.CreateRect("gold", bg.transform, new Vector2(-280, 20), new Vector2(420, 320));
        ShopUi.Skin("Glow", gold, new Vector2(0, 30), new Vector2(320, 320), "Glow", Color.clear, new Color(1f, 0.9f, 0.4f, 0.8f));
        ShopUi.Skin("Coin", gold, new Vector2(0, 40), new Vector2(190, 190), "Texture/UI/CoinPack4", ShopUi.Gold);
        ShopUi.Label("goldText", gold, new Vector2(0, -115), new Vector2(400, 80), "x0", 60, ShopUi.Gold, 4f);

        ShopUi.Label("Plus", bg.transform, new Vector2(0, 40), new Vector2(120, 120), "+", 110, Color.white, 5f);

        var diamond = ShopUi.Skin("diamond", bg.transform, new Vector2(280, 50), new Vector2(230, 230), "Frame2", Color.white);
        var icon = UIBuilder.CreateImage("diamondText", diamond.transform, Vector2.zero, new Vector2(190, 190), Color.white);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        ShopUi.Label("Name", diamond.transform, new Vector2(0, -150), new Vector2(400, 70), "", 44, Color.white, 4f);

        ShopUi.Label("NoAds", bg.transform, new Vector2(0, -225), new Vector2(1000, 56),
            ShopUi.Words("Shop.FirstBuyNoAds", "Any purchase also ends the ad breaks between battles."), 32, ShopUi.DarkText, 0f);
        ShopUi.Btn("Button", bg.transform, new Vector2(0, -320), new Vector2(440, 130), "Button_Green", ShopUi.Green, "", 54);
        return root.gameObject;
    }
}

/*
 * Builds the coin shop's object tree and fills it from the recharge table when the view is
 * initialised. Build and Box lay out a panel, six pack boxes in a grid and a close button, all
 * under fixed names; InitOnce then finds those same parts by path, so a renamed or re-parented
 * object must be changed in both places. Table row, product, icon and box are matched by position,
 * with box names counting from 1 and indexes from 0. Payment itself is left to the ButtonIap on
 * each box, which receives its product here.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The coin shop: six coin packs, each paid through the store. The packs' coins are credited by the purchase results.</summary>
public class BuyCoinView : BaseView
{
    /// <summary>
    /// InitOnce ends by reading indexes 0 to 5 into the numbered fields, so a smaller value would
    /// throw there and a larger one would leave the extra boxes without a field.
    /// </summary>
    public const int Boxes = 6;
    public const string ItemPanel = "Items/Mask/ItemPanel/Box_";

    public Text? goldCount1, goldCount2, goldCount3, goldCount4, goldCount5, goldCount6;
    public readonly List<Image> coinIcons = new();
    public ButtonIap? buttonIap, buttonIap1, buttonIap2, buttonIap3, buttonIap4, buttonIap5;
    public Button? closeButton;
    /// <summary>
    /// Shares the list held by GameData rather than copying it; its order decides which box shows
    /// which pack, and row 0 is the baseline for Bonus.
    /// </summary>
    public List<RechargeData> shopData = new();

    public override void InitOnce(BaseContext context)
    {
        var gd = GameData.Instance;
        shopData = gd?.rechargeDataList ?? new List<RechargeData>();
        var counts = new Text?[Boxes];
        var pays = new ButtonIap?[Boxes];
        // The list is only ever appended to below, so a second call without this would hold the
        // icons twice.
        coinIcons.Clear();
        for (int k = 1; k <= Boxes; k++)
        {
            string box = ItemPanel + k.ToString(CultureInfo.InvariantCulture);
            counts[k - 1] = ViewParts.Text(transform, box + "/Bg_1/ItemDisplay/Count");
            var icon = transform.Find(box + "/Bg_1/ItemDisplay/Icon")?.gameObject.GetComponent<Image>();
            if (icon != null) coinIcons.Add(icon);
            var pay = transform.Find(box + "/Pay");
            pays[k - 1] = pay == null ? null : pay.gameObject.GetComponent<ButtonIap>() ?? pay.gameObject.AddComponent<ButtonIap>();
            // A box without a table row keeps what Box gave it, the "x0" count and the hidden
            // bonus badge, and its pay button is recorded but gets no Init call.
            if (k - 1 >= shopData.Count) continue;
            var row = shopData[k - 1];
            if (counts[k - 1] != null) counts[k - 1]!.text = ShopUi.Count(row.diamondCount);
            if (icon != null)
            {
                icon.sprite = ShopUi.CoinIcon(k - 1);
                icon.SetNativeSize();
            }
            // Stays null when there is no game data or the id has no store product; Init is still
            // called with that null.
            IapProduct? product = null;
            if (gd != null) gd.iapProductDictionary.TryGetValue(row.rechargeId, out product);
            pays[k - 1]?.Init(product);
            var bonus = transform.Find(box + "/Bonus");
            var bonusText = transform.Find(box + "/Bonus/Text")?.gameObject.GetComponent<Text>();
            int extra = Bonus(k - 1);
            bonus?.gameObject.SetActive(extra > 0);
            if (bonusText != null) bonusText.text = "+" + extra.ToString(CultureInfo.InvariantCulture) + "%";
        }
        (goldCount1, goldCount2, goldCount3, goldCount4, goldCount5, goldCount6) = (counts[0], counts[1], counts[2], counts[3], counts[4], counts[5]);
        (buttonIap, buttonIap1, buttonIap2, buttonIap3, buttonIap4, buttonIap5) = (pays[0], pays[1], pays[2], pays[3], pays[4], pays[5]);
        closeButton = ViewParts.Button(transform, "Button_Close");
        ViewParts.OnClick(closeButton, () => { ViewParts.PlayTone("UI_Click"); ContextManager.Instance.Pop(); });
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    /// <summary>How many percent more coins per unit of money a pack gives than the first one (rounded).</summary>
    public int Bonus(int index)
    {
        // With 100 coins for 1.00 in the first pack and 600 for 5.00 in this one, the rates are
        // 100 and 120, so the result is 20.
        var gd = GameData.Instance;
        if (gd == null || index <= 0 || index >= shopData.Count || shopData.Count == 0) return 0;
        if (!gd.iapProductDictionary.TryGetValue(shopData[0].rechargeId, out var first) || !gd.iapProductDictionary.TryGetValue(shopData[index].rechargeId, out var p)) return 0;
        // Keeps both divisions and the later division by baseRate away from zero.
        if (first.Price <= 0f || p.Price <= 0f || shopData[0].diamondCount <= 0) return 0;
        double baseRate = shopData[0].diamondCount / (double)first.Price;
        double rate = shopData[index].diamondCount / (double)p.Price;
        // A pack with a worse rate than the first gives 0, which InitOnce shows as no badge; exact
        // halves round to the even number, so 12.5 becomes 12.
        return Math.Max(0, (int)Math.Round((rate / baseRate - 1.0) * 100.0));
    }

    [ViewTemplate(BuyCoinContext.ViewPath)]
    public static GameObject Build()
    {
        var root = ShopUi.Root("Shop");
        var view = root.gameObject.AddComponent<BuyCoinView>();
        var panel = ShopUi.Skin("Panel", root, new Vector2(0, -30), new Vector2(1560, 900), "Panel", ShopUi.PanelFallback);
        ShopUi.DropIn(view, panel.gameObject);
        ShopUi.Title(panel.transform, 420, ShopUi.Words("Shop.ShopTitle", "Coin shop"), ShopUi.Blue, 720);
        ShopUi.Skin("Icon", panel.transform, new Vector2(-300, 436), new Vector2(100, 100), "Icon_Shop", Color.white);
        // the view finds its parts from its root, so the packs and the close button sit beside the panel
        var items = UIBuilder.CreateRect("Items", root, new Vector2(0, -30), new Vector2(1440, 900));
        ShopUi.RoundBtn("Button_Close", root, new Vector2(730, 380), 110, "Icon_Close");
        var mask = UIBuilder.CreateStretched("Mask", items);
        var itemPanel = UIBuilder.CreateStretched("ItemPanel", mask);
        for (int k = 1; k <= Boxes; k++)
        {
            // Three boxes to a row: k = 5 gives column 1, row 1, and so position (0, -220).
            int col = (k - 1) % 3, row = (k - 1) / 3;
            Box(itemPanel, k, new Vector2(-470 + col * 470, 160 - row * 380));
        }
        // Items is the panel's sibling, not its child, so it has to be passed on separately from
        // the panel.
        ShopUi.AlsoDrop(view, items.gameObject);
        return root.gameObject;
    }

    private static void Box(Transform parent, int k, Vector2 pos)
    {
        var box = UIBuilder.CreateRect("Box_" + k.ToString(CultureInfo.InvariantCulture), parent, pos, new Vector2(440, 360));
        var bg = ShopUi.Skin("Bg_1", box, new Vector2(0, 40), new Vector2(420, 280), "PanelInner", ShopUi.InnerFallback);
        ShopUi.Skin("Glow", bg.transform, new Vector2(0, 20), new Vector2(280, 220), "Glow", Color.clear, new Color(1f, 0.9f, 0.5f, 0.7f));
        var display = UIBuilder.CreateStretched("ItemDisplay", bg.transform);
        var icon = UIBuilder.CreateImage("Icon", display, new Vector2(0, 25), new Vector2(160, 160), Color.white, ShopUi.Sprite("Coin"));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        ShopUi.Label("Count", display, new Vector2(0, -95), new Vector2(380, 70), "x0", 52, ShopUi.Gold, 4f);
        var bonus = ShopUi.Skin("Bonus", box, new Vector2(150, 150), new Vector2(130, 64), "Button_Red", ShopUi.Red);
        ShopUi.Label("Text", bonus.transform, new Vector2(0, 3), new Vector2(116, 50), "", 32, Color.white, 3f);
        bonus.gameObject.SetActive(false);
        ShopUi.Btn("Pay", box, new Vector2(0, -140), new Vector2(320, 110), "Button_Green", ShopUi.Green, "", 46);
    }
}

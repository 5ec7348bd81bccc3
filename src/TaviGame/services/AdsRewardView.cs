/*
 * Offers the player coins and one ad point for watching a rewarded advertisement. Build makes the
 * object tree, and InitOnce finds the buttons and the coin text in it by path, so names and
 * nesting in Build must match those paths. The confirm button's AdsButton plays the advertisement
 * and calls Watched, which pays through GrantJournal and then closes the view; Cancel closes it
 * without paying.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The free-coins pop-up: watch an advertisement for the coins of global value "18" and an ad point.</summary>
public class AdsRewardView : BaseView
{
    public const string ConfirmPath = "bg/Button_confirm";
    public const string CancelPath = "bg/Button_cancel";
    public const string StampKey = "stampKey";
    public const string CoinsGlobalId = "18";

    public AdsButton? confirmButton;
    public Button? cancelButton;
    public Text? coinsText;

    /// <summary>Set once the advertisement paid; a second report pays nothing.</summary>
    public bool paid;

    public override void InitOnce(BaseContext context)
    {
        var confirm = transform.Find(ConfirmPath);
        if (confirm != null)
        {
            confirmButton = confirm.gameObject.GetComponent<AdsButton>() ?? confirm.gameObject.AddComponent<AdsButton>();
            // Init looks up the child "notice" and hides it, so the notice must exist by now;
            // without it the button still waits for an advertisement but shows no loading line.
            confirmButton.Init(Watched);
        }
        else Debugx.LogError("View element missing: " + ConfirmPath);
        cancelButton = ViewParts.Button(transform, CancelPath);
        ViewParts.OnClick(cancelButton, Cancel);
        coinsText = ViewParts.Text(transform, "bg/Reward/Count");
        if (coinsText != null) coinsText.text = "+" + Coins.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    /// <summary>Coins one watched advertisement gives.</summary>
    public static int Coins
    {
        get
        {
            var gd = GameData.Instance;
            // A missing row or an empty value gives 0: the pop-up then shows "+0", and a watched
            // advertisement still earns its ad point.
            if (gd == null || !gd.globalDataDictionary.TryGetValue(CoinsGlobalId, out var row) || row.value.Length == 0) return 0;
            return (int)row.value[0];
        }
    }

    public void Watched()
    {
        if (paid) return;
        // Set before paying, so a repeated call, even one made while Pay or Close runs, stops at
        // the check above.
        paid = true;
        // The ad point is granted here, which is why the button uses AdsButton directly:
        // ButtonWatchAds adds a point of its own, and the player would get two.
        var g = new Grant("advertisement gift") { ads = 1, coins = Coins };
        g.prefsInt[StampKey] = TimeManager.CurrentTimeStamp;
        GrantJournal.Pay(g);
        Close();
    }

    public void Cancel()
    {
        ViewParts.PlayTone("UI_Click");
        Close();
    }

    private static void Close()
    {
        // Pops only when this view's context is on top; otherwise the call would take away some
        // other view.
        if (ContextManager.Instance.PeekOrNull() is AdsRewardViewContext) ContextManager.Instance.Pop();
    }

    [ViewTemplate(AdsRewardViewContext.ViewPath)]
    public static GameObject Build()
    {
        var root = ShopUi.Root("AdsRewardView");
        var view = root.gameObject.AddComponent<AdsRewardView>();
        var bg = ShopUi.Skin("bg", root, new Vector2(0, -10), new Vector2(900, 700), "Panel", ShopUi.PanelFallback);
        ShopUi.DropIn(view, bg.gameObject);
        ShopUi.Title(bg.transform, 320, ShopUi.Words("Services.FreeCoinsTitle", "Free coins"), ShopUi.Orange);

        var inner = ShopUi.Skin("Reward", bg.transform, new Vector2(0, 50), new Vector2(760, 330), "PanelInner", ShopUi.InnerFallback);
        ShopUi.Skin("Glow", inner.transform, new Vector2(-160, 20), new Vector2(300, 300), "Glow", Color.clear, new Color(1f, 0.9f, 0.4f, 0.7f));
        ShopUi.Skin("Coin", inner.transform, new Vector2(-160, 20), new Vector2(170, 170), "Coin", ShopUi.Gold);
        ShopUi.Label("Count", inner.transform, new Vector2(110, 60), new Vector2(320, 110), "+0", 80, ShopUi.Gold, 4f, TextAnchor.MiddleLeft);
        ShopUi.Skin("AdPoint", inner.transform, new Vector2(20, -50), new Vector2(70, 70), "AdPoint", ShopUi.Purple);
        // Fixed text that has to agree with the ads = 1 paid in Watched, unlike the coin count,
        // which InitOnce fills in.
        ShopUi.Label("AdPointText", inner.transform, new Vector2(175, -50), new Vector2(230, 70), "+1", 50, Color.white, 3f, TextAnchor.MiddleLeft);
        ShopUi.Label("Hint", inner.transform, new Vector2(0, -130), new Vector2(700, 60),
            ShopUi.Words("Services.FreeCoinsHint", "Watch a short video to the end to get them."), 30, ShopUi.DarkText, 0f);

        ShopUi.Btn("Button_cancel", bg.transform, new Vector2(-200, -230), new Vector2(340, 130), "Button_Red", ShopUi.Red, ShopUi.Words("Services.NoThanks", "No, thanks"), 40);
        var confirm = ShopUi.IconBtn("Button_confirm", bg.transform, new Vector2(200, -230), new Vector2(380, 130), "Button_Green", ShopUi.Green, "Icon_Ads", ShopUi.Words("Services.WatchVideo", "Watch"), 42);
        ButtonWatchAds.AddNotice(confirm.transform);
        return root.gameObject;
    }
}

using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The dialog that sells the next battle place, for coins or for ad points. Built anew at every opening.</summary>
public class UnlockPlaceView : BaseView
{
    public const string AdsPath = "BG/BG/AdsUnlock";
    public const string GoldPath = "BG/BG/GoldUnlock";
    public const string ClosePath = "BG/BG/Close";

    public Button? btn_AdsPay;
    public Button? btn_GoldPay;
    public Button? quitButton;

    /// <summary>The price row of the place after the <paramref name="placeCount"/> open ones, or null when the table has none.</summary>
    public static BattleFieldData? PriceRow(int placeCount)
    {
        var list = GameData.Instance?.battleFieldDataList;
        return list != null && placeCount >= 0 && placeCount < list.Count ? list[placeCount] : null;
    }

    public override void InitOnce(BaseContext context)
    {
        btn_AdsPay = HomeUi.FindButton(transform, AdsPath);
        btn_GoldPay = HomeUi.FindButton(transform, GoldPath);
        quitButton = HomeUi.FindButton(transform, ClosePath);
        var row = PriceRow(HomeUi.Profile?.BattlePlacesCount ?? 0);
        if (row == null) Debugx.LogError("No price row for battle place " + (HomeUi.Profile?.BattlePlacesCount ?? 0).ToString(CultureInfo.InvariantCulture));
        Success = () => DeployView.Instance?.UnlockBattlePlaceSuccess();
        // a place with no price row cannot be bought: both buttons stay off
        (btn_GoldPay?.gameObject.GetComponent<ButtonCoin>() ?? btn_GoldPay?.gameObject.AddComponent<ButtonCoin>())?.Init(row, Paid, row == null);
        (btn_AdsPay?.gameObject.GetComponent<ButtonAds>() ?? btn_AdsPay?.gameObject.AddComponent<ButtonAds>())?.Init(row, Paid, row == null);
        if (row == null)
        {
            if (btn_GoldPay != null) btn_GoldPay.interactable = false;
            if (btn_AdsPay != null) btn_AdsPay.interactable = false;
        }
        HomeUi.OnClick(quitButton, () => { HomeUi.Click(); ContextManager.Instance.Pop(); });
        var place = transform.Find("BG/BG/Place")?.gameObject.GetComponent<Text>();
        if (place != null)
            place.text = string.Format(CultureInfo.InvariantCulture, LTLocalization.GetText("Home.PlaceNumber"), (HomeUi.Profile?.BattlePlacesCount ?? 0) + 1);
    }

    /// <summary>What a paid unlock runs; the deploy screen's success by default.</summary>
    public Action? Success;

    public override void OnExit(BaseContext context) => DestroySelf();
    public override void OnPause(BaseContext context) => gameObject.SetActive(false);
    public override void OnResume(BaseContext context) => gameObject.SetActive(true);

    private void Paid() => Success?.Invoke();
}

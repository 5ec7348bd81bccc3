using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The dialog that sells the next battle place, for coins or for ad points. Built anew at every opening.</summary>
public class UnlockPlaceView : BaseView
{
    public const string AdsPath = "BG/BG/AdsUnlock";
    public const string GoldPath = "BG/BG/GoldUnlock";
    public const string ClosePath = "BG/BG/Close";
    public const string CoinShortageKey = "14";
    public const string AdsShortageKey = "20";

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
        if (row == null) Debugx.LogError("没有战斗位价格: " + (HomeUi.Profile?.BattlePlacesCount ?? 0).ToString(CultureInfo.InvariantCulture));
        Success = () => DeployView.Instance?.UnlockBattlePlaceSuccess();
        BindCoins(btn_GoldPay, row);
        BindAds(btn_AdsPay, row);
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

    private Text? _goldPrice, _adsPrice;
    private BattleFieldData? _row;
    private TaviEventHandler? _goldRefresh;

    // the coin and ad-point pay buttons of the shop can take these over; they follow the same rules
    private void BindCoins(Button? b, BattleFieldData? row)
    {
        _row = row;
        if (b == null) return;
        _goldPrice = b.transform.Find("Price")?.gameObject.GetComponent<Text>();
        b.interactable = row != null;
        HomeUi.OnClick(b, PayCoins);
        RefreshPrices();
    }

    private void BindAds(Button? b, BattleFieldData? row)
    {
        if (b == null) return;
        _adsPrice = b.transform.Find("Price")?.gameObject.GetComponent<Text>();
        b.interactable = row != null;
        HomeUi.OnClick(b, PayAds);
        RefreshPrices();
    }

    protected override void OnEnable()
    {
        _goldRefresh ??= (_, _) => RefreshPrices();
        TaviEventManager.Instance.AddListener(TaviEventKey.GoldRefresh, _goldRefresh);
        RefreshPrices();
    }

    protected override void OnDisable()
    {
        if (_goldRefresh != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GoldRefresh, _goldRefresh);
    }

    private void RefreshPrices()
    {
        var p = HomeUi.Profile;
        if (_row == null || p == null) return;
        if (_goldPrice != null)
        {
            _goldPrice.text = _row.GoldNeed.ToString(CultureInfo.InvariantCulture);
            _goldPrice.color = p.Coins >= _row.GoldNeed ? new Color(0.6f, 1f, 0.55f) : new Color(1f, 0.5f, 0.45f);
        }
        if (_adsPrice != null)
        {
            _adsPrice.text = _row.AdsNeed.ToString(CultureInfo.InvariantCulture);
            _adsPrice.color = p.Ads >= _row.AdsNeed ? new Color(0.6f, 1f, 0.55f) : new Color(1f, 0.5f, 0.45f);
        }
    }

    public void PayCoins()
    {
        HomeUi.Click();
        var p = HomeUi.Profile;
        if (p == null || _row == null) return;
        if (p.Coins < _row.GoldNeed)
        {
            ContextManager.Instance.Push(new CommonTipContext(CoinShortageKey, false, false, true));
            return;
        }
        p.Coins -= _row.GoldNeed;
        Success?.Invoke();
    }

    public void PayAds()
    {
        HomeUi.Click();
        var p = HomeUi.Profile;
        if (p == null || _row == null) return;
        if (p.Ads < _row.AdsNeed)
        {
            ContextManager.Instance.Push(new CommonTipContext(AdsShortageKey, true, false, false));
            return;
        }
        p.Ads -= _row.AdsNeed;
        RefreshPrices();
        Success?.Invoke();
    }
}

using Vexlore.Desktop.Rendering;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// The texts the shop and service screens write while they run, and the platform screens built outside the view
/// templates (advertisement, store dialog, leaderboard), laid out with the real fonts in every language.
/// </summary>
[Collection("World")]
public sealed class ServicesTextFitTests : ServicesWorldTest
{
    private readonly ITextMeasurer before = TextMetrics.Measurer;
    private readonly FontLibrary fonts = new();

    public ServicesTextFitTests() { TextMetrics.Measurer = fonts; }

    public override void Dispose()
    {
        TextMetrics.Measurer = before;
        Application.systemLanguage = "en";
        fonts.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Running_texts_and_platform_screens_fit_in_every_language()
    {
        var faults = new List<string>();
        int labels = 0;
        foreach (var (type, code) in TextFitTests.Languages)
        {
            Relaunch();
            Start(language: code);
            Assert.Equal(type, LTLocalization.LanguageType);

            // an advertisement in each of its states
            foreach (var rewarded in new[] { true, false })
            {
                if (rewarded) Plugins.ShowRewardAds(null);
                else { AdsManager.drawPercent = () => 0; AdsManager.adsDisable = false; Assert.True(AdsManager.RequestInterstitial(AdsPosition.GameMiddle)); }
                var ad = Ads.Overlay!;
                Frames(1);
                labels += TextFitTests.Check("Advertisement", type, ad.transform, faults);
                Seconds(ad.Length + 0.1f);
                labels += TextFitTests.Check("Advertisement", type, ad.transform, faults);
                ad.Skip();
                Frames(2);
            }

            // sign-in: the longest wait and the ready line
            var sign = Open<SignView>(new SignContext());
            var next = sign.nextGift!;
            next.text = ShopUi.Format("Shop.SignNext", "", "6.23:59:59");
            labels += TextFitTests.Check("Signin", type, next.transform.parent!, faults, next);
            next.text = ShopUi.Words("Shop.SignReady", "");
            labels += TextFitTests.Check("Signin", type, next.transform.parent!, faults, next);
            Stack.Pop();

            // the monster pack after a purchase: the names of the longest-named monsters and the closing line
            var pack = Open<MonsterCompactView>(new MonsterCompactContext());
            int longest = 100;
            for (int id = 100; id <= 124; id++) if (ShopUi.MonsterName(id).Length > ShopUi.MonsterName(longest).Length) longest = id;
            pack.draw = (_, _) => longest;
            pack.Success(null, new IapEventArgs(true, TaviIAPManager.MonsterPackProductId));
            labels += TextFitTests.Check("MonsterPack", type, pack.transform, faults);
            Stack.Pop();

            // the loading notice of an advertisement button
            var free = Open<AdsRewardView>(new AdsRewardViewContext());
            var notice = free.confirmButton!.notice!;
            notice.text = AdsButton.LoadingText + "99";
            notice.gameObject.SetActive(true);
            labels += TextFitTests.Check("AdsRewardView", type, notice.transform.parent!, faults, notice);
            Stack.Pop();

            // the store's dialog for every product
            foreach (var p in GameData.Instance!.iapProductList)
            {
                TaviIAPManager.Instance!.BuyProduct(p.Id);
                var dialog = Store.Dialog!;
                labels += TextFitTests.Check("StoreDialog " + p.Id, type, dialog.transform, faults);
                dialog.Cancel();
                Frames(1);
            }

            // the leaderboard full, and empty
            var lines = new List<LeaderboardEntry>();
            for (int i = 0; i < LeaderboardOverlay.Rows; i++)
                lines.Add(new LeaderboardEntry { player = new string('W', LocalGameServices.MaxNameLength), score = 99999, date = "2026-12-24T10:00:00Z" });
            var board = LeaderboardOverlay.OpenWith(lines, "W");
            labels += TextFitTests.Check("Leaderboard", type, board.transform, faults);
            board.Close();
            var empty = LeaderboardOverlay.OpenWith(new List<LeaderboardEntry>(), "W");
            labels += TextFitTests.Check("Leaderboard", type, empty.transform, faults);
            empty.Close();
            Frames(1);
        }
        Assert.True(labels > 0);
        Assert.True(faults.Count == 0, faults.Count + " texts do not fit:\n" + string.Join("\n", faults));
    }
}

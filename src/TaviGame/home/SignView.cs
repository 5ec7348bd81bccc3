/*
 * Shows seven day cards and pays the next gift when its card is tapped. Build makes the object
 * tree, and GetElements later finds the parts again by name, so the names in both must match.
 * OnEnter calls ButtonRefs, which draws the cards from the claim timer; a tap runs Claim, which
 * pays the reward and stores the new count in one grant, and Update keeps the countdown current.
 * The state that ties this together is the timer's ContinuePeriods: -1 before the first claim,
 * afterwards the zero-based index of the day claimed last.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The seven-day sign-in: one gift per claim period, days in order; the seventh claim ends the programme for good.
/// The waiting time comes from the "DailyGift" claim timer.
/// </summary>
public class SignView : BaseView
{
    public const string TimerName = "DailyGift";
    /// <summary>
    /// Preference that becomes 1 with the claim of day 7; a missing entry reads as 0. Once it is
    /// set, Claim refuses and the countdown line stays empty.
    /// </summary>
    public const string KeyDailyGiftEnd = "dailygiftend";
    public const int Days = 7;
    /// <summary>
    /// Least length, in layout units, that GetElements gives the longer side of a coin picture; the
    /// next constant does the same for monsters.
    /// </summary>
    public const float PictureSize = 170f;
    public const float MonsterPictureSize = 250f;

    /// <summary>Outline of the day that can be claimed now.</summary>
    public static readonly Color ReadyOutline = new(30f / 255f, 90f / 255f, 184f / 255f, 1f);
    /// <summary>Outline of claimed, waiting and later days.</summary>
    public static readonly Color DoneOutline = new(197f / 255f, 102f / 255f, 12f / 255f, 1f);

    /// <summary>
    /// This list and the two below are filled together, so one index means the same card in all
    /// three; index 0 is day 1. The markers in tras are the claimed stamps, those in yellows the
    /// dimming covers.
    /// </summary>
    public readonly List<Button> btns_daies = new();
    public readonly List<GameObject> tras = new();
    public readonly List<GameObject> yellows = new();
    /// <summary>
    /// These single fields are filled only when all seven cards were found; the logic in this class
    /// works on the lists instead.
    /// </summary>
    public Button? day1, day2, day3, day4, day5, day6, day7;
    public GameObject? mask1, mask2, mask3, mask4, mask5, mask6, mask7;
    public GameObject? yellow1, yellow2, yellow3, yellow4, yellow5, yellow6, yellow7;
    public Text? title;
    public Image? titleImg;
    public Button? btn_close;
    public Text? nextGift;
    public List<SignInData> signInDataList = new();

    /// <summary>
    /// Seconds last written to the countdown line. Setting it to -1 makes the next RefreshWait
    /// write the text again.
    /// </summary>
    private int _shownWait = -1;

    public override void InitOnce(BaseContext context)
    {
        // Must come first: SetActive attaches its handlers to the buttons collected here.
        GetElements();
        SetActive();
    }

    public override void OnEnter(BaseContext context)
    {
        base.OnEnter(context);
        gameObject.SetActive(true);
        ButtonRefs();
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    /// <summary>
    /// Looked up anew on each use and null while there is no timer helper, so callers check for
    /// that.
    /// </summary>
    private static ClaimTimerObject? Timer => ClaimTimerHelper.Instance?.GetClaimTimer(TimerName);

    public void GetElements()
    {
        signInDataList = GameData.Instance?.signInDataList ?? new List<SignInData>();
        title = ViewParts.Text(transform, "box/box_title/Text");
        titleImg = transform.Find("box/box_title/Image")?.gameObject.GetComponent<Image>();
        btn_close = ViewParts.Button(transform, "box/Button_close");
        nextGift = ViewParts.Text(transform, "box/Next");
        // Emptied first, so a second call does not append the cards again and break the match
        // between index and day.
        btns_daies.Clear();
        tras.Clear();
        yellows.Clear();
        for (int d = 1; d <= Days; d++)
        {
            var t = transform.Find("box/Days/day" + d.ToString(CultureInfo.InvariantCulture));
            var b = t?.gameObject.GetComponent<Button>();
            // A card without its object or Button is logged and left out of all three lists.
            if (t == null || b == null) { Debugx.LogError("View element missing: day" + d); continue; }
            btns_daies.Add(b);
            // Unlike the optional parts, the mask and the cover must exist on each card, or the
            // lookup throws.
            tras.Add(t.Find("mask" + d.ToString(CultureInfo.InvariantCulture))!.gameObject);
            yellows.Add(t.Find("yellow" + d.ToString(CultureInfo.InvariantCulture))!.gameObject);
        }
        if (btns_daies.Count == Days)
        {
            (day1, day2, day3, day4, day5, day6, day7) = (btns_daies[0], btns_daies[1], btns_daies[2], btns_daies[3], btns_daies[4], btns_daies[5], btns_daies[6]);
            (mask1, mask2, mask3, mask4, mask5, mask6, mask7) = (tras[0], tras[1], tras[2], tras[3], tras[4], tras[5], tras[6]);
            (yellow1, yellow2, yellow3, yellow4, yellow5, yellow6, yellow7) = (yellows[0], yellows[1], yellows[2], yellows[3], yellows[4], yellows[5], yellows[6]);
        }

        // Stops at the shorter of cards and data rows: with seven cards and five rows, days 6 and
        // 7 keep the look they were built with.
        for (int d = 1; d <= btns_daies.Count && d <= signInDataList.Count; d++)
        {
            var r = signInDataList[d - 1];
            var b = btns_daies[d - 1].transform;
            var coin = b.Find("Text_coin")?.gameObject.GetComponent<Text>();
            var pic = b.Find("diamonds")?.gameObject.GetComponent<Image>();
            // Marks a coin row, whose goldCount is the amount; other rows give one monster. Claim
            // tests goldCount for -1 instead, so a row must hold -1 in exactly one of the two
            // fields for the card and the payout to agree.
            if (r.diamondCount == -1)
            {
                if (coin != null) coin.text = ShopUi.Count(r.goldCount);
                if (pic != null && int.TryParse(r.icon, NumberStyles.Integer, CultureInfo.InvariantCulture, out var icon)) pic.sprite = ShopUi.CoinIcon(icon);
            }
            else
            {
                if (coin != null) coin.text = ShopUi.Count(1);
                if (pic != null && int.TryParse(r.icon, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) pic.sprite = ShopUi.MonsterIcon(id);
            }
            if (pic == null) continue;
            pic.SetNativeSize();
            // small pictures are shown larger, so a monster reads as well as a pile of coins
            var sz = pic.rectTransform.sizeDelta;
            float m = Math.Max(sz.x, sz.y);
            float want = r.diamondCount == -1 ? PictureSize : MonsterPictureSize;
            // Only enlarges: a coin picture of 100 by 80 gets 170 / 100 = 1.7, one of 200 by 200
            // stays at 1. The test for m above zero avoids dividing by an empty size.
            pic.transform.localScale = m > 0f && m < want ? Vector3.one * (want / m) : Vector3.one;
        }
        ViewParts.OnClick(btn_close, () => { ViewParts.PlayTone("UI_Click"); ContextManager.Instance.Pop(); });
    }

    public void SetActive()
    {
        Debugx.Log("SetActive");
        for (int i = 0; i < btns_daies.Count; i++)
        {
            // A copy for each pass, because the lambda captures variables, not values; using i
            // directly would give every button the loop's final value.
            int day = i + 1;
            ViewParts.OnClick(btns_daies[i], () => Claim(day));
        }
    }

    /// <summary>Shows each day as claimed, next (ready or waiting) or later, from the timer's count.</summary>
    public void ButtonRefs()
    {
        Debugx.Log("ButtonRefs");
        var timer = Timer;
        // Brings the timer up to date before its count and readiness are read.
        timer?.Refresh();
        // Without a timer the cards are drawn as before the first claim.
        int p = timer?.ContinuePeriods ?? -1;
        bool ready = timer?.IsReady ?? false;
        // In C# the remainder keeps the sign, so -1 stays -1 and means nothing claimed. A count of
        // 2 gives n = 2: days 1 to 3 are claimed and day 4 (index 3) is next. A count of 6 marks
        // all seven as claimed.
        int n = p % Days;
        for (int i = 0; i < btns_daies.Count; i++)
        {
            var b = btns_daies[i];
            if (i <= n)
            {
                Show(tras[i], true);
                b.interactable = false;
                yellows[i].SetActive(true);
                Outline(i, DoneOutline);
            }
            else if (i == n + 1)
            {
                Show(tras[i], false);
                // The first gift needs no waiting time, so day 1 opens even if the timer is not
                // ready.
                if (n == -1 || ready)
                {
                    b.interactable = true;
                    yellows[i].SetActive(false);
                    Outline(i, ReadyOutline);
                }
                else
                {
                    b.interactable = false;
                    yellows[i].SetActive(true);
                    Outline(i, DoneOutline);
                }
            }
            else
            {
                b.interactable = false;
                Show(tras[i], false);
                yellows[i].SetActive(true);
                Outline(i, DoneOutline);
            }
        }
        // Starts at index 1 so that day 1 keeps the state set above: before the first claim it is
        // open although the timer is not ready.
        if (!ready)
            for (int i = 1; i < btns_daies.Count; i++)
            {
                yellows[i].SetActive(true);
                btns_daies[i].interactable = false;
            }
        ShowClaim();
        _shownWait = -1;
        RefreshWait();
    }

    public const string ClaimPath = "Claim";

    // the day that can be taken now says so
    private void ShowClaim()
    {
        // Follows the interactable flag, so it has to run after the flags have changed, as it does
        // in ButtonRefs and Claim.
        foreach (var b in btns_daies) b.transform.Find(ClaimPath)?.gameObject.SetActive(b.interactable);
    }

    /// <summary>The claim of a day button. The reward follows the claim count, whichever button is pressed.</summary>
    public void Claim(int day)
    {
        var timer = Timer;
        if (timer == null) return;
        // the buttons already refuse early taps; this also holds against any other way in
        timer.Refresh();
        // Refuses once the programme has ended, or while a later gift is still waiting. A count of
        // -1 skips the readiness test, matching the first gift in ButtonRefs.
        if (PlayerPrefs.GetInt(KeyDailyGiftEnd, 0) == 1 || (timer.ContinuePeriods != -1 && !timer.IsReady))
        {
            Debugx.Log("The sign-in gift is not ready yet");
            return;
        }
        ViewParts.PlayTone("UI_Click");
        // The pressed button decides which card is marked as claimed; the reward index k below
        // comes from the count. In the normal case they agree: with a count of 2, day 4 is open
        // and both are 3.
        int i = day - 1;
        if (i >= 0 && i < btns_daies.Count)
        {
            btns_daies[i].interactable = false;
            Show(tras[i], true);
            yellows[i].SetActive(true);
        }
        ShowClaim();
        // The day after the last claimed one: a count of -1 gives 0 (day 1), a count of 5 gives 6
        // (day 7).
        int k = (timer.ContinuePeriods + 1) % Days;
        // Without a data row for that day nothing is paid and the count does not move.
        if (k < 0 || k >= signInDataList.Count) return;
        var r = signInDataList[k];
        var g = new Grant("sign-in day " + (k + 1).ToString(CultureInfo.InvariantCulture));
        // In a monster row diamondCount holds the monster's id, not an amount.
        if (r.goldCount == -1) g.monsters.Add(r.diamondCount.ToString(CultureInfo.InvariantCulture));
        else g.coins = r.goldCount;
        // what Claim() on the timer stores, written with the reward so neither is kept without the other
        g.prefsInt[timer.keyTimeStamp] = TimeManager.CurrentTimeStamp;
        // The new count equals the index of the day just paid, so ButtonRefs will draw it as
        // claimed.
        g.prefsInt[timer.keyContinuePeriods] = timer.ContinuePeriods + 1;
        bool last = day == Days;
        // The end flag travels in the same grant as the reward and the count.
        if (last) g.prefsInt[KeyDailyGiftEnd] = 1;
        GrantJournal.Pay(g);
        if (k < btns_daies.Count) Outline(k, DoneOutline);
        // Sent after Pay, so listeners run once the grant with the end flag has been handed over.
        if (last) TaviEventManager.Instance.PostNotification(TaviEventKey.DAILYGIFT_END, this, EventArgs.Empty);
        // The new time and count went into the grant's preference entries, not into the timer
        // object, so it has to be refreshed before the countdown reads it.
        timer.Refresh();
        _shownWait = -1;
        RefreshWait();
    }

    /// <summary>
    /// Runs each frame, but the text is rebuilt only when the number of whole seconds changes.
    /// </summary>
    protected override void Update() => RefreshWait();

    // the time to the next gift, under the days
    private void RefreshWait()
    {
        if (nextGift == null) return;
        var timer = Timer;
        if (timer == null || PlayerPrefs.GetInt(KeyDailyGiftEnd, 0) == 1) { nextGift.text = ""; return; }
        // Before the first claim there is nothing to wait for, so the line says the gift is ready.
        int wait = timer.ContinuePeriods == -1 ? 0 : timer.GetTimeToClaim();
        if (wait == _shownWait) return;
        _shownWait = wait;
        // From 86400 seconds on the format includes days, because hh alone drops them: 90000
        // seconds show as 1.01:00:00, while 3725 show as 01:02:05.
        nextGift.text = wait <= 0
            ? ShopUi.Words("Shop.SignReady", "Your gift is ready!")
            : ShopUi.Format("Shop.SignNext", "Next gift in {0}", TimeSpan.FromSeconds(wait).ToString(wait >= 86400 ? @"d\.hh\:mm\:ss" : @"hh\:mm\:ss", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Hides by scale zero and leaves the object's active state alone; DayCard starts the stamp
    /// hidden in the same way.
    /// </summary>
    private static void Show(GameObject marker, bool shown) => marker.transform.localScale = shown ? Vector3.one : Vector3.zero;

    /// <summary>
    /// Colours the day and amount labels together; an index without a card is ignored.
    /// </summary>
    private void Outline(int index, Color c)
    {
        if (index < 0 || index >= btns_daies.Count) return;
        var b = btns_daies[index].transform;
        var d = b.Find("Text_day")?.gameObject.GetComponent<Text>();
        var coin = b.Find("Text_coin")?.gameObject.GetComponent<Text>();
        if (d != null) d.outlineColor = c;
        if (coin != null) coin.outlineColor = c;
    }

    /// <summary>
    /// Object names are the contract with GetElements, Outline and ShowClaim: renaming one here
    /// makes their lookups miss it.
    /// </summary>
    [ViewTemplate(SignContext.ViewPath)]
    public static GameObject Build()
    {
        var root = ShopUi.Root("Signin");
        var view = root.gameObject.AddComponent<SignView>();
        var box = ShopUi.Skin("box", root, new Vector2(0, -30), new Vector2(1540, 900), "Panel", ShopUi.PanelFallback);
        ShopUi.DropIn(view, box.gameObject);

        var titleBox = ShopUi.Skin("box_title", box.transform, new Vector2(0, 420), new Vector2(760, 150), "TitleRibbon", ShopUi.Orange, ShopUi.Orange);
        // Moved to the front of the child list so that it is drawn behind the title, although it
        // is created later.
        ShopUi.Skin("Glow", box.transform, new Vector2(0, 430), new Vector2(600, 240), "Glow", Color.clear, new Color(1f, 0.95f, 0.6f, 0.5f)).transform.SetAsFirstSibling();
        ShopUi.Label("Text", titleBox.transform, new Vector2(55, 8), new Vector2(470, 100), ShopUi.Words("Shop.SignTitle", "Daily gift"), 62, Color.white, 4f);
        ShopUi.Skin("Image", titleBox.transform, new Vector2(-260, 12), new Vector2(100, 100), "Icon_SignIn", Color.white);
        ShopUi.RoundBtn("Button_close", box.transform, new Vector2(720, 410), 110, "Icon_Close");

        var days = UIBuilder.CreateRect("Days", box.transform, new Vector2(0, -10), new Vector2(1440, 720));
        // One entry per day, so the array must hold at least Days entries. Cards 320 wide stand
        // 360 apart, leaving gaps of 40; day 7 takes two places, 2 * 320 + 40 = 680, centred at
        // 360 between 180 and 540.
        var spots = new (Vector2 pos, Vector2 size)[]
        {
            (new Vector2(-540, 180), new Vector2(320, 340)), (new Vector2(-180, 180), new Vector2(320, 340)),
            (new Vector2(180, 180), new Vector2(320, 340)), (new Vector2(540, 180), new Vector2(320, 340)),
            (new Vector2(-540, -190), new Vector2(320, 340)), (new Vector2(-180, -190), new Vector2(320, 340)),
            (new Vector2(360, -190), new Vector2(680, 340)),
        };
        for (int d = 1; d <= Days; d++) DayCard(days, d, spots[d - 1].pos, spots[d - 1].size);

        ShopUi.Label("Next", box.transform, new Vector2(0, -405), new Vector2(1200, 56), "", 34, ShopUi.DarkText, 0f);
        return root.gameObject;
    }

    /// <summary>
    /// Children are drawn in the order they are created, so the cover dims the picture and texts,
    /// while the stamp and the claim label stay bright above it.
    /// </summary>
    private static void DayCard(Transform parent, int day, Vector2 pos, Vector2 size)
    {
        string d = day.ToString(CultureInfo.InvariantCulture);
        bool big = day == Days;
        var card = ShopUi.Skin("day" + d, parent, pos, size, big ? "Button_Purple" : "Button_Blue", big ? ShopUi.Purple : ShopUi.Blue);
        // The card itself receives the tap; the picture, the cover and the claim label have this
        // switched off so they do not catch it.
        card.raycastTarget = true;
        var b = card.gameObject.AddComponent<Button>();
        b.targetGraphic = card;
        b.transition = Selectable.Transition.ColorTint;
        var c = b.colors;
        // White leaves a disabled card untinted; the locked look comes from the cover alone.
        c.disabledColor = Color.white;
        b.colors = c;

        var inner = ShopUi.Skin("Inner", card.transform, new Vector2(0, -8), size - new Vector2(40, 110), "PanelInner", ShopUi.InnerFallback);
        if (big) ShopUi.Skin("Glow", inner.transform, Vector2.zero, new Vector2(300, 300), "Glow", Color.clear, new Color(1f, 0.85f, 0.4f, 0.8f));
        var dayText = ShopUi.Label("Text_day", card.transform, new Vector2(0, size.y / 2 - 36), new Vector2(size.x - 40, 56),
            ShopUi.Format("Shop.SignDay", "Day {0}", d), 40, Color.white, 3f);
        dayText.outlineColor = DoneOutline;
        // Shown until GetElements puts in the day's own sprite, which it does when the row's icon
        // is a number.
        var pic = UIBuilder.CreateImage("diamonds", card.transform, new Vector2(0, 0), new Vector2(150, 150), Color.white, ShopUi.Sprite("Coin"));
        pic.raycastTarget = false;
        pic.preserveAspect = true;
        var coin = ShopUi.Label("Text_coin", card.transform, new Vector2(0, -size.y / 2 + 58), new Vector2(size.x - 60, 60), "x0", 44, Color.white, 3f);
        coin.outlineColor = DoneOutline;

        var cover = ShopUi.Skin("yellow" + d, card.transform, Vector2.zero, size, big ? "Button_Purple" : "Button_Blue", new Color(0.3f, 0.22f, 0.15f, 0.45f), new Color(0.22f, 0.16f, 0.12f, 0.5f));
        cover.raycastTarget = false;
        var marker = UIBuilder.CreateRect("mask" + d, card.transform, Vector2.zero, size);
        var stamp = ShopUi.Skin("Stamp", marker, new Vector2(0, 0), new Vector2(150, 150), "ButtonRound", ShopUi.Green, new Color(0.45f, 0.85f, 0.35f));
        ShopUi.Skin("Check", stamp.transform, Vector2.zero, new Vector2(100, 100), "Icon_Check", Color.white);
        marker.localScale = Vector3.zero;

        // over the lower part of the picture, clear of the reward count; the card takes the tap
        var claim = ShopUi.Skin(ClaimPath, card.transform, new Vector2(0, -44), new Vector2(230, 72), "Button_Green", ShopUi.Green, Color.white);
        claim.raycastTarget = false;
        ShopUi.Label("Text", claim.transform, new Vector2(0, 3), new Vector2(190, 56), LTLocalization.GetText("Home.Claim"), 38, Color.white, 3f);
        claim.gameObject.AddComponent<Pulse>();
        // Starts hidden; ShowClaim turns it on for a card that can be tapped.
        claim.gameObject.SetActive(false);
    }
}

/*
 * Brings started battles to awkward moments and checks what is left behind: the stage and spawn
 * count, the profile's coins, the result view's texts, the side marks and the damage numbers.
 * Several tests call PauseWorld and then go on ticking frames, and the wave change still advances
 * under it. Deaths are mostly reported by posting the event, which lets a test empty a side at a
 * chosen frame. Result views are then read through UIManager by their path, so they must have been
 * opened first.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Leaving a battle, its coins, the endless result, and telling the sides and the numbers apart.</summary>
[Collection("World")]
public class BattleFaultsTests : FightSceneTest
{
    /// <summary>
    /// The view must already exist under this path. The ! only quiets the compiler, so a missing
    /// component shows up as a null error at its first use.
    /// </summary>
    private static T ViewOf<T>(string path) where T : BaseView => UIManager.Instance.UIDict[path].GetComponent<T>()!;

    /// <summary>
    /// Posts the event without touching the unit's blood; what happens next is the work of the
    /// listeners.
    /// </summary>
    private static void ReportDead(Character unit) =>
        TaviEventManager.Instance.PostNotification(TaviEventKey.CHARACTER_DEAD, unit,
            new DeathEventArgs { Character = unit, TeamType = unit.TeamType });

    private static void KillAll(List<Character> side)
    {
        // Goes over a copy, because a listener may take the unit out of its team list during the
        // loop, and changing a list while it is enumerated throws.
        foreach (var u in new List<Character>(side)) ReportDead(u);
    }

    private static void LeaveFromPause()
    {
        ContextManager.Instance.Push(new PauseContext());
        // The pause view needs frames to come up before its Exit can be called directly.
        Tick(2);
        ViewOf<PauseView>(PauseContext.ViewPath).Exit();
    }

    [Theory]
    [InlineData(20)]    // the wave is cleared, the change has not started
    [InlineData(130)]   // the loading mask is up
    public void LeavingAnEndlessRunDuringTheWaveChange_SpawnsNothingAndKeepsTheStage(int framesIntoTheChange)
    {
        StartBattle("2000", "endless");
        TimeController.Instance!.PauseWorld();
        KillAll(Loader.OpponentTeamList);
        Tick(framesIntoTheChange);
        // Stage and spawn count are read after the wave change has begun and before leaving, so a
        // change that carried on after the exit would show as a difference.
        string stage = VexloreGameData.Instance!.currentStageId;
        int spawned = Loader.totalCount;

        LeaveFromPause();
        // These 360 frames are far more than the 130 of the later case, which gives a surviving
        // wave change time to spawn.
        Tick(45 * 8);

        Assert.IsType<WinViewContext>(ContextManager.Instance.PeekOrNull());
        Assert.Empty(Loader.OpponentTeamList);
        Assert.Equal(spawned, Loader.totalCount);
        Assert.Equal(stage, VexloreGameData.Instance.currentStageId);
        Assert.False(View.pushMask!.gameObject.activeSelf);
        Assert.NotEqual(0, View.shownBackground);
    }

    [Fact]
    public void CoinsStillFlyingWhenTheRunEnds_ArePaidAtOnceAndShownInTheTotal()
    {
        StartBattle("2000", "endless");
        TimeController.Instance!.PauseWorld();
        var profile = GameData.Instance!.CurrentProfile!;
        int coins = profile.Coins;
        var drops = DropPackManager.Instance!;
        var unit = Loader.OpponentTeamList[0];
        drops.Drop(unit, new DropItem { cashType = GameCashType.GOLD, currency = 40 }, unit.transform.position);
        drops.Drop(unit, new DropItem { cashType = GameCashType.GOLD, currency = 25 }, unit.transform.position);
        Tick(3);
        Assert.True(drops.CoinsInFlight > 0);
        Assert.Equal(coins, profile.Coins);   // still in the air

        LeaveFromPause();
        var win = ViewOf<WinView>(WinViewContext.ViewPath);
        // The two drops, 40 and 25, are paid when the run ends and not when they would have
        // landed. The view shows the run's gain of 65, not the profile's total.
        Assert.Equal(coins + 65, profile.Coins);
        Assert.Equal("+65", win.goldEndlessText!.text);
        Assert.Equal(0, drops.CoinsInFlight);

        Tick(45 * 4);   // nothing lands later to be paid twice
        Assert.Equal(coins + 65, profile.Coins);
        Assert.Equal(65, drops.TotalGold);
    }

    [Theory]
    [InlineData(5, 3)]   // short of the best: the best is shown
    [InlineData(1, 3)]   // past it: a new best
    [InlineData(0, 0)]   // nothing killed, no best yet
    public void TheEndlessResultAfterTheTeamFell_ShowsTheRunNotAVictory(int bestBefore, int kills)
    {
        StartBattle("2000", "endless");
        TimeController.Instance!.PauseWorld();
        // The battle is already running, so both the stored score, kept as text, and the view's
        // own copy of the best must be set to agree.
        GameData.Instance!.CurrentProfile!.EndlessScore = bestBefore.ToString();
        View.bestAtStart = bestBefore;
        // Counts kills through the view alone; the opponents on the field are left as they are.
        for (int i = 0; i < kills; i++) View.EnemyDead();
        KillAll(Loader.PlayerTeamList);
        Assert.True(RunUntilOutcome(45 * 5));
        Tick(2);

        var win = ViewOf<WinView>(WinViewContext.ViewPath);
        var title = win.transform.Find(WinView.TitlePath)!.gameObject.GetComponent<Text>()!;
        Assert.Equal(LTLocalization.GetText(WinView.EndlessTitleKey), title.text);
        Assert.NotEqual(LTLocalization.GetText("130"), title.text);
        for (int i = 0; i < 3; i++) Assert.False(win.transform.Find("BG/BG/Star" + i)!.gameObject.activeSelf);
        Assert.True(win.transform.Find("BG/BG/EndlessIcon")!.gameObject.activeSelf);
        Assert.Equal(kills.ToString(), win.highKillNumText!.text);
        int best = Math.Max(bestBefore, kills);
        // A new best needs strictly more kills: 3 against 1 shows the new best text, 3 against 5
        // shows "Best: 5", and 0 against 0 shows "Best: 0".
        string expected = kills > bestBefore ? LTLocalization.GetText(WinView.NewBestKey) : "Best: " + best;
        Assert.Equal(expected, win.bestText!.text);
    }

    [Fact]
    public void EachSideStandsOnAMarkOfItsOwnShapeAndFacesTheOther()
    {
        StartBattle("1001", "main", "10001,10201,10301");
        Assert.NotEmpty(Loader.PlayerTeamList);
        Assert.NotEmpty(Loader.OpponentTeamList);
        Sprite? ally = null, enemy = null;
        // Pairs each side with its expected team and facing, where 1 is towards positive x and -1
        // towards negative x.
        foreach (var (side, team, facing) in new[] { (Loader.PlayerTeamList, TeamType.Player, 1), (Loader.OpponentTeamList, TeamType.Opponent, -1) })
            foreach (var u in side)
            {
                var mark = u.transform.Find(SideMarker.ChildName)!.gameObject.GetComponent<SideMarker>()!;
                Assert.Equal(team, mark.Side);
                Assert.True(mark.Renderer!.enabled);
                Assert.Equal(facing, u.FacingDirection);
                // the mark's arrow points the way its side faces
                Assert.Equal(facing, MathF.Sign(mark.transform.localScale.x));
                if (team == TeamType.Player) ally = mark.Renderer.sprite; else enemy = mark.Renderer.sprite;
            }
        Assert.NotNull(ally);
        Assert.NotNull(enemy);
        // a different picture, not the same one in another colour (both marks may sit on one shared atlas)
        Assert.NotSame(ally, enemy);
        // On a shared texture the two alpha patterns would be equal whatever the sprites show, so
        // there the rectangles are compared instead.
        if (ReferenceEquals(ally!.texture, enemy!.texture)) Assert.NotEqual(ally.rect, enemy.rect);
        else Assert.NotEqual(Alphas(ally), Alphas(enemy));

        // a fallen unit loses its mark
        var fallen = Loader.OpponentTeamList[0];
        fallen.SetBlood(0, false, false);
        // The mark is checked after a frame, which gives it an update in which to notice the
        // death.
        Tick(1);
        Assert.False(fallen.transform.Find(SideMarker.ChildName)!.gameObject.GetComponent<SideMarker>()!.Renderer!.enabled);
    }

    private static string Alphas(Sprite s)
    {
        var px = s.texture!.Pixels!;
        var sb = new System.Text.StringBuilder();
        // With four bytes to a pixel, index 3 is the first alpha, and a step of 28 samples one
        // pixel in seven. Colour is left out, so a mere recolouring would give the same text.
        for (int i = 3; i < px.Length; i += 28) sb.Append(px[i] > 127 ? '#' : '.');
        return sb.ToString();
    }

    [Fact]
    public void NumbersOfACrowdedFight_SpreadInsteadOfPilingUp()
    {
        StartBattle("1001", "main", "10001,10201,10301");
        TimeController.Instance!.PauseWorld();
        var point = Loader.OpponentTeamList[0].transform;
        var numbers = new List<HUDTextPlus>();
        // The eight numbers are made on one point with no frame between them, the worst case for
        // piling up. Their texts, "-100" to "-107", have the same length, so the first one's size
        // can stand for the rest.
        for (int i = 0; i < 8; i++)
        {
            var h = HUDTextPlus.CreateText(point)!;
            h.Play("-" + (100 + i), 0, 0, 30);
            numbers.Add(h);
        }
        Tick(1);
        var size = numbers[0].WorldSize();
        for (int i = 0; i < numbers.Count; i++)
            for (int j = i + 1; j < numbers.Count; j++)
            {
                var a = numbers[i].transform.position;
                var b = numbers[j].transform.position;
                // Two numbers overlap only when they are too close on both axes; the factor 0.99
                // lets edges that just touch pass despite rounding.
                Assert.False(MathF.Abs(a.x - b.x) < size.x * 0.99f && MathF.Abs(a.y - b.y) < size.y * 0.99f,
                    $"numbers {i} and {j} overlap at {a} and {b}");
            }
        // they stay beside the unit they belong to and follow it
        var before = numbers[3].transform.position;
        point.position += new Vector3(1, 0, 0);
        Tick(1);
        Assert.Equal(before.x + 1, numbers[3].transform.position.x, 3);

        // once the first have risen out of the way a new number takes the place on the unit again
        Tick(45 * 2);
        var late = HUDTextPlus.CreateText(point)!;
        late.Play("-7", 0, 0, 30);
        // A zero offset means that the new number was not pushed aside by the older ones.
        Assert.Equal(Vector3.zero, late.offset);
    }
}

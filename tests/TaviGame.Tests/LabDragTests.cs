/*
 * Checks what a mouse drag in the monster lab does to the slots, the owned list, the battle team,
 * the coins and the two compose keys. Each test seeds the profile before opening the lab, then
 * drags between slot numbers through the base class and compares the outcome. Slots 0 to 11 are
 * owned, 12 and 13 compose, 14 and 15 shop, 16 the bin; an ID or key of -1 means empty. One table
 * covers single drops, the other tests cover interrupted drags, highlighting, pooling and long
 * runs. A drag with release: false leaves the button down for the test to let go.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class LabDragTests : LabWorldTest
{
    /// <summary>
    /// Left and Right seed the compose keys before the lab opens. FromAfter and ToAfter are slot
    /// IDs read once the drop has settled; ToAfter is ignored when the target is the bin.
    /// </summary>
    public sealed record Case(string Name, int From, int To, int Coins, string[] Owned, string[] Team, int Left, int Right,
        string[] OwnedAfter, string[] TeamAfter, int CoinDelta, int LeftAfter, int RightAfter, int FromAfter, int ToAfter)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Shared by all rows and tests; Give copies it into a new list, so a drop that edits the owned
    /// list can't spoil the next case.
    /// </summary>
    private static readonly string[] Three = { "106", "105", "100" };

    // slot 0 holds 106, slot 1 holds 105, slot 2 holds 100, slot 3 is empty; price 150; -2 in CoinDelta means "+ selling price of the dragged monster"
    public static TheoryData<Case> Cases() => new()
    {
        new("owned to empty owned: moves, list kept", 0, 3, 500, Three, new string[0], -1, -1, Three, new string[0], 0, -1, -1, -1, 106),
        new("owned to occupied owned: icons swap, list kept", 0, 1, 500, Three, new string[0], -1, -1, Three, new string[0], 0, -1, -1, 105, 106),
        new("owned to compose: leaves the list and the team", 0, 12, 500, Three, new[] { "10601", "10501" }, -1, -1, new[] { "105", "100" }, new[] { "10501" }, 0, 106, -1, -1, 106),
        new("owned to full compose: the two trade places", 0, 12, 500, Three, new string[0], 107, -1, new[] { "107", "105", "100" }, new string[0], 0, 106, -1, 107, 106),
        new("compose to empty owned: joins the list", 12, 3, 500, Three, new string[0], 107, -1, new[] { "107", "106", "105", "100" }, new string[0], 0, -1, -1, -1, 107),
        new("compose to occupied owned: the two trade places", 12, 0, 500, Three, new string[0], 107, -1, new[] { "107", "105", "100" }, new string[0], 0, 106, -1, 106, 107),
        new("compose to empty compose: moves its key", 12, 13, 500, Three, new string[0], 107, -1, Three, new string[0], 0, -1, 107, -1, 107),
        new("compose to full compose: keys swap", 12, 13, 500, Three, new string[0], 107, 102, Three, new string[0], 0, 102, 107, 102, 107),
        new("shop to empty owned: bought into the list", 14, 3, 500, Three, new string[0], -1, -1, new[] { "106", "105", "100", "100" }, new string[0], -150, -1, -1, 100, 100),
        new("shop without coins: nothing", 14, 3, 100, Three, new string[0], -1, -1, Three, new string[0], 0, -1, -1, 100, -1),
        new("shop to occupied owned: nothing", 14, 0, 500, Three, new string[0], -1, -1, Three, new string[0], 0, -1, -1, 100, 106),
        new("shop to compose: bought, not in the list", 15, 12, 500, Three, new string[0], -1, -1, Three, new string[0], -150, 101, -1, 101, 101),
        new("owned to bin: sold, one team entry gone", 0, 16, 500, Three, new[] { "10601", "10601" }, -1, -1, new[] { "105", "100" }, new[] { "10601" }, -2, -1, -1, -1, 106),
        new("compose to bin: sold, key cleared", 12, 16, 500, Three, new string[0], 107, -1, Three, new string[0], -2, -1, -1, -1, 107),
        new("shop to bin: nothing", 14, 16, 500, Three, new string[0], -1, -1, Three, new string[0], 0, -1, -1, 100, 0),
        new("owned to shop: nothing", 0, 15, 500, Three, new string[0], -1, -1, Three, new string[0], 0, -1, -1, 106, 101),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drop_follows_the_rule_of_its_origin_and_target(Case c)
    {
        Give(c.Coins, c.Owned);
        Profile.BattleMonster = new List<string>(c.Team);
        PlayerPrefs.SetFloat(BagItem.LeftKey, c.Left);
        PlayerPrefs.SetFloat(BagItem.RightKey, c.Right);
        OpenLab();
        // Read before the drag, because a source slot that gives its monster away shows -1
        // afterwards and the selling price could no longer be looked up.
        int dragged = Slot(c.From).ID;

        Drag(c.From, c.To);

        Assert.Equal(c.OwnedAfter, Owned);
        // Rows where nothing moves compare the file too, so the seeded list must reach the disk
        // even without a successful drop.
        Assert.Equal(c.OwnedAfter, OwnedOnDisk());
        Assert.Equal(c.TeamAfter, Team);
        // A sale has no fixed number in the table: with 500 coins the expected total is 500 plus
        // the SellingPrice of the dragged ID. Other rows add CoinDelta as it stands, such as -150
        // for a purchase.
        int paid = c.CoinDelta == -2 ? GameData.Instance!.monsterDataDictionary[dragged.ToString()].SellingPrice : c.CoinDelta;
        Assert.Equal(c.Coins + paid, Profile.Coins);
        Assert.Equal((c.LeftAfter, c.RightAfter), (Key(BagItem.LeftKey), Key(BagItem.RightKey)));
        Assert.Equal(c.FromAfter, Slot(c.From).ID);
        if (c.To != BagItem.Bin) Assert.Equal(c.ToAfter, Slot(c.To).ID);
        Assert.Null(MonsterDragItem.Instance);
        // Tied to the row's name: renaming that row would silently drop this check that the
        // refused purchase logs its top-up message once.
        if (c.Name.StartsWith("shop without", StringComparison.Ordinal)) Assert.Equal(1, LogCount("充值"));
    }

    [Fact]
    public void Releasing_over_empty_space_drops_on_the_last_slot_entered()
    {
        Give(500, Three);
        OpenLab();
        // The button stays down over slot 3, which makes it the last slot entered before the
        // pointer goes to the corner.
        Drag(0, 3, release: false);
        Input.SetPointer(new Vector2(20, 20)); // the corner: no slot there
        Frames(2);
        Input.SetMouseButton(0, false);
        Frames(40);
        Assert.Equal((-1, 106), (Slot(0).ID, Slot(3).ID));
        Assert.Equal(Three, Owned);
    }

    [Fact]
    public void While_dragging_the_icon_follows_the_pointer_and_the_free_slots_light_up()
    {
        Give(500, Three);
        PlayerPrefs.SetFloat(BagItem.LeftKey, 107);
        OpenLab();
        Drag(0, 5, release: false);
        var item = MonsterDragItem.Instance!;
        // positionInBag keeps the slot the monster was lifted from, here 0, which is where a
        // cancelled drag has to return it.
        Assert.Equal((106, 0), (item.ID, item.positionInBag));
        var pointer = Input.mousePosition;
        Assert.True(Vector2.Distance(new Vector2(pointer.x, pointer.y), new Vector2(item.transform.position.x, item.transform.position.y)) < 1f);
        bool Lit(int i) => Slot(i).highLightRim!.activeSelf;
        Assert.False(Lit(0)); // lit before its monster left it
        Assert.False(Lit(1));
        // One free slot of each kind that takes an owned monster: owned 3 and 11, compose 13, and
        // the bin.
        Assert.True(Lit(3) && Lit(11) && Lit(13) && Lit(16));
        Assert.False(Lit(12)); // holds 107
        Input.SetMouseButton(0, false);
        Frames(40);
        // The range runs from 0 to 16, so shop slots and the bin are checked for leftover
        // highlights as well.
        Assert.All(Enumerable.Range(0, 17), i => Assert.False(Lit(i)));
    }

    [Fact]
    public void Dragging_from_the_shop_does_not_light_the_bin_and_the_shop_keeps_its_stock()
    {
        Give(500, Three);
        OpenLab();
        Drag(14, 3, release: false);
        Assert.False(Slot(16).highLightRim!.activeSelf);
        // A shop slot still shows its monster while the icon is in the air, unlike owned and
        // compose slots, which read -1 once theirs is lifted.
        Assert.Equal(100, Slot(14).ID);
        Input.SetMouseButton(0, false);
        Frames(40);
    }

    [Fact]
    public void Many_drags_between_owned_and_compose_slots_never_lose_or_copy_a_monster()
    {
        var start = new[] { "112", "110", "108", "107", "106", "105", "103", "102", "101", "100" };
        Give(500, start);
        Profile.BattleMonster = new List<string>();
        OpenLab();
        // The fixed seed repeats the same sequence on every run, so a failing step can be
        // reproduced.
        var rng = new System.Random(7);
        for (int step = 0; step < 40; step++)
        {
            // The upper bound is exclusive, giving slots 0 to 13. Shop and bin are left out, which
            // is why the coins must stay at 500. A draw may also pick an empty source or the same
            // slot twice, and that must change nothing.
            Drag(rng.Next(0, 14), rng.Next(0, 14));
            var all = new List<string>(Owned);
            // A monster in a compose slot is held by its key and not by the owned list, so the
            // full stock is the list plus both keys. Empty keys are -1 and are skipped.
            foreach (var key in new[] { BagItem.LeftKey, BagItem.RightKey })
                if (Key(key) > 0) all.Add(Key(key).ToString());
            all.Sort(StringComparer.Ordinal);
            var expected = start.OrderBy(s => s, StringComparer.Ordinal).ToList();
            Assert.Equal(expected, all);
            Assert.Equal(500, Profile.Coins);
        }
    }

    [Fact]
    public void Losing_focus_mid_drag_sends_the_monster_home_and_the_later_release_does_nothing()
    {
        Give(500, Three);
        PlayerPrefs.SetFloat(BagItem.LeftKey, 107);
        OpenLab();
        Drag(12, 3, release: false);
        Assert.Equal(-1, Slot(12).ID);
        // Pausing stands for the lost focus. The button is still down here, so the monster has to
        // go home without any release.
        Application.SetPaused(true);
        Frames(40);
        Application.SetPaused(false);
        Assert.Null(MonsterDragItem.Instance);
        Assert.Equal((107, -1), (Slot(12).ID, Slot(3).ID));
        // The pointer is still over slot 3, so a drag that had survived the pause would land there
        // now.
        Input.SetMouseButton(0, false);
        Frames(40);
        Assert.Equal((107, -1), (Slot(12).ID, Slot(3).ID));
        Assert.Equal(Three, Owned);
        Assert.Equal(107, Key(BagItem.LeftKey));
    }

    [Fact]
    public void A_screen_opened_over_the_lab_mid_drag_puts_the_monster_back()
    {
        Give(500, Three);
        OpenLab();
        Drag(0, 3, release: false);
        ContextManager.Instance.Push(new MonsterViewContext());
        Frames(2);
        // Only two frames have passed, so the drag has to end with the push itself and not wait
        // for a flight home.
        Assert.Null(MonsterDragItem.Instance);
        Input.SetMouseButton(0, false);
        ContextManager.Instance.Pop();
        Frames(40);
        Assert.Equal((106, -1), (Slot(0).ID, Slot(3).ID));
        // the drag item went back to its pool and serves the next drag
        Drag(0, 3);
        Assert.Equal((-1, 106), (Slot(0).ID, Slot(3).ID));
    }

    [Fact]
    public void Changing_scene_mid_drag_loses_nothing_and_the_compose_slot_is_back_next_time()
    {
        Give(500, Three);
        PlayerPrefs.SetFloat(BagItem.LeftKey, 107);
        OpenLab();
        Drag(12, 3, release: false);
        // The lab goes away with the monster in the air. Its key must still read 107, so lifting
        // from a compose slot may not clear the key; only a finished drop may.
        SceneManager.LoadSceneNow("Demo");
        Frames(3);
        Input.SetMouseButton(0, false);
        Frames(3);
        Assert.Equal(Three, OwnedOnDisk());
        Assert.Equal(107, Key(BagItem.LeftKey));

        // Reads tables and profile again, so the slots checked below come from what was saved and
        // not from objects left in memory.
        RelaunchGame();
        OpenLab();
        Assert.Equal(107, Slot(12).ID);
        Assert.Equal(Three, Owned);
    }

    [Fact]
    public void The_drag_pool_hands_out_the_active_item_only_for_the_same_monster_and_slot()
    {
        Give(500, Three);
        OpenLab();
        Drag(0, 3, release: false);
        var item = MonsterDragItem.Instance!;
        Assert.Same(item, DragMonsterPool.GetADragItem(106, 0));
        // While an item is in use, a request for another monster or another origin slot gets null,
        // which keeps a second icon from appearing mid-drag.
        Assert.Null(DragMonsterPool.GetADragItem(105, 0));
        Assert.Null(DragMonsterPool.GetADragItem(106, 1));
        Input.SetMouseButton(0, false);
        Frames(40);
        Assert.False(item.gameObject.activeSelf);
        Assert.Contains(item, DragMonsterPool.Instance!.monsterDragPool);
    }
}

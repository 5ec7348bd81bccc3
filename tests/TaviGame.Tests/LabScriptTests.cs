/*
 * Plays the lab inside the real home scene, where the drag tests use a bare canvas. One test runs
 * a scripted session from the start screen and then judges it by the save file and the compose
 * keys; the other opens the lab in the hub and compares slot positions with the points the
 * tutorial hand uses. Both write the save and the lesson flags before the game starts.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The lab played from the start screen as a player would, checked against the save file afterwards.</summary>
[Collection("World")]
public class LabScriptTests : HomeSceneTest
{
    [Fact]
    public void Buying_both_shop_monsters_into_the_compose_slots_and_composing_leaves_one_tier_1_monster_or_nothing()
    {
        SaveProfile("", "", coins: 1000);
        // past the lab's two lessons (the first one keeps the compose slots shut)
        PlayerPrefs.SetInt("directover", 1);
        PlayerPrefs.SetInt("CompoundOver", 1);
        PlayerPrefs.Save();
        const string script = """
            waitfor StartSceneView/Text 20
            wait 6
            tap StartSceneView
            scene HomeScene 20
            tap HomeSceneMainMenuView/library
            waitfor MonsterLabView/ComposePanel/Compose_Button
            wait 0.5
            drag ShopPanel/14 ComposePanel/12
            wait 0.5
            drag ShopPanel/15 ComposePanel/13
            wait 0.5
            tap ComposePanel/Compose_Button
            wait 2
            tap Result/Confirm
            wait 0.5
            """;
        var outcome = ScriptPlay.Run(script, DataDir);
        Assert.True(outcome.ExitCode == 0, outcome.Failure);

        var data = GameData.Instance!;
        int price = (int)data.globalDataDictionary["20"].value[0];
        int cost = data.composeDataDictionary[data.monsterDataList.First(m => m.quality == 1).Id].CompoundCost;
        var save = ReadSave();
        // A list without monsters still splits into one blank entry, which Clean has to drop so
        // that a failed compose counts as zero.
        var owned = LabLists.Clean(save.AlreadyOwnedMonster.Split(','));
        Assert.True(owned.Count <= 1, save.AlreadyOwnedMonster);
        // Composing may fail, so both outcomes pass, each with its own balance. At a price of 150,
        // two purchases leave 700 of the 1000 coins; a success also takes the compose cost, a
        // failure does not.
        if (owned.Count == 1)
        {
            Assert.Equal(1, data.monsterDataDictionary[owned[0]].quality);
            Assert.Equal(1000 - 2 * price - cost, save.Coins);
        }
        else Assert.Equal(1000 - 2 * price, save.Coins);
        // The default of 0 makes a missing key fail: the lab has to write -1 into both keys,
        // whichever way the compose ended.
        Assert.Equal(-1f, PlayerPrefs.GetFloat(BagItem.LeftKey, 0));
        Assert.Equal(-1f, PlayerPrefs.GetFloat(BagItem.RightKey, 0));
        Assert.False(Shown("Result"));
    }

    [Fact]
    public void In_the_hub_the_first_owned_slots_and_the_compose_slots_stand_on_the_lab_hand_s_points()
    {
        SaveProfile("", "", coins: 500);
        PlayerPrefs.SetInt("directover", 1);
        PlayerPrefs.SetInt("CompoundOver", 1);
        PlayerPrefs.Save();
        EnterHome();
        ContextManager.Instance.Push(new MonsterLabContext());
        Frames(3);
        var pool = DragBagItemPool.Instance!;
        void Near(Vector3 expected, int slot)
        {
            // Only x and y count, within 0.05 units. Moving the lab's layout means moving the
            // ShowHand points with it.
            var at = pool[slot].transform.position;
            Assert.True(Vector2.Distance(new Vector2(at.x, at.y), new Vector2(expected.x, expected.y)) < 0.05f, $"slot {slot} at {at}, the hand goes to {expected}");
        }
        Near(ShowHand.OwnedFirst, 0);
        Near(ShowHand.OwnedSecond, 1);
        Near(ShowHand.ComposeLeft, BagItem.LeftCompose);
        Near(ShowHand.ComposeRight, BagItem.RightCompose);
    }
}

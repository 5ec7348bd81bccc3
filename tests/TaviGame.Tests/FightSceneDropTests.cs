/*
 * Checks the DropPack component against an endless battle: how often a birth roll gives a pack,
 * and whether a cloned unit gets a pack of its own. The roll is compared with RandomADropPack, the
 * table draw behind it; the clone goes through Init and the CHARACTER_BORN event before its pack
 * is used.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The drop a unit carries: rolled at each birth, scattered at its death in endless runs.</summary>
[Collection("World")]
public class FightSceneDropTests : FightSceneTest
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void DropChance_ZeroNeverDrops_OneDropsWheneverThePackageYields(float chance, bool drops)
    {
        StartBattle("2000", "endless");
        var unit = Loader.OpponentTeamList[0];
        var npc = unit.CharacterData!.npcData;
        // The chance is changed in the unit's own data object, so the old value is restored even
        // if an assert fails.
        float kept = npc.dropChance;
        npc.dropChance = chance;
        try
        {
            int got = 0, packageYields = 0;
            for (int i = 0; i < 400; i++)
            {
                if (DropPackManager.GetDropPack(unit) != null) got++;
                if (GameDataUtil.RandomADropPack(npc.dropPackageId) != null) packageYields++;
            }
            // Both counts are random over 400 rolls. Each strays by about 10 at most as a standard
            // deviation, their difference by about 14, so 60 leaves wide room.
            if (!drops) Assert.Equal(0, got);
            else Assert.InRange(got, packageYields - 60, packageYields + 60);
        }
        finally { npc.dropChance = kept; }
    }

    [Fact]
    public void PoolCopyOfAUsedUnit_RollsAndDropsOnItsOwn()
    {
        StartBattle("2000", "endless");
        TimeController.Instance!.PauseWorld();
        Tick(2);
        var used = (Monster)Loader.OpponentTeamList[0];
        Assert.True(used.GetComponent<DropPack>()!.IsBoundTo(used));
        // a growing pool copies an idle unit that has lived before
        var go = EngineObject.Instantiate(used.gameObject);
        go.SetActive(true);
        var copy = go.GetComponent<Monster>()!;
        copy.Init(TeamType.Opponent, used.CharacterData!, CharacterState.GROUND);
        TaviEventManager.Instance.PostNotification(TaviEventKey.CHARACTER_BORN, copy, EventArgs.Empty);
        var pack = copy.GetComponent<DropPack>()!;
        Assert.True(pack.IsBoundTo(copy));
        // Binding the copy must not take the pack away from the unit it was cloned from.
        Assert.True(used.GetComponent<DropPack>()!.IsBoundTo(used));
        pack.DropItem = new DropItem { id = "x", cashType = GameCashType.GOLD, currency = 16, chance = 1 };
        copy.Kill(null);
        // A currency of 16 makes two coins, so the copy's death was scattered exactly once.
        Assert.Equal(2, ResourceManager.Instance.poolDict[DropPackManager.CoinPool].objectsInUse);
    }
}

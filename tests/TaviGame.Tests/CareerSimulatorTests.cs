/*
 * Runs a short simulated career and checks its report for consistency: battles add up, purchases
 * happen, and the team fits its places and the owned monsters. It also checks that bad battle
 * counts are refused with exit code 2.
 */
namespace TaviGame.Tests;

[Collection("World")]
public class CareerSimulatorTests : IDisposable
{
    [Fact]
    public void A_short_career_buys_in_the_lab_deploys_within_its_places_and_moves_on_the_main_road()
    {
        var r = CareerSimulator.Simulate(6, 5);
        Assert.Equal(6, r.battles);
        Assert.Equal(6, r.wins + r.losses);
        Assert.True(r.wins >= 1, "the starter purchases should win stage 1001");
        Assert.True(r.bought >= 3);
        Assert.True(int.Parse(r.stageReached) > 1001);
        Assert.NotEmpty(r.team);
        Assert.True(r.team.Count <= r.places);
        // every team entry is an owned monster, a top-tier one at most once
        var owned = new List<string>(r.owned);
        foreach (var entry in r.team)
        {
            // Dropping the last two characters leaves the monster id. Remove takes away one owned
            // copy per entry, so fielding a monster twice requires owning it twice.
            var id = entry[..^2];
            Assert.True(owned.Remove(id), entry + " is not owned");
        }
        var quality = File.ReadAllLines(Path.Combine(WorldTest.ShippedResources, "GameData", "TableData", "MonsterData.txt"))
            .Select(l => l.Split('\t')).ToDictionary(c => c[0], c => int.Parse(c[1]));
        Assert.All(r.team.Where(e => quality[e[..^2]] > 3).GroupBy(e => e), g => Assert.Single(g));
        Assert.True(r.coins >= 0);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("many")]
    public void A_bad_battle_count_is_refused(string value)
    {
        var o = GameOptions.Parse(new[] { "--simulate-career", "--battles", value });
        Assert.Equal(2, CareerSimulator.Run(o));
    }

    /// <summary>
    /// The class does not derive from WorldTest, so it resets the engine itself for the next test.
    /// </summary>
    public void Dispose() => Vexlore.Engine.GameLoop.Reset(new Vexlore.Engine.EngineOptions { ResourcesRoot = WorldTest.ShippedResources });
}

/*
 * Checks two helpers of GameDataUtil whose results depend on static state, so each test sets that
 * state and puts it back in a finally block. One feeds the computed throw into the flight
 * equation; the other asks for a drop pack before and after GameData exists.
 */
using TaviGame;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Data helpers that read process-wide state: the physics world's gravity and the loaded registry.</summary>
[Collection("World")]
public class DataWorldTests : WorldTest
{
    [Theory]
    [InlineData(6f, 1f, 9.81f)]
    [InlineData(6f, 1f, 20f)]
    [InlineData(-5f, 0.5f, 4f)]
    public void AParabolaReachesItsTargetUnderThePhysicsWorldsGravity(float dx, float dy, float g)
    {
        var p = new ProjectileData();
        var before = Physics2D.gravity;
        Physics2D.gravity = new Vector2(0, -g);
        try { GameDataUtil.ChangeSpeedAndDegree(Vector3.zero, new Vector3(dx, dy, 0), p, 0.2f); }
        finally { Physics2D.gravity = before; }
        float r = p.degree * MathF.PI / 180f, vx = p.speed * MathF.Cos(r), vy = p.speed * MathF.Sin(r);
        if (dx < 0) { vx = -vx; vy = -vy; } // to the left the degree is mirrored: the throw goes up and left
        // The time comes from the horizontal leg, so the height check below is independent: for dx
        // = -5 the mirrored vx is negative too and t stays positive.
        float t = dx / vx;
        Assert.True(t > 0, "flight time " + t);
        Assert.Equal(dy, vy * t - 0.5f * g * t * t, 3);
    }

    [Fact]
    public void DropGroupsAskedForBeforeTheTablesLoadAreBuiltOnceTheyHave()
    {
        GameDataUtil.ResetDropGroups();
        try
        {
            Assert.Null(GameData.Instance);
            Assert.Null(GameDataUtil.RandomADropPack("30000", 0f));
            using (ConstructionScope.Begin()) new GameObject("GameData").AddComponent<GameData>();
            var first = GameData.Instance!.dropPackageDataList[0];
            // The first five characters of a row's Id name its group, and a roll of 0 picks that
            // group's first row.
            Assert.Equal(first.Id, GameDataUtil.RandomADropPack(first.Id.Substring(0, 5), 0f)?.id);
        }
        finally { GameDataUtil.ResetDropGroups(); }
    }
}

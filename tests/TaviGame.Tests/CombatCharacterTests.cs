using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The base unit's own rules: pushes, the die routine, deaths, anchor points and the ground and wall probes.</summary>
[Collection("World")]
public class CombatCharacterTests : CombatUnitTest
{
    // ---- push ----

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(-1, 0.5f)]   // the last step to the left stops at the distance as well
    [InlineData(1, 0f)]      // a shift time of 0 pushes the whole way at once
    [InlineData(-1, -0.5f)]  // a negative time does not turn the push round
    public void APushCoversExactlyItsDistanceInItsDirection(int direction, float time)
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(2);
        float x = m.transform.position.x;
        m.PushCharacter(1.2f, time, direction);
        H.Step(60);
        Assert.Equal(x + direction * 1.2f, m.transform.position.x, 3);
        Assert.True(m.PushDistance <= 0);
    }

    // ---- die routine ----

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WantDieWaitsAFrameAndForbidDieCallsItOff(bool forbid, bool dies)
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var t = Pinned("10002", TeamType.Opponent, 1f, -2.5f);
        H.Step(3);
        t.SetBlood(0, false, false);
        TaviEventManager.Instance.PostNotification("WANT_DIE", a, EventArgs.Empty);
        Assert.NotSame(t.DeathMovement, t.NextMovement);
        if (forbid) TaviEventManager.Instance.PostNotification("FORBID_DIE", a, EventArgs.Empty);
        H.Step(3);
        Assert.Equal(dies, ReferenceEquals(t.DeathMovement, t.CurrentMovement));
        Assert.NotSame(a.DeathMovement, a.CurrentMovement);
    }

    [Theory]
    [InlineData(TeamType.Opponent, 1)]
    [InlineData(TeamType.Player, 0)]
    public void OnlyAnOpponentsDeathRaisesItsDeadEvent(TeamType team, int raised)
    {
        var m = Pinned(team == TeamType.Player ? "10001" : "10002", team, 0, -2.5f);
        int count = 0;
        m.DeadEvent += (sender, _) => { Assert.Same(m, sender); count++; };
        m.Kill(null);
        Assert.Equal(raised, count);
    }

    // ---- pool ----

    private static bool InSetUpPose(Monster m)
    {
        foreach (var b in m.Skeletons[0].Skeleton.Bones)
            if (b.X != b.Data.X || b.Y != b.Data.Y || b.Rotation != b.Data.Rotation) return false;
        return true;
    }

    [Fact]
    public void AReturnedUnitRestsInItsSetUpPoseOnceAndComesBackHittable()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        m.NextMovement = m.GroundMovement;
        H.Step(12);
        Assert.False(InSetUpPose(m));
        var hurt = m.CharacterHurtBox!.GetComponent<Collider2D>()!;
        hurt.enabled = false;
        m.ReturnToPool();
        Assert.True(InSetUpPose(m));
        // a second return must not put the object in its pool twice
        m.ReturnToPool();
        var a = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var b = H.Spawn("10001", TeamType.Player, new Vector3(1, -2.5f, 0), (int)Layer.BattleLine2);
        Assert.Same(m, a);
        Assert.NotSame(a, b);
        Assert.True(hurt.enabled);
    }

    // ---- anchor points ----

    [Fact]
    public void ADoubledPointNameIsReportedAndTheFirstPointKept()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var root = m.PointController!.GetPoint("AimPoint", false)!.parent!;
        var first = m.PointController.GetPoint("Twin", true)!;
        m.PointController.GetPoint("Twin", true);
        m.PointController.Init(m);
        Assert.Same(first, m.PointController.GetPoint("Twin", false));
        Assert.Same(root, first.parent);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Twin"));
    }

    // ---- ground and wall probes ----

    private const float GroundTop = BattleHarness.GroundY + 0.2f;

    private Monster Prober(float x, float y, int facing)
    {
        var m = Pinned(facing > 0 ? "10001" : "10002", facing > 0 ? TeamType.Player : TeamType.Opponent, x, y);
        m.characterCanFall = true;
        m.detectSideCollisions = true;
        m.feetWidth = 0;
        m.feetHeight = 0;
        m.groundedLookAhead = 0.05f;
        m.sideWidth = 0.3f;
        m.InitMovement();
        return m;
    }

    [Theory]
    [InlineData(0.2f, false, 0f)]     // beyond the look-ahead: airborne, left where it is
    [InlineData(0.03f, true, -0.03f)] // within the look-ahead: grounded and snapped down
    [InlineData(-0.1f, true, 0.1f)]   // feet inside the ground: lifted out
    public void TheGroundProbeGroundsSnapsAndLifts(float height, bool grounded, float dy)
    {
        var m = Prober(0, GroundTop + height, 1);
        m.Velocity = new Vector2(0, -3);
        float y = m.transform.position.y;
        m.ApplyFeetCollisions();
        Assert.Equal(grounded, m.Grounded);
        Assert.Equal(grounded ? (int)Layer.Ground : -1, m.GroundLayer);
        Assert.Equal(grounded ? 0f : -3f, m.Velocity.y);
        Assert.Equal(y + dy, m.transform.position.y, 3);
    }

    [Theory]
    // facing, velocity x, wall on the right, gap between the probe's tip and the wall (negative: inside), moved by, push stopped, velocity x after
    [InlineData(1, 2f, true, -0.1f, -0.1f, true, 0f)]
    [InlineData(-1, 0f, true, -0.1f, 0f, false, 0f)]    // a wall behind a unit standing still does not count
    [InlineData(-1, 2f, true, -0.1f, -0.1f, true, 0f)]  // backing into it does
    [InlineData(-1, -2f, false, -0.1f, 0.1f, true, 0f)]
    [InlineData(1, -2f, false, -0.1f, 0.1f, true, 0f)]
    [InlineData(1, 0f, false, -0.1f, 0f, false, 0f)]
    [InlineData(1, 1f, true, 0.03f, 0f, true, 1f)]      // touching within the look-ahead stops a push but moves nothing
    public void TheSideProbesStopPushesAndMoveTheUnitOutOfWalls(int facing, float vx, bool right, float gap,
        float dx, bool pushStopped, float vxAfter)
    {
        var m = Prober(0, -2.5f, facing);
        Assert.Equal(facing, m.FacingDirection);
        var wall = new GameObject("Wall") { layer = (int)Layer.Wall };
        wall.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        float edge = 0.3f + gap + 0.5f;
        wall.transform.position = new Vector3(right ? edge : -edge, -2.5f, 0);
        m.Velocity = new Vector2(vx, 0);
        m.PushCharacter(5, 1, 1);
        m.ApplySideCollisions();
        Assert.Equal(dx, m.transform.position.x, 3);
        Assert.Equal(pushStopped, m.PushDistance == 0);
        Assert.Equal(vxAfter, m.Velocity.x);
    }

    [Theory]
    [InlineData(0.15f, 0.1f, 0.15f)]
    [InlineData(0.05f, 0.1f, -0.1f)]
    [InlineData(0.1f, 0.1f, 0.1f)]   // the right wall must be strictly deeper to win
    public void BetweenTwoWallsTheDeeperOneWins(float leftDepth, float rightDepth, float dx)
    {
        // facing right while moving left: both probes count
        var m = Prober(0, -2.5f, 1);
        m.Velocity = new Vector2(-1, 0);
        var l = new GameObject("WallL") { layer = (int)Layer.Wall };
        l.AddComponent<BoxCollider2D>().size = Vector2.one;
        l.transform.position = new Vector3(-(0.3f - leftDepth + 0.5f), -2.5f, 0);
        var r = new GameObject("WallR") { layer = (int)Layer.Wall };
        r.AddComponent<BoxCollider2D>().size = Vector2.one;
        r.transform.position = new Vector3(0.3f - rightDepth + 0.5f, -2.5f, 0);
        m.ApplySideCollisions();
        Assert.Equal(dx, m.transform.position.x, 3);
        // only a move into the winning side is stopped
        Assert.Equal(dx > 0 ? 0f : -1f, m.Velocity.x);
    }
}

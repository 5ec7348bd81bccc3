/*
 * Checks projectiles from launch to burst and back into the pool. Shot registers a template under
 * a new id, Launch fires it from a unit's attack base point, and the tests step the world and
 * compare health, velocity and pooling. Damage comes from the box a burst creates, not from
 * contact itself, so health is read some frames after the shot has met a unit. Projectile objects
 * are pooled and reused, so several tests check what a shot keeps or drops between launches.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatProjectileTests : CombatUnitTest
{
    /// <summary>
    /// Static because xUnit builds a new instance for each test. An instance counter would restart,
    /// and ids in the shared dictionary would collide.
    /// </summary>
    private static int _shots;

    /// <summary>
    /// The defaults give a straight shot of speed 8 that does not pass through units. Tests
    /// override just the fields they are about.
    /// </summary>
    private static ProjectileData Shot(string boxId, Action<ProjectileData>? set = null)
    {
        var p = new ProjectileData
        {
            Id = "TP" + (++_shots), pathType = PathType.StraightLine_NoTarget, attackTeamType = AttackTeamType.ToAllOpponent,
            attackTargetType = AttackTargetType.ToGround, passThroughType = PassThroughType.NotPass, passnumber = 1,
            boxType = BoxType.Circle, projectileBoxSize = new Vector2(0.15f, 0.15f), speed = 8, distance = 20,
            resourcePath = "-1", damageBoxs = boxId, toneId = "-1", particleLayerFactor = -1,
        };
        // Overrides run before registration, so the template is registered with its final values.
        set?.Invoke(p);
        Data.projectileDataDictionary[p.Id] = p;
        CombatTemplates.RegisterProjectile(p);
        return p;
    }

    /// <summary>
    /// With no target the target position falls back to the origin, and an untargeted shot flies
    /// right along the fixed direction. The start is the launcher's base point at the moment of the
    /// call, so units must be in place first.
    /// </summary>
    private static Projectile_Evo Launch(ProjectileData p, Monster from, Monster? target)
    {
        var info = new ProjectileInfo
        {
            AttackId = "test", orderInTeam = new int2(1, 1), target = target,
            targetPosition = target != null ? target.transform.position : Vector3.zero,
            basePosition = from.PointController!.GetPoint("AttackBasePoint", false)!.position, direction = new Vector2(1, 0),
        };
        return Projectile_Evo.CreateProjectile(p, from, info, null)!;
    }

    private static Vector3 Base(Monster m) => m.PointController!.GetPoint("AttackBasePoint", false)!.position;
    private static Vector3 Aim(Monster m) => m.PointController!.GetPoint("AimPoint", false)!.position;

    /// <summary>
    /// Small and limited to one victim, so tests can tell exactly which unit a burst struck.
    /// </summary>
    private DamageBoxData SmallBox() => Box(d => { d.boxSize = new Vector2(0.4f, 0.4f); d.attackCountType = AttackCountType.One; });

    [Fact]
    public void AnAimedArcIsTheBallisticSolutionAndFallsOntoItsTarget()
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        var t = Pinned("10002", TeamType.Opponent, 3, -2.5f);
        H.Step(2);
        // The aim point moves with its unit, so shifting the unit by this difference puts the aim
        // point exactly 4 units right of the base point, at the same height.
        t.transform.position = new Vector3(t.transform.position.x + (Base(a).x + 4 - Aim(t).x), t.transform.position.y, 0);
        Assert.Equal(Base(a).y, Aim(t).y, 3);
        float hp = t.Blood;
        var p = Shot(SmallBox().Id, d => { d.pathType = PathType.Parabola_AimTarget; d.projectileOffset = Vector2.zero; });
        var shot = Launch(p, a, t);
        // On level ground speed² = g * distance / sin(2 * angle). With 9.81, 4 units and 18
        // degrees that is 39.24 / 0.588 = 66.8, so the speed is 8.17. Its parts are 8.17 * cos 18
        // = 7.77 across and 8.17 * sin 18 = 2.52 up. The launch writes the angle and speed back
        // into the template.
        Assert.Equal(18f, p.degree, 2);
        Assert.Equal(8.17f, p.speed, 1);
        Assert.Equal(7.77f, shot.Body!.velocity.x, 1);
        Assert.Equal(2.52f, shot.Body.velocity.y, 1);
        // The flight takes about 4 / 7.77 = 0.51 seconds, roughly 23 frames, so 45 leave room for
        // the burst and its box.
        H.Step(45);
        Assert.True(t.Blood < hp, "the arc came down on its target");
        Assert.True(shot.isPooled);
    }

    [Fact]
    public void AnArcToTheLeftFromALeftFacingLauncherGoesLeftAndUp()
    {
        var a = Pinned("10002", TeamType.Opponent, 3, -2.5f);
        var t = Pinned("10001", TeamType.Player, -3, -2.5f);
        H.Step(2);
        t.transform.position = new Vector3(t.transform.position.x + (Base(a).x - 4 - Aim(t).x), t.transform.position.y, 0);
        var p = Shot(SmallBox().Id, d => d.pathType = PathType.Parabola_AimTarget);
        var shot = Launch(p, a, t);
        // The angle is negated for a shot to the left, yet the vertical velocity must stay
        // positive. A sign slip in either part would fire the arc into the ground or backwards.
        Assert.Equal(-18f, p.degree, 2);
        Assert.True(shot.Body!.velocity.x < 0 && shot.Body.velocity.y > 0);
    }

    [Fact]
    public void ASingleDamageShotBurstsOnTheFirstUnitOnly()
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        var first = Pinned("10002", TeamType.Opponent, 0, -2.5f);
        // The second unit stands just 0.3 behind the first, so a shot that went on after its burst
        // would hurt it as well.
        var second = Pinned("10002", TeamType.Opponent, 0.3f, -2.5f);
        H.Step(2);
        float h1 = first.Blood, h2 = second.Blood;
        var shot = Launch(Shot(SmallBox().Id), a, null);
        H.Step(45);
        Assert.True(first.Blood < h1);
        Assert.Equal(h2, second.Blood);
        Assert.True(shot.isPooled);
    }

    [Fact]
    public void APassingShotDamagesNoMoreThanItsPassNumber()
    {
        var a = Pinned("10001", TeamType.Player, -4, -2.5f);
        var units = new[]
        {
            Pinned("10002", TeamType.Opponent, -2, -2.5f), Pinned("10002", TeamType.Opponent, 0, -2.5f), Pinned("10002", TeamType.Opponent, 2, -2.5f),
        };
        H.Step(2);
        var hp = Array.ConvertAll(units, u => u.Blood);
        var box = Box(d => { d.boxSize = new Vector2(0.4f, 0.4f); d.attackCountType = AttackCountType.One; });
        var p = Shot(box.Id, d => { d.passThroughType = PassThroughType.DamagePass; d.passnumber = 2; });
        Launch(p, a, null);
        // At speed 8, 60 frames cover about 10.7 units from x = -4, well past the third unit at 2.
        // It is spared by the pass count, not by the shot falling short.
        H.Step(60);
        Assert.True(units[0].Blood < hp[0]);
        Assert.True(units[1].Blood < hp[1]);
        Assert.Equal(hp[2], units[2].Blood);
    }

    [Fact]
    public void AFallingShotBurstsOnlyBelowItsTargetsFeetAndAfterAFifthOfASecond()
    {
        // The launcher stands higher and on another battle line, so the shot has to descend to its
        // target.
        var a = Pinned("10001", TeamType.Player, -1, -1.6f, (int)Layer.BattleLine3);
        var t = Pinned("10002", TeamType.Opponent, 1, -3.3f, (int)Layer.BattleLine1);
        H.Step(2);
        float hp = t.Blood;
        var box = Box(d => d.boxSize = new Vector2(3, 3));
        var p = Shot(box.Id, d => { d.pathType = PathType.StraightLine_AimTarget; d.passThroughType = PassThroughType.NoDamagePass; d.speed = 6; });
        var shot = Launch(p, a, t);
        float feet = t.transform.position.y;
        H.Step(1);
        Assert.False(shot.isPooled);
        // The frame limit stops the loop if the shot never bursts, and the pooled check after it
        // then fails instead of hanging.
        while (!shot.isPooled && H.Frames < 200)
        {
            // The height is read before the step, while the shot is certainly in flight. At speed
            // 6 it falls at most 6 / 45 = 0.13 in a frame, so the last height seen may lie that
            // far above the feet, which the 0.2 margin covers.
            float y = shot.transform.position.y;
            H.Step();
            if (shot.isPooled) Assert.True(y < feet + 0.2f);
        }
        Assert.True(shot.isPooled);
        // The burst's box needs a few frames to come out and strike.
        H.Step(3);
        Assert.True(t.Blood < hp);
    }

    [Fact]
    public void ARayVisitsTheUnitsAlongItOnePerFrameThenGoesBack()
    {
        var a = Pinned("10001", TeamType.Player, -4, -2.5f);
        var units = new[]
        {
            Pinned("10002", TeamType.Opponent, -2, -2.5f), Pinned("10002", TeamType.Opponent, 0, -2.5f), Pinned("10002", TeamType.Opponent, 2, -2.5f),
        };
        H.Step(2);
        var hp = Array.ConvertAll(units, u => u.Blood);
        var box = Box(d => { d.boxSize = new Vector2(0.3f, 0.3f); d.attackCountType = AttackCountType.One; });
        // For a ray the box width is its length: 10 units from about x = -4 reach past the last
        // unit at 2.
        var p = Shot(box.Id, d => { d.boxType = BoxType.Ray; d.projectileBoxSize = new Vector2(10, 0); d.passThroughType = PassThroughType.DamagePass; d.passnumber = 3; });
        var shot = Launch(p, a, null);
        // Holds the frame in which each unit first lost health, with -1 for not yet hit. The guard
        // in the loop keeps later hits from overwriting it.
        var hitAt = new[] { -1, -1, -1 };
        for (int f = 0; f < 6; f++)
        {
            H.Step(1);
            for (int i = 0; i < 3; i++) if (hitAt[i] < 0 && units[i].Blood < hp[i]) hitAt[i] = f;
        }
        for (int i = 0; i < 3; i++) Assert.True(units[i].Blood < hp[i], "unit " + i);
        // nearest first, one unit a frame
        Assert.True(hitAt[0] < hitAt[1] && hitAt[1] < hitAt[2], string.Join(",", hitAt));
        Assert.True(shot.isPooled);
    }

    [Fact]
    public void AShotFreezesWithItsLauncherAndForgetsItOnceBackInThePool()
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        H.Step(2);
        var shot = Launch(Shot(SmallBox().Id), a, null);
        // The launched shot listens to its launcher's time scale, which is how the freeze below
        // reaches it.
        Assert.Equal(1, a.ChangeTimeScaleListenerCount);
        a.TimeScale = 0;
        Assert.Equal(Vector2.zero, shot.Body!.velocity);
        a.TimeScale = 1;
        Assert.Equal(8f, shot.Body.velocity.x, 3);
        // a shot that meets nothing is recalled rather than flying for ever
        H.Step((int)(45 * (Projectile_Evo.MaxFlightTime + 0.5f)));
        Assert.True(shot.isPooled);
        // A pooled shot still subscribed would react to a launcher it no longer belongs to when it
        // is next used.
        Assert.Equal(0, a.ChangeTimeScaleListenerCount);
    }

    [Fact]
    public void APassingShotsDelayedBoxesComeOutForEveryUnitItPasses()
    {
        var a = Pinned("10001", TeamType.Player, -4, -2.5f);
        // The units are 0.8 apart, which a shot of speed 8 crosses in 0.1 seconds, well within the
        // 0.4 second delay of the first box.
        var units = new[] { Pinned("10002", TeamType.Opponent, -2, -2.5f), Pinned("10002", TeamType.Opponent, -1.2f, -2.5f) };
        H.Step(2);
        var hp = Array.ConvertAll(units, u => u.Blood);
        // the second burst starts while the first one's box is still waiting
        var box = Box(d => { d.boxSize = new Vector2(0.4f, 0.4f); d.attackCountType = AttackCountType.One; d.delayTime = 0.4f; });
        var p = Shot(box.Id, d => { d.passThroughType = PassThroughType.DamagePass; d.passnumber = 5; });
        Launch(p, a, null);
        H.Step(60);
        Assert.True(units[0].Blood < hp[0], "the first unit's box was not cancelled by the second burst");
        Assert.True(units[1].Blood < hp[1]);
    }

    [Fact]
    public void AnArcInFlightKeepsItsCourseThroughPaceChanges()
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        H.Step(2);
        var shot = Launch(Shot(SmallBox().Id, d => { d.pathType = PathType.Parabola_NoTarget; d.speed = 6; }), a, null);
        // Ten frames of gravity take about 9.81 * 0.22 = 2.2 off the vertical speed, far more than
        // the 0.5 checked below. The arc's velocity now clearly differs from its launch velocity.
        H.Step(10);
        var before = shot.Body!.velocity;
        Assert.True(before.y < shot.LaunchVelocity.y - 0.5f, "the arc has been falling");
        // the world resuming around a caster sets the same pace again
        a.TimeScale = 1;
        // Setting an unchanged pace must not put the launch velocity back, or the arc would jump
        // upwards again in mid-flight.
        Assert.Equal(before.y, shot.Body.velocity.y, 3);
        a.TimeScale = 0;
        Assert.Equal(Vector2.zero, shot.Body.velocity);
        // Frozen frames must not build up gravity either, so the velocity after the pause equals
        // the one before it.
        H.Step(5);
        a.TimeScale = 1;
        Assert.Equal(before.x, shot.Body.velocity.x, 3);
        Assert.Equal(before.y, shot.Body.velocity.y, 3);
    }

    [Theory]
    [InlineData(PathType.StraightLine_AimTarget)]
    [InlineData(PathType.Parabola_AimTarget)]
    public void AShotAimedAtATargetBackInItsPoolFliesToWhereTheTargetWas(PathType path)
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        var t = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(2);
        var was = t.transform.position;
        // The target is pooled before the launch, so its own transform no longer tells where it
        // stood. The info is built by hand with the saved position, because Launch would read the
        // current one.
        t.ReturnToPool();
        var p = Shot(SmallBox().Id, d => d.pathType = path);
        var info = new ProjectileInfo
        {
            AttackId = "test", orderInTeam = new int2(1, 1), target = t, targetPosition = was, basePosition = Base(a), direction = new Vector2(1, 0),
        };
        var shot = Projectile_Evo.CreateProjectile(p, a, info, null)!;
        var v = shot.Body!.velocity;
        Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y));
        // A bound on both sides catches a shot that hardly moves as well as one flung off by a
        // near-zero division.
        Assert.InRange(v.magnitude, 1f, 30f);
        var from = shot.transform.position;
        var toWas = new Vector2(was.x - from.x, was.y - from.y).normalized;
        // A dot product of unit vectors above 0.99 allows about 8 degrees of error. An arc does
        // not start towards its target, so it is checked for direction alone.
        if (path == PathType.StraightLine_AimTarget) Assert.True(Vector2.Dot(v.normalized, toWas) > 0.99f, "straight at the old spot");
        else Assert.True(v.x > 0 && v.y > 0, "an arc rising towards the old spot");
    }

    [Fact]
    public void ASingleDamageShotMeetingTwoUnitsInOneStepBurstsOnce()
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        var units = new[] { Pinned("10002", TeamType.Opponent, 0, -2.5f), Pinned("10002", TeamType.Opponent, 0, -2.5f) };
        H.Step(2);
        // Attack is set 10 above defence and critical hits are ruled out, so one strike costs
        // exactly 10.
        a.AttackValue = units[0].DefenceValue + 10;
        a.CharacterData!.monsterData.Crit = 0;
        var hp = Array.ConvertAll(units, u => u.Blood);
        var box = Box(d => d.boxSize = new Vector2(3, 3));
        var shot = Launch(Shot(box.Id), a, null);
        H.Step(45);
        Assert.True(shot.isPooled);
        // the burst's box is bound to the unit met first; a second burst would have struck the other one
        float lost0 = hp[0] - units[0].Blood, lost1 = hp[1] - units[1].Blood;
        // One burst costs 10 in total on a single unit. Two bursts would give 20, or 10 on each.
        Assert.Equal(10f, lost0 + lost1, 3);
        Assert.True(lost0 == 0 || lost1 == 0);
    }

    [Fact]
    public void AnArcAimedAtItsOwnStartPointGetsAFiniteVelocity()
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        H.Step(2);
        var p = Shot(SmallBox().Id, d => { d.pathType = PathType.Parabola_AimTarget; d.projectileOffset = Vector2.zero; });
        // Target and start are the same point and the offset is zero, so the ballistic solution
        // has no distance to work with.
        var info = new ProjectileInfo
        {
            AttackId = "test", orderInTeam = new int2(1, 1), targetPosition = Base(a), basePosition = Base(a), direction = new Vector2(1, 0),
        };
        var shot = Projectile_Evo.CreateProjectile(p, a, info, null)!;
        H.Step(3);
        var at = shot.transform.position;
        Assert.True(float.IsFinite(shot.Body!.velocity.x) && float.IsFinite(shot.Body.velocity.y));
        // Positions are checked after three steps because a bad velocity would spread into the
        // transform and stay there.
        Assert.True(float.IsFinite(at.x) && float.IsFinite(at.y));
    }

    [Fact]
    public void ADelayedBoxComesOutForItsOwnLauncherAfterThePooledShotIsLaunchedByAnother()
    {
        var a = Pinned("10001", TeamType.Player, -3, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 0, -2.5f);
        var other = Pinned("10002", TeamType.Opponent, 4, -2.5f);
        H.Step(2);
        float hp = foe.Blood;
        var box = Box(d => { d.boxSize = new Vector2(0.6f, 0.6f); d.attackCountType = AttackCountType.One; d.delayTime = 0.5f; });
        var p = Shot(box.Id, d => d.speed = 6);
        var first = Launch(p, a, null);
        // Caps the wait at 60 frames, in which a shot of speed 6 covers 8 units. The enemy is 3
        // away.
        int f = 0;
        while (!first.isPooled && f++ < 60) H.Step(1);
        Assert.True(first.isPooled, "the shot burst on the enemy");
        // the same pooled object goes out again, for the other team
        var second = Launch(p, other, null);
        // Confirms the premise: unless the pool hands back the very same object, the rest of the
        // test proves nothing.
        Assert.Same(first, second);
        // The 0.5 second delay is about 23 frames, so 30 see it through. The second launcher is on
        // the enemy's own team, so the damage must come from the first launcher's box.
        H.Step(30);
        Assert.True(foe.Blood < hp, "the first launcher's delayed box struck its enemy");
    }
}

/*
 * Opens boxes between two pinned units, steps a few frames and reads what the box left behind:
 * events, pool state, position or particle sorting. Hit and CreateDamageBox return the box, so a
 * later use can be compared with the first to prove that the same pooled object came back. Tests
 * with visuals first register a prefab through Effect, then open a box that names it. They take
 * the spawned copy from the static DamageBox_Warrior.lastEffectObject straight after opening,
 * before another box can replace it.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>What a damage box does around its hits: shakes, the dying, kinds of target, its life in the pool and its effect's draw order.</summary>
[Collection("World")]
public class CombatDamageBoxRulesTests : CombatUnitTest
{
    private (Monster a, Monster v) Pair(float gap = 0.8f) => PinnedPair(gap);

    [Theory]
    [InlineData(AttackCountType.Range, 2)]   // once when opened, once more after the frame that hit
    [InlineData(AttackCountType.One, 1)]     // only when opened
    public void AShakingBoxAsksForAShakeWhenOpenedAndARangeBoxAfterEachHit(AttackCountType count, int shakes)
    {
        var (a, _) = Pair();
        var ids = new List<string>();
        // The sender must be the box's owner, and the event must carry the id of the box record;
        // the count then tells the opening shake from the one after the hit.
        TaviEventManager.Instance.AddListener("CAMERA_SHAKE", (s, e) =>
        {
            Assert.Same(a, s);
            ids.Add(((CameraShakeEventArgs)e!).DamageBoxId);
        });
        var d = Box(x => { x.attackCountType = count; x.shockScreenAmplitude = 0.2f; x.shockScreenTime = 0.1f; });
        Hit(d, a);
        H.Step(5);
        Assert.Equal(shakes, ids.Count);
        Assert.All(ids, id => Assert.Equal(d.Id, id));
    }

    [Theory]
    [InlineData(0.2f, 0f)]   // no time: no shake
    [InlineData(0f, 0.1f)]   // no amplitude: no shake
    public void AShakeNeedsBothTimeAndAmplitude(float amplitude, float time)
    {
        var (a, _) = Pair();
        int shakes = 0;
        TaviEventManager.Instance.AddListener("CAMERA_SHAKE", (_, _) => shakes++);
        // Each row leaves one of the two values at zero. The box still opens and meets a target,
        // so neither moment may raise the event.
        Hit(Box(x => { x.shockScreenAmplitude = amplitude; x.shockScreenTime = time; }), a);
        H.Step(5);
        Assert.Equal(0, shakes);
    }

    [Fact]
    public void AOneBoxOverADyingUnitIsUsedUpWithoutHittingIt()
    {
        var (a, v) = Pair();
        v.SetBlood(0, false, false);
        v.NextMovement = v.DeathMovement;
        // One step turns the requested movement into the current one, so the box opened below
        // meets a unit that is already dying.
        H.Step(1);
        Assert.IsAssignableFrom<DeathMovement>(v.CurrentMovement);
        var box = Hit(Box(x => x.attackCountType = AttackCountType.One), a);
        int hits = 0;
        // Subscribed after opening but before the first step, in time for hits made while
        // stepping. The box must end up used with this count still at 0.
        box.DamageEvent += (_, _) => hits++;
        H.Step(3);
        Assert.True(box.IsUsed);
        Assert.Equal(0, hits);
    }

    /// <summary>
    /// The targets are flags that can be combined, and the ground flag is enough whether or not the
    /// sky flag is set too.
    /// </summary>
    [Theory]
    [InlineData(AttackTargetType.ToGround, true)]
    [InlineData(AttackTargetType.ToSky, false)]              // ground units are out of its reach
    [InlineData(AttackTargetType.ToSky | AttackTargetType.ToGround, true)]
    public void ABoxReachesGroundUnitsOnlyWhenItTargetsTheGround(AttackTargetType target, bool hit)
    {
        var (a, v) = Pair();
        // Must exceed the victim's defence, since a weaker attack heals and the blood would not
        // drop.
        a.AttackValue = 50;
        float hp = v.Blood;
        Hit(Box(x => x.attackTargetType = target), a);
        H.Step(3);
        Assert.Equal(hit, v.Blood < hp);
    }

    [Fact]
    public void AnExpiredBoxGoesBackToItsPoolAndItsNextUseHitsTheSameUnitAgain()
    {
        var (a, v) = Pair();
        a.AttackValue = 30;
        // 0.2 s is 9 frames; the 3 + 12 frames stepped below carry the box past its end and into
        // the pool.
        var d = Box(x => x.duration = 0.2f);
        var first = Hit(d, a);
        H.Step(3);
        float afterFirst = v.Blood;
        Assert.True(afterFirst < v.MaxBlood);
        H.Step(12);
        Assert.True(first.isPooled);
        // The message says that the box has other ways of being recycled; its absence shows that
        // the return took the expected path.
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("爆炸盒还有其他回收路径"));
        // A range box hits a unit once per use, so a second loss of blood proves that the list of
        // units already hit was cleared on reuse.
        var again = Hit(d, a);
        Assert.Same(first, again);
        H.Step(3);
        Assert.True(v.Blood < afterFirst);
    }

    /// <summary>
    /// Registers a prefab with one child particle system per given order, all on the "Effect"
    /// layer. The name must equal the box's effectResourcePath, and the children keep the sequence
    /// of the orders, so parts[0] belongs to orders[0].
    /// </summary>
    private static void Effect(string name, params int[] orders)
    {
        Resources.RegisterPrefab(ParticleManager.particleRootPath + name, () =>
        {
            var go = new GameObject(name);
            for (int i = 0; i < orders.Length; i++)
            {
                var part = new GameObject("System" + i);
                part.transform.SetParent(go.transform, false);
                var ps = part.AddComponent<ParticleSystem>();
                ps.sortingLayerName = "Effect";
                ps.sortingOrder = orders[i];
            }
            return go;
        });
    }

    [Fact]
    public void AfterAHitTheBoxEffectIsDrawnJustInFrontOfTheUnitItHit()
    {
        var (a, v) = Pair();
        // The lowest order lands one above the unit and the others keep their distance to it: 5
        // becomes unit + 1 and 7 becomes unit + 3.
        Effect("TFXFRONT", 7, 5);
        Hit(Box(x => { x.effectResourcePath = "TFXFRONT"; x.particleDuration = 5; }), a);
        var fx = DamageBox_Warrior.lastEffectObject!;
        H.Step(3);
        int unitOrder = v.SkeletonController!.SortingOrder;
        // Passing true includes inactive children, so the count of two holds whatever their state.
        var parts = fx.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Equal(2, parts.Length);
        Assert.All(parts, p => Assert.Equal("Monster", p.sortingLayerName));
        Assert.Equal(unitOrder + 3, parts[0].sortingOrder);   // 7 - 5 + 1
        Assert.Equal(unitOrder + 1, parts[1].sortingOrder);
    }

    [Theory]
    [InlineData("BZ11611")]
    [InlineData("BZ10911")]
    public void TheBackgroundEffectsGoBehindEverythingAFrameAfterAHitAndStayThere(string effect)
    {
        var (a, _) = Pair();
        Effect(effect, 4);
        // The 1 s duration keeps the box open through the 9 frames stepped below, so it can go on
        // sorting its effect.
        Hit(Box(x => { x.effectResourcePath = effect; x.particleDuration = 5; x.duration = 1f; }), a);
        var part = DamageBox_Warrior.lastEffectObject!.GetComponentInChildren<ParticleSystem>(true)!;
        H.Step(3);
        Assert.Equal("BackGround", part.sortingLayerName);
        Assert.Equal(0, part.sortingOrder);
        // Spoils the sorting on purpose. A box that set it only once would leave "Effect" and 9 in
        // place; it has to set it again on later frames.
        part.sortingLayerName = "Effect";
        part.sortingOrder = 9;
        H.Step(6);
        Assert.Equal("BackGround", part.sortingLayerName);
        Assert.Equal(0, part.sortingOrder);
    }

    [Fact]
    public void ABoxToldToFollowABoneKeepsToItsPlaceAndTurn()
    {
        // A gap of 6 keeps the other unit well away from the box, so only the bone matters here.
        var (a, _) = Pair(6f);
        var info = new DamageBoxInfo { AttackId = "test", FollowBoneName = "armF" };
        var box = DamageBox_Warrior.CreateDamageBox(Box(x => x.duration = 2f), a, info)!;
        var skeleton = a.Skeletons[0];
        var bone = skeleton.Skeleton.FindBone("armF")!;
        for (int i = 0; i < 10; i++)
        {
            H.Step(1);
            var at = bone.GetWorldPosition(skeleton.transform);
            float turn = bone.GetWorldRotation(skeleton.transform);
            Assert.True(Vector2.Distance(new Vector2(at.x, at.y), new Vector2(box.transform.position.x, box.transform.position.y)) < 0.05f);
            // DeltaAngle compares across the full turn: 359 and 1 degrees differ by 2, not by 358.
            Assert.True(MathF.Abs(Mathf.DeltaAngle(turn, box.transform.eulerAngles.z)) < 2f, $"bone {turn}, box {box.transform.eulerAngles.z}");
        }
    }

    [Fact]
    public void AReusedBoxForgetsTheBoneItsLastUseFollowed()
    {
        var (a, _) = Pair(6f);
        var d = Box(x => x.duration = 0.2f);
        var first = DamageBox_Warrior.CreateDamageBox(d, a, new DamageBoxInfo { AttackId = "test", FollowBoneName = "armF" })!;
        H.Step(15);
        Assert.True(first.isPooled);
        // No bone is named this time. A bone kept from the first use would move the box with the
        // owner's animation and change the position noted below.
        var again = DamageBox_Warrior.CreateDamageBox(d, a, new DamageBoxInfo { AttackId = "test" })!;
        Assert.Same(first, again);
        var opened = again.transform.position;
        // Five frames stay within the box's 9-frame life, so the position is read while it is
        // still open.
        H.Step(5);
        Assert.Equal(opened, again.transform.position);
    }

    [Fact]
    public void EachUseOfABoxSortsTheEffectItPlayedThen()
    {
        var (a, v) = Pair();
        Effect("TFXAGAIN", 3);
        // The effect plays for 5 s but the box lives 0.2 s, so the first copy is still busy when
        // the box is reused and a second one has to be made.
        var d = Box(x => { x.effectResourcePath = "TFXAGAIN"; x.particleDuration = 5; x.duration = 0.2f; });
        var first = Hit(d, a);
        var firstFx = DamageBox_Warrior.lastEffectObject!;
        H.Step(15);
        Assert.True(first.isPooled);
        Assert.Same(first, Hit(d, a));
        var secondFx = DamageBox_Warrior.lastEffectObject!;
        Assert.NotSame(firstFx, secondFx);   // the first copy still plays
        H.Step(3);
        var part = secondFx.GetComponentInChildren<ParticleSystem>(true)!;
        Assert.Equal("Monster", part.sortingLayerName);
        // With a single system its own order is the lowest, so 3 - 3 + 1 gives one above the unit.
        Assert.Equal(v.SkeletonController!.SortingOrder + 1, part.sortingOrder);
    }

    [Fact]
    public void ABoxWithoutAnEffectLeavesOtherBoxesEffectsAlone()
    {
        var (a, _) = Pair();
        Effect("TFXOTHER", 3);
        // A ray box never hits, so nothing of its own would re-sort this effect.
        Hit(Box(x => { x.effectResourcePath = "TFXOTHER"; x.particleDuration = 5; x.boxType = BoxType.Ray; }), a);
        var part = DamageBox_Warrior.lastEffectObject!.GetComponentInChildren<ParticleSystem>(true)!;
        // This box hits but has no effect. If it picked up the last effect played, the ray's
        // particles would move to the "Monster" layer.
        Hit(Box(), a);
        H.Step(3);
        Assert.Equal("Effect", part.sortingLayerName);
        Assert.Equal(3, part.sortingOrder);
    }
}

/*
 * Registers factories that assemble battle objects in code, so that a resource path yields a
 * complete object without an authored prefab. Register walks the loaded tables and hands each row
 * to RegisterUnit, RegisterProjectile or RegisterDamageBox, which pair a path with a factory
 * delegate. Unit factories lead to BuildUnit, which measures the skeleton through HeadTop to place
 * the health bar and the number point. Those measurements are cached in a static dictionary shared
 * by all units.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

/// <summary>Object templates of the battle: units, projectiles and damage boxes, registered under their resource paths.</summary>
public static class CombatTemplates
{
    public const string CharacterPrefix = "Prefab/Character/";

    // unit layout in world units, origin at the feet
    private static readonly Vector2 HurtBoxSize = new(0.7f, 1.0f);
    /// <summary>
    /// Half the box height of 1.0, so the hurt box runs from y 0 at the feet up to 1.0, and from x
    /// -0.35 to 0.35. It is the same for each species, whatever its head height.
    /// </summary>
    private const float HurtBoxCentreY = 0.5f;

    /// <summary>Registers the templates of every species, and of every projectile and damage box of the loaded tables.</summary>
    public static void Register()
    {
        var gd = GameData.Instance;
        // Without monster rows the 25 ids from 100 to 124 are registered under generated names, so
        // units can still be built. The table rows for projectiles and damage boxes have no such
        // fallback.
        if (gd != null && gd.monsterDataList.Count > 0)
            foreach (var m in gd.monsterDataList) RegisterUnit(m.resourceFileName, m.Id);
        else
            for (int id = 100; id <= 124; id++) RegisterUnit("Monster_" + id, id.ToString());
        if (gd == null) return;
        foreach (var p in gd.projectileDataList) RegisterProjectile(p);
        foreach (var d in gd.damageBoxDataList) RegisterDamageBox(d.Id);
    }

    /// <summary>
    /// The prefab path uses the resource file name and the skeleton path uses the id: Monster_100
    /// with id 100 gives Prefab/Character/Monster_100 and Skeleton/Monster/100. The two names must
    /// therefore not be swapped.
    /// </summary>
    public static void RegisterUnit(string resourceFileName, string monsterId)
    {
        string skeletonPath = "Skeleton/Monster/" + monsterId;
        Resources.RegisterPrefab(CharacterPrefix + resourceFileName, () => BuildUnit(resourceFileName, skeletonPath));
    }

    private static GameObject Child(Transform parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        // Passing false keeps the local values instead of preserving the world position; the
        // offset set next is then relative to the parent.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>Space between the top of a monster's set-up pose and its health bar.</summary>
    public const float BarGap = 0.12f;
    /// <summary>Head height when a skeleton has no art (headless fixtures).</summary>
    public const float DefaultTop = 1.13f;
    /// <summary>
    /// Measured tops by resource root and skeleton path. Entries are not removed, and a default
    /// stored for missing art stays for that key even if the art appears later.
    /// </summary>
    private static readonly Dictionary<string, float> Tops = new();

    /// <summary>The highest drawn point of a skeleton's set-up pose, above its feet.</summary>
    public static float HeadTop(string skeletonPath)
    {
        // a test world may point the resources elsewhere
        string key = Resources.Root + "|" + skeletonPath;
        if (Tops.TryGetValue(key, out var top)) return top;
        top = DefaultTop;
        var data = Resources.Load<SkeletonData>(skeletonPath);
        if (data != null)
        {
            // A throwaway skeleton is posed only for measuring. The world transforms have to be
            // updated after the set-up pose is applied, because the bounds depend on them.
            var sk = new Skeleton(data);
            sk.SetToSetupPose();
            sk.UpdateWorldTransform();
            var b = sk.GetBounds();
            // Bounds without height mean that nothing is drawn, so the default top stays in place.
            if (b.height > 0) top = b.yMax;
        }
        Tops[key] = top;
        return top;
    }

    /// <summary>
    /// Builds the whole hierarchy for one unit: behaviour components on the root, and the health
    /// bar, the skeleton and the hurt box on separate children. The same path is used for the head
    /// measurement and for the animation, so both refer to the same art.
    /// </summary>
    public static GameObject BuildUnit(string name, string skeletonPath)
    {
        var root = new GameObject(name);
        var t = root.transform;
        root.AddComponent<Monster>();
        root.AddComponent<AIBasicInput>();
        var ai = root.AddComponent<AI_CloseCombat01>();
        // a dodging unit has no senses; the timer brings it back
        ai.OpenUpdateTimer = true;
        ai.decisionInterval = 0.5f;
        root.AddComponent<GroundMovement_CloseCombat01>();
        root.AddComponent<IdleMovement>();
        root.AddComponent<DodgeMovement>();
        root.AddComponent<DamageMovement_CloseCombat01>();
        root.AddComponent<DeathMovement_Common>();
        root.AddComponent<DizzyMovement>();
        root.AddComponent<BlastUpMovement_CloseCombat01>();
        root.AddComponent<Freezemovement>();
        root.AddComponent<Attacks_CloseCombat01>();
        root.AddComponent<AnimationBridge>();

        // the bar and the numbers sit just over the head, which is much higher on a big monster than a small one
        float top = HeadTop(skeletonPath);
        // With the default top of 1.13 the bar sits at 1.13 + 0.12 = 1.25. Being a sibling of the
        // skeleton, it is outside the renderers that SkeletonController collects and does not
        // shift with them.
        var canvas = Child(t, "Canvas", 0, top + BarGap);
        canvas.AddComponent<CharacterUIController>();
        var barDown = Child(canvas.transform, "HPBarDown");
        var back = barDown.AddComponent<SpriteRenderer>();
        back.sprite = Resources.Load<Sprite>("Texture/UI/BarBack");
        back.sortingLayerName = "Monster";
        var barUp = Child(barDown.transform, "HPBarUp");
        var fill = barUp.AddComponent<SpriteRenderer>();
        fill.sprite = Resources.Load<Sprite>("Texture/UI/BarFill_Green");
        fill.sortingLayerName = "Monster";
        // Puts the fill over the bar's back, which keeps its default order.
        fill.sortingOrder = 1;

        // The controller sits on the same object as the animation, so its search of the children
        // finds the animation and the freeze sprite. The buff particles are not in the types it
        // accepts and keep their own fixed order.
        var skeleton = Child(t, "Skeleton");
        skeleton.AddComponent<SkeletonController>();
        var anim = skeleton.AddComponent<SkeletonAnimation>();
        // headless runs without the art still fight; the bridge then times attacks without an animation
        if (Resources.Load<SkeletonData>(skeletonPath) != null) anim.skeletonDataPath = skeletonPath;
        anim.startingAnimation = "Idle";
        var points = Child(skeleton.transform, "Point");
        points.AddComponent<PointController>();
        Child(points.transform, "AttackBasePoint", 0.3f, 0.5f);
        Child(points.transform, "AimPoint", 0f, 0.5f);
        // At x 0.35 this lies on the front edge of the hurt box, and BackPoint mirrors it on the
        // other side.
        Child(points.transform, "FrontPoint", 0.35f, 0.3f);
        Child(points.transform, "BackPoint", -0.35f, 0.3f);
        // Placed 0.15 above the bar, at 1.13 + 0.12 + 0.15 = 1.40 for the default top, so numbers
        // start clear of it.
        Child(points.transform, "BloodTextPoint", 0f, top + BarGap + 0.15f);
        BuffIndicator(skeleton.transform, "Buff_GJ_1", Color.white);
        BuffIndicator(skeleton.transform, "Buff_FY_1", Color.white);
        var freeze = Child(skeleton.transform, "Frezze", 0, 0.5f);
        var fr = freeze.AddComponent<SpriteRenderer>();
        fr.sprite = Resources.Load<Sprite>("Texture/Effect/Freeze");
        fr.color = new Color(0.6f, 0.85f, 1f, 0.7f);
        fr.size = new Vector2(1f, 1.2f);
        freeze.SetActive(false);
        // Monster gets a direct reference, so the hidden object can be switched on without a
        // search for it.
        root.GetComponent<Monster>()!.FrezzeSprite = fr;

        var collider = Child(t, "Collider");
        collider.AddComponent<CharacterHurtBox>();
        collider.AddComponent<ColliderController>();
        var box = collider.AddComponent<BoxCollider2D>();
        box.size = HurtBoxSize;
        box.offset = new Vector2(0, HurtBoxCentreY);
        // A trigger reports overlaps but does not push other bodies away.
        box.isTrigger = true;
        return root;
    }

    /// <summary>A few small copies of the buff's own icon rising round the unit while the buff lasts.</summary>
    private static void BuffIndicator(Transform parent, string name, Color color)
    {
        var go = Child(parent, name, 0, 0.15f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sortingLayerName = "Monster";
        ps.sortingOrder = 20000;
        ps.sprite = Resources.Load<Sprite>("Texture/Effect/" + name) ?? Resources.Load<Sprite>("Texture/Effect/Sparkle");
        var m = ps.main;
        // The effect loops but does not start by itself; something has to play it when the buff
        // begins and stop it when the buff ends.
        m.playOnAwake = false;
        m.loop = true;
        m.duration = 1f;
        m.startColor = color;
        m.startLifetime = new ParticleSystem.MinMaxCurve(0.7f, 0.9f);
        m.startSpeed = new ParticleSystem.MinMaxCurve(0.7f, 1f);
        m.startSize = new ParticleSystem.MinMaxCurve(0.22f, 0.3f);
        m.maxParticles = 8;
        // At 5 a second and a life of at most 0.9 seconds, about 4 or 5 particles are alive at
        // once, under the cap of 8.
        ps.emission.rateOverTime = 5;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.radius = 0.35f;
        ps.shape.angle = 8f;
        ps.colorOverLifetime.enabled = true;
        // Alpha rises over the first fifth of a particle's life, holds until three quarters and
        // then fades, so icons do not pop in or out.
        ps.colorOverLifetime.color = new ParticleSystem.Gradient((0f, new Color(1, 1, 1, 0)), (0.2f, Color.white), (0.75f, Color.white), (1f, new Color(1, 1, 1, 0)));
    }

    /// <summary>
    /// The component type, id and sprite path are worked out at registration and captured by the
    /// factory, so later changes to the row do not affect objects built from it. A pass type not
    /// listed falls back to single damage.
    /// </summary>
    public static void RegisterProjectile(ProjectileData data)
    {
        var kind = data.passThroughType switch
        {
            PassThroughType.DamagePass => typeof(Projectile_DamagePass),
            PassThroughType.NoDamagePass => typeof(Projectile_NoDamagePass),
            _ => typeof(Projectile_SingleDamage),
        };
        string id = data.Id;
        string sprite = ProjectileSprite(data);
        Resources.RegisterPrefab(Projectile_Evo.PoolPrefix + id, () =>
        {
            var go = new GameObject(id);
            var body = go.AddComponent<Rigidbody2D>();
            // Gravity is off, so physics does not bend the flight path.
            body.gravityScale = 0;
            go.AddComponent(kind);
            var look = Child(go.transform, "Look");
            var sr = look.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.Load<Sprite>(sprite);
            sr.sortingLayerName = "Monster";
            return go;
        });
    }

    /// <summary>
    /// The path type is tested first: a parabola shows the rock even when its pass type is
    /// DamagePass, and the bolt is left to the other paths.
    /// </summary>
    private static string ProjectileSprite(ProjectileData d) => d.pathType switch
    {
        PathType.Parabola_AimTarget or PathType.Parabola_NoTarget => "Texture/Projectile/Rock",
        _ when d.passThroughType == PassThroughType.DamagePass => "Texture/Projectile/Bolt",
        _ => "Texture/Projectile/Arrow",
    };

    /// <summary>
    /// The object carries only its DamageBox_Warrior component; no collider or sprite is added
    /// here.
    /// </summary>
    public static void RegisterDamageBox(string id)
    {
        Resources.RegisterPrefab(DamageBox_Warrior.PoolPrefix + id, () =>
        {
            var go = new GameObject(id);
            go.AddComponent<DamageBox_Warrior>();
            return go;
        });
    }
}

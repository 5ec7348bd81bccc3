/*
 * Runs a pooled combat unit from spawn to death. Init prepares it for a team: the first call looks
 * up its parts through InitOnlyOnce, later calls reset what is already there. After that DoUpdate
 * runs cooldowns and lets the AI choose nextMovement, and TransitionMovementControl decides
 * whether that choice, an attack or the current movement gets control. The movements act back on
 * the unit through Translate, SwitchDirection and Kill. Kill announces the death, and ReturnToPool
 * resets the unit for its next Init.
 */
using TaviGame;
using TaviGame.StrategyGameKit;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;
using AnimationState = TaviGame.StrategyGameKit.AnimationState;

/// <summary>The one concrete combat unit: both the player's team and the enemy waves are monsters.</summary>
public class Monster : Character
{
    /// <summary>
    /// Health at the last change shown to the player; popups show the difference from it. After a
    /// silent drop from 100 to 80, a shown drop to 70 displays -30, not -10.
    /// </summary>
    protected float previousBlood;
    public float BlastUp_baseY;
    public bool IsEnterBattle;
    protected float edge_leftX, edge_rightX, edge_topY;
    protected Transform? frontPoint, backPoint, aimPoint;
    protected bool isGameOver;
    protected Vector3 frontPointPosition, backPointPosition, aimPointPosition;
    /// <summary>
    /// Share of horizontal movement taken away by Translate: 0 is full speed, 1 stops the unit.
    /// With 0.25, a step of 4 becomes 3. Vertical movement is not slowed.
    /// </summary>
    public float SlowDownRate;
    public float AddedAttack;
    public float AddedDefence;
    protected bool isDead;
    public SpriteRenderer? FrezzeSprite;
    public ParticleSystem? AttackParticle;
    public ParticleSystem? DefenceParticle;
    protected Transform? characterCanvas;
    protected Transform? skeletonRoot;
    protected Transform? colliderRoot;
    protected SkeletonAnimation[] skeletonMeshRender = Array.Empty<SkeletonAnimation>();
    public FollowRotator? FollowRotator;
    public bool JustBorn;
    protected bool hasInitOnce;

    private DelayedAction? justBornEnd;
    private DelayedAction? returnToPoolLater;
    private DeathEventArgs? deathEventArgs;
    private TaviEventHandler? gameOverHandler;

    protected override void ResetOwnedState()
    {
        base.ResetOwnedState();
        // Sends the next Init down the InitOnlyOnce path, so child transforms and components are
        // looked up again instead of being reused.
        hasInitOnce = false;
        // made with the object, not at its first birth or death, so that no death in battle allocates
        justBornEnd = new DelayedAction(JustBornEnd);
        returnToPoolLater = new DelayedAction(ReturnToPool);
        deathEventArgs = new DeathEventArgs();
        gameOverHandler = GameOver;
        // hit sparks and buff effects play as children of the unit; a crowded fight must not grow the list
        transform.EnsureChildCapacity(transform.childCount + EffectChildRoom);
    }

    /// <summary>
    /// Added to the children already present: a unit with 6 children asks for room for 38.
    /// </summary>
    private const int EffectChildRoom = 32;

    public virtual Vector3 FrontPoint => frontPointPosition;
    public virtual Vector3 BackPoint => backPointPosition;
    public virtual Vector3 AimPoint => aimPointPosition;
    public virtual bool IsDead => isDead;
    public virtual Transform? CharacterCanvas => characterCanvas;
    public virtual Transform? Skeleton => skeletonRoot;
    public virtual Transform? ColliderRoot => colliderRoot;
    public virtual SkeletonAnimation[] SkeletonMeshRender => skeletonMeshRender;
    public BaseAI? AI => ai;
    public bool IsGameOver => isGameOver;
    public float EdgeLeftX => edge_leftX;
    public float EdgeRightX => edge_rightX;
    public float EdgeTopY => edge_topY;

    /// <summary>
    /// Finds parts by child name, so renaming a child in the template leaves its field null. Most
    /// later uses check for that and skip the feature, which lets a unit without a canvas, skeleton
    /// or particles still run.
    /// </summary>
    protected virtual void InitOnlyOnce()
    {
        ai = GetComponent<BaseAI>();
        BlastUpMovement = GetComponent<BlastUpMovement>();
        var canvasTr = transform.Find("Canvas");
        characterCanvas = canvasTr;
        skeletonRoot = transform.Find("Skeleton");
        colliderRoot = transform.Find("Collider");
        frontPoint = ExtensionMethods.FindDeepChild(transform, "FrontPoint");
        backPoint = ExtensionMethods.FindDeepChild(transform, "BackPoint");
        aimPoint = ExtensionMethods.FindDeepChild(transform, "AimPoint");
        AttackParticle = ExtensionMethods.FindDeepChild(transform, "Buff_GJ_1")?.GetComponent<ParticleSystem>();
        DefenceParticle = ExtensionMethods.FindDeepChild(transform, "Buff_FY_1")?.GetComponent<ParticleSystem>();
        // a first play sizes a system's particle store; do it now rather than at the first buff in battle
        AttackParticle?.Play(false);
        DefenceParticle?.Play(false);
        // The plays above only warm the systems up, so both are hidden again before the unit is
        // seen.
        HideParticle(AttackParticle);
        HideParticle(DefenceParticle);
        if (frontPoint != null) frontPointPosition = frontPoint.position;
        if (backPoint != null) backPointPosition = backPoint.position;
        if (aimPoint != null) aimPointPosition = aimPoint.position;
        if (skeletonRoot != null)
        {
            skeletons = skeletonRoot.GetComponentsInChildren<SkeletonAnimation>(true);
            skeletonMeshRender = skeletons;
            for (int i = 0; i < skeletonMeshRender.Length; i++) skeletonMeshRender[i].sortingLayerName = "Character";
        }
        CharacterHurtBox = colliderRoot?.GetComponent<CharacterHurtBox>();
        FollowRotator = GetComponentInChildren<FollowRotator>(true);
        input = GetComponent<BaseInput>();
        ai = GetComponent<BaseAI>();
        FollowRotator?.Init();
        BuffList = new List<Buff>(8);
        BuffSystem.PrepareBuffParts(this);
        SkeletonController = skeletonRoot?.GetComponent<SkeletonController>();
        SkeletonController?.Init(this);
        ColliderController = colliderRoot?.GetComponent<ColliderController>();
        ColliderController?.Init(this);
        CharacterUIController = characterCanvas?.GetComponent<CharacterUIController>();
        CharacterUIController?.Init(this);
        PointController = transform.Find("Skeleton/Point")?.GetComponent<PointController>();
        PointController?.Init(this);
        // The move range comes from the first point entry alone. Without an entry the three edges
        // are left as they are.
        var pc = FightSceneManager.Instance?.PointConfig;
        if (pc != null && pc.Length > 0)
        {
            edge_leftX = pc[0].MoveRange_X_Min;
            edge_rightX = pc[0].MoveRange_X_Max;
            edge_topY = pc[0].FlyRange_Y_Max;
        }
        GetComponent<AnimationBridge>()?.Bind();
        InitMovement();
    }

    private static void HideParticle(ParticleSystem? p) => BuffIndicators.Show(p, false, 0);

    /// <summary>
    /// Works for a new unit and for one from the pool, so each piece of per-life state has to be
    /// set again here or in Reset; anything missed carries over from the previous life. hasInitOnce
    /// is set near the end because the checks in the body use it to tell the first call from a
    /// reuse.
    /// </summary>
    public void Init(TeamType teamType, CharacterData characterData, CharacterState initState)
    {
        TeamType = teamType;
        CharacterData = characterData;
        JustBorn = true;
        isDead = false;
        IsEnterBattle = false;
        isGameOver = false;
        SlowDownRate = 0;
        AddedAttack = 0;
        AddedDefence = 0;
        // Reset also calls InitMovement, which a first-time unit gets from InitOnlyOnce instead.
        if (hasInitOnce) Reset();
        justBornEnd ??= new DelayedAction(JustBornEnd);
        justBornEnd.Start(this, 0.1f, "JustBornEnd");
        ai?.Reset();
        if (hasInitOnce)
        {
            timeScale = 1f;
            returnToPoolLater?.Stop(this);
            HideParticle(AttackParticle);
            HideParticle(DefenceParticle);
        }
        else InitOnlyOnce();
        ai?.Init(this);
        grounded = true;
        CharacterUIController?.EnableHpBar(true);
        CharacterUIController?.MonsterTeamType(teamType);
        MoveSpeedRate = 1f;
        CharacterHurtBox?.Init(this);
        // Set directly, without SwitchDirection, so the scales may still be mirrored from an
        // earlier life. ChangeSortingOrder further down rebuilds them from facingDirection and
        // removes that leftover.
        facingDirection = startFacingDirection;
        if (teamType == TeamType.Opponent)
        {
            ColliderController?.SetAllLayerMask((int)Layer.Enemy);
            if (characterCanvas != null)
            {
                var s = characterCanvas.localScale;
                // Taking the absolute value first makes the sign the same however often the unit
                // is reused: 0.01 and -0.01 both become -0.01 for an opponent.
                characterCanvas.localScale = new Vector3(-MathF.Abs(s.x), s.y, s.z);
            }
            SwitchDirection(-1);
            CalculateProperties(characterData.npcData);
        }
        else
        {
            ColliderController?.SetAllLayerMask((int)Layer.Player);
            if (characterCanvas != null)
            {
                var s = characterCanvas.localScale;
                characterCanvas.localScale = new Vector3(MathF.Abs(s.x), s.y, s.z);
            }
            if (teamType == TeamType.Player) CalculateProperties(characterData);
            else CalculateProperties(characterData.npcData);
        }
        if (SkeletonController != null) SkeletonController.SortingLayerName = "Monster";
        // Needs MaxBlood from CalculateProperties above. No popup is wanted at spawn, and the
        // silent path does not touch previousBlood, so the next line sets it by hand.
        SetBlood(MaxBlood, false, false);
        previousBlood = blood;
        BuffSystem.GetInstance()?.ForceRemoveAllBuff(this);
        // Assigned without GainingControl, so starting in DEAD does not run the death movement's
        // Kill or schedule a return to the pool. States not listed start idle.
        activeMovement = initState switch
        {
            CharacterState.DEAD => DeathMovement,
            CharacterState.DAMAGE => DamageMovement,
            CharacterState.GROUND => GroundMovement,
            _ => IdleMovement,
        };
        ChangeSortingOrder();
        // where the unit stands now, not where it stood when it was first made or last died
        if (frontPoint != null) frontPointPosition = frontPoint.position;
        if (backPoint != null) backPointPosition = backPoint.position;
        if (aimPoint != null) aimPointPosition = aimPoint.position;
        hasInitOnce = true;
        OnBorn();
    }

    /// <summary>
    /// Forwards to the NPCData overload, so player units take their attack, defence and health from
    /// npcData just as the other teams do.
    /// </summary>
    public void CalculateProperties(CharacterData characterData) => CalculateProperties(characterData.npcData);

    public void CalculateProperties(NPCData npcData)
    {
        AttackValue = npcData.attack;
        DefenceValue = npcData.defence;
        MaxBlood = npcData.hp;
    }

    public void JustBornEnd() => JustBorn = false;

    /// <summary>Schedules the return to the pool; a reuse before then cancels it.</summary>
    public void ScheduleReturnToPool(float delay)
    {
        returnToPoolLater ??= new DelayedAction(ReturnToPool);
        returnToPoolLater.Start(this, delay, "ReturnToPool");
    }

    public override void Reset()
    {
        base.Reset();
        InitMovement();
        IsEnterBattle = false;
    }

    public override void ReturnToPool()
    {
        base.ReturnToPool();
        Reset();
    }

    /// <summary>
    /// The value is stored first; without a UI controller or with showUI false nothing else
    /// happens. On the shown path a value at or above MaxBlood is capped, the popup gets 0, and the
    /// battle view gets the health really regained: from 90 of 100, a heal to 120 reports 10.
    /// </summary>
    public override void SetBlood(float value, bool showUI, bool isCrit)
    {
        blood = value;
        if (CharacterUIController == null || !showUI) return;
        bool friend = TeamType == TeamType.Player;
        if (value >= MaxBlood)
        {
            blood = MaxBlood;
            CharacterUIController.ThrowText(0, isCrit);
            FightSceneView.Instance?.BloodChanged((int)(MaxBlood - previousBlood), friend);
            previousBlood = MaxBlood;
        }
        else
        {
            CharacterUIController.ThrowText((int)(value - previousBlood), isCrit);
            FightSceneView.Instance?.BloodChanged((int)(value - previousBlood), friend);
            previousBlood = value;
        }
    }

    public override void Translate(float x, float y)
    {
        var t = transform;
        var p = t.position;
        float dx = (1 - SlowDownRate) * x;
        t.position = new Vector3(p.x + dx, p.y + y, p.z);
        // This is the displacement of this one call, after slowing, not a speed per second.
        currentVelocity = new Vector2(dx, y);
        // Until IsEnterBattle is set the unit may stand outside the move range, for example while
        // walking in.
        if (IsEnterBattle) EdgeDetection();
    }

    /// <summary>
    /// Checks left, right and top; there is no lower limit. The position is read again after each
    /// side correction so that the top check keeps it: with a right edge of 10 and a top of 4, (12,
    /// 5) becomes (10, 5) and then (10, 4). A corrected unit also gets z 0.
    /// </summary>
    public void EdgeDetection()
    {
        var t = transform;
        var p = t.position;
        if (p.x < edge_leftX) { t.position = new Vector3(edge_leftX, p.y, 0); p = t.position; }
        if (p.x > edge_rightX) { t.position = new Vector3(edge_rightX, p.y, 0); p = t.position; }
        if (p.y > edge_topY) t.position = new Vector3(p.x, edge_topY, 0);
    }

    public override void SwitchDirection(int direction)
    {
        // The mirroring below negates the current x scale, so repeating it for the same direction
        // would turn the unit the wrong way round.
        if (direction == facingDirection) return;
        facingDirection = direction;
        if (skeletonRoot != null)
        {
            var s = skeletonRoot.localScale;
            skeletonRoot.localScale = new Vector3(-s.x, s.y, 1);
        }
        if (colliderRoot != null)
        {
            var s = colliderRoot.localScale;
            colliderRoot.localScale = new Vector3(-s.x, s.y, 1);
        }
        OnSwitchDirection();
    }

    /// <summary>
    /// Derives draw order and size from the height on the field. The scale is rebuilt from scratch,
    /// with facingDirection supplying the sign of x, so it agrees with SwitchDirection whatever the
    /// scale was before.
    /// </summary>
    public void ChangeSortingOrder()
    {
        float y = transform.position.y;
        // Lower units get a higher order: y -1.27 gives 12.7, cut to 12, hence order 1200. Heights
        // within the same tenth share one order.
        int k = (int)(-10f * y);
        // k / 10 x 1000 is exactly 100 k; the float product could land a step short of it
        if (SkeletonController != null) SkeletonController.SortingOrder = k * 100;
        float s = GameDataUtil.PositionToScale(y);
        float scale = CharacterData?.monsterData?.Scale ?? 1f;
        var v = new Vector3(s * facingDirection * scale, s * scale, s * scale);
        if (skeletonRoot != null) skeletonRoot.localScale = v;
        if (colliderRoot != null) colliderRoot.localScale = v;
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (frontPoint != null) frontPointPosition = frontPoint.position;
        if (backPoint != null) backPointPosition = backPoint.position;
        // After the game is over the base update and the points above still run, but cooldowns,
        // sorting and AI decisions stop.
        if (isGameOver) return;
        if (Attacks != null && timeScale != 0) Attacks.RunCD();
        int frame = Time.frameCount;
        // Spreads the work over frames by id: unit 47 re-sorts when the frame count modulo 20 is
        // 7, and thinks when it is 2 modulo 3. A blasted unit is left out because its height in
        // the air would change its order and size.
        if (InstanceId % 20 == frame % 20 && activeMovement != BlastUpMovement) ChangeSortingOrder();
        if (ai != null && InstanceId % 3 == frame % 3)
        {
            // Sense is not called when UpdateTimer already returned true. The result only becomes
            // a request; TransitionMovementControl decides whether it is granted.
            if (ai.UpdateTimer() || ai.Sense()) nextMovement = ai.Decide();
        }
    }

    /// <summary>
    /// Attacks are tried first, then a movement that insists on staying, and only then
    /// nextMovement. A unit in DeathMovement never leaves it here; Init sets a new movement on
    /// reuse.
    /// </summary>
    public override void TransitionMovementControl()
    {
        if (activeMovement == DeathMovement || timeScale == 0) return;
        var list = movements;
        for (int i = 0; i < list.Length; i++)
        {
            var m = list[i];
            if (!m.enabled || m is not Attacks attacks || !attacks.WantsAttack()) continue;
            // An attack may start only from ground or idle, or carry on from the attack slot, so a
            // hit, dizzy or blasted unit cannot attack its way out.
            if (activeMovement != GroundMovement && activeMovement != IdleMovement && activeMovement != Attacks) continue;
            // An attack already under way is not restarted; it only ends the search.
            if (!attacks.IsAttacking())
            {
                activeMovement = attacks;
                attacks.Attack();
            }
            break;
        }
        // Keeps the current movement while it holds on. A requested DizzyMovement breaks through
        // any hold, and a hold by BlastUpMovement is not honoured at this point.
        if (nextMovement != DizzyMovement && activeMovement != null && activeMovement.enabled && activeMovement.ForceMaintainControl()
            && activeMovement != BlastUpMovement && activeMovement != DeathMovement)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            var m = list[i];
            if (m != nextMovement || m is Attacks || m == activeMovement) continue;
            // The old movement lets go before the new one starts, and activeMovement changes only
            // afterwards, so code run from GainingControl still sees the old movement as active.
            activeMovement?.LosingControl();
            m.GainingControl();
            activeMovement = m;
            OnMovementChanged();
        }
        // Covers a request the loop passed over, such as an Attacks, which becomes active without
        // the losing and gaining calls. A null request leaves the current movement in place.
        if (nextMovement != null) activeMovement = nextMovement;
    }

    public override void Kill(DamageInfo? info)
    {
        base.Kill(info);
        isDead = true;
        deathEventArgs ??= new DeathEventArgs();
        // One argument object serves each death of this unit, so a listener that needs the data
        // later should copy it. isDead is set before the post, so listeners already see the unit
        // as dead.
        deathEventArgs.Character = this;
        deathEventArgs.TeamType = TeamType;
        TaviEventManager.Instance.PostNotification("CHARACTER_DEAD", this, deathEventArgs);
    }

    public void StartBlastUp()
    {
        grounded = false;
        // The take-off height doubles as the landing height in BlastUpMovement_CloseCombat01.
        BlastUp_baseY = transform.position.y;
    }

    public void FinishBlastUp() { }

    public void GameOver(object? sender, EventArgs? args) => isGameOver = true;

    protected override void OnEnable()
    {
        base.OnEnable();
        gameOverHandler ??= GameOver;
        // Listens only while enabled, so an inactive unit does not hear GameOver; Init clears the
        // flag for the next life in any case.
        TaviEventManager.Instance.AddListener("GameOver", gameOverHandler);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (gameOverHandler != null) TaviEventManager.Instance.RemoveListener("GameOver", gameOverHandler);
    }
}

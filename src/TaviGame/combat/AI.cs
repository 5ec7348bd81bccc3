/*
 * Decides for a battle unit whom to face, where to walk and which attack to prepare. Init binds
 * the AI to its unit; UpdateTimer then paces the decisions, Sense tells whether the unit may
 * decide now, and Decide answers with a Movement and steers through the unit's input axis. In the
 * close combat AI, Decide first runs FindTarget, which rebuilds the target fields from physics
 * scans and may prepare an attack on the way; Decide then reads those fields. Win, loss and skill
 * release events arrive over the event bus and only leave flags for a later decision.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>Base of the unit AIs: a decision timer and the win/loss flag.</summary>
public class BaseAI : MonoBehaviour
{
    public bool OpenUpdateTimer;
    public float decisionInterval = 0.5f;
    protected float decisionTimer;
    protected Character? character;
    protected string damagePart = "";
    protected bool isUseSkill;
    public bool GameOver;
    protected Character? currentTarget;
    protected int layerMask;
    private TaviEventHandler? winHandler, failHandler;

    protected override void Awake() => ResetOwnedState();

    /// <summary>
    /// Runs from Awake and leaves the AI without handlers, subscription or owner, so the first
    /// OnEnable registers delegates bound to this very instance. Because it clears character, Init
    /// has to come after Awake.
    /// </summary>
    protected virtual void ResetOwnedState()
    {
        winHandler = failHandler = null;
        subscribed = false;
        character = null;
    }

    public virtual string DamagePart { get => damagePart; set => damagePart = value; }
    public virtual bool IsUseSkill { get => isUseSkill; set => isUseSkill = value; }
    public virtual void OnGameWin(object? sender, EventArgs? args) => GameOver = true;
    public virtual void OnGameFail(object? sender, EventArgs? args) => GameOver = true;

    /// <summary>
    /// Returns true on the call that brings the timer to zero or below, then starts a full interval
    /// again without carrying the overshoot over. With an interval of 0.5 and frames of 0.2 the
    /// timer runs 0.3, 0.1, -0.1, so a decision comes every 0.6. The timer starts at zero, so the
    /// first call with OpenUpdateTimer set fires at once.
    /// </summary>
    public virtual bool UpdateTimer()
    {
        if (!OpenUpdateTimer) return false;
        decisionTimer -= TimeManager.FrameTime;
        if (decisionTimer > 0) return false;
        decisionTimer = decisionInterval;
        return true;
    }

    public virtual Movement? Decide() => null;
    public virtual bool Sense() => false;
    public virtual void Init(Character owner) { character = owner; GameOver = false; }
    public virtual Character? CurrentTarget { get => currentTarget; set => currentTarget = value; }
    public virtual int LayerMask { get => layerMask; set => layerMask = value; }
    public virtual void Damaged(DamageInfo? info) { }
    public virtual void Killed(DamageInfo? info) { }
    public virtual void Reset() => GameOver = false;

    // A dead unit's AI is switched off and ignores the bus; its listeners stay registered until the object goes,
    // because every bus subscription copies the listener list and units die and respawn all battle long.
    private bool subscribed;

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        Subscribe(true);
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Subscribe(false);
    }

    /// <summary>
    /// The delegates are kept in fields so that removal passes the same ones that were added. An
    /// override has to call the base and treat both values of on, since OnEnable and OnDestroy
    /// share this method.
    /// </summary>
    protected virtual void Subscribe(bool on)
    {
        winHandler ??= OnGameWinIfAlive;
        failHandler ??= OnGameFailIfAlive;
        if (on)
        {
            TaviEventManager.Instance.AddListener("GAME_WIN", winHandler);
            TaviEventManager.Instance.AddListener("GAME_FAIL", failHandler);
        }
        else
        {
            TaviEventManager.Instance.RemoveListener("GAME_WIN", winHandler);
            TaviEventManager.Instance.RemoveListener("GAME_FAIL", failHandler);
        }
    }

    private void OnGameWinIfAlive(object? sender, EventArgs? args) { if (enabled) OnGameWin(sender, args); }
    private void OnGameFailIfAlive(object? sender, EventArgs? args) { if (enabled) OnGameFail(sender, args); }
}

/// <summary>The AI every monster carries: scans, picks targets on its own battle line first, walks and prepares attacks.</summary>
public class AI_CloseCombat01 : BaseAI
{
    public const int MaxScan = 100;
    public const float mininumDistance = 0.3f;

    protected Monster? monster;
    protected Movement? decideResult;
    public float StupidTimeMin = 0.1f;
    public float StupidTimeMax = 0.3f;
    /// <summary>
    /// False asks the next Sense to start the reaction delay, true means it was started or none is
    /// due. FindTarget clears it together with setting justStopRun.
    /// </summary>
    protected bool stupidWaitInvoked = true;
    protected bool justStopRun;
    protected Attack? attack1, attack2, skill;
    protected int attackIndex1, attackIndex2, skillIndex;
    protected Attacks_Customized? attacks_Mx100;
    protected GameObject? skeleton;
    protected Transform? aimPoint;
    /// <summary>
    /// Set by a scan with no skill target in range and cleared by the next scan that has one, so
    /// the skill button is reported on the change and not at every scan.
    /// </summary>
    protected bool isReadyUseSkill;
    /// <summary>
    /// Reads the other way round from its name: true while the fight screen has not been told that
    /// the skill is usable, false once it has.
    /// </summary>
    protected bool isCanUseSkill = true;
    protected string npcId = "";
    protected TeamType teamType;
    /// <summary>
    /// Stays true from one decision to the next once the unit has lined up with a target. In this
    /// class only preparing a skill or attack 2 clears it, and a skill is not used without it.
    /// </summary>
    protected bool isInPosition;
    protected Character? minDistanceCharacter_attack1, minDistanceCharacter_attack2, minDistanceCharacter_skill, minDistanceCharacter_warning;
    protected float minDistance_attack1, minDistance_attack2, minDistance_skill, minDistance_warning;
    /// <summary>
    /// 1 is right and -1 left: the side of the chosen target, or the team's own direction of
    /// advance when the warning disc is empty. 0 means the disc held colliders but no enemy, and
    /// Decide then heads for the opposing base.
    /// </summary>
    protected int minDistanceCharacterIsInMyLeftOrRight;
    protected bool warning;
    /// <summary>
    /// Tells that an attack 1 target exists and an attack target is nearer than the attack range.
    /// The cooldown is not looked at, so it is also true in the scan that prepares the attack.
    /// </summary>
    protected bool hasFindOpponentButCDisNotOver;
    /// <summary>
    /// Cleared at the start of each scan and set once PrepareAttackData has been called in it, so
    /// it speaks for the latest scan only.
    /// </summary>
    public bool PrepareAttack;
    protected bool lessThanMinimumDistance;
    // as long as the scan arrays, so a crowded scan never grows a list
    protected List<Character> myTargetList_attack1 = new(MaxScan), myTargetList_attack2 = new(MaxScan), myTargetList_skill = new(MaxScan), myTargetList_warning = new(MaxScan);
    protected List<Character> myTargetList_attack1otherline = new(MaxScan), myTargetList_attack2otherline = new(MaxScan), myTargetList_warningotherline = new(MaxScan);
    protected Collider2D[] raycastHit2DArray_attack1 = new Collider2D[MaxScan], raycastHit2DArray_attack2 = new Collider2D[MaxScan];
    protected Collider2D[] raycastHit2DArray_skill = new Collider2D[MaxScan], raycastHit2DArray_warning = new Collider2D[MaxScan];
    // one search of the widest disc a scan needs; the narrower ones are taken from it
    private Collider2D[] scanHits = new Collider2D[MaxScan];
    private int scanCount;
    private bool scanWhole;
    protected int hitCount_warning, hitCount_attack1, hitCount_attack2, hitCount_skill;
    protected Character? hitCharacter;
    protected float distanceCache;

    private TaviEventHandler? releaseHandler;
    private DelayedAction? stupidOver;
    private List<Character> casterList = new(1);

    /// <summary>
    /// Gives this instance its own lists, arrays and delayed action, so that none of them is shared
    /// with another AI. An array or list added to the scan needs its line here too.
    /// </summary>
    protected override void ResetOwnedState()
    {
        base.ResetOwnedState();
        releaseHandler = null;
        stupidOver = new DelayedAction(WaitStupidTimeOver);
        casterList = new List<Character>(1);
        myTargetList_attack1 = new(MaxScan); myTargetList_attack2 = new(MaxScan); myTargetList_skill = new(MaxScan); myTargetList_warning = new(MaxScan);
        myTargetList_attack1otherline = new(MaxScan); myTargetList_attack2otherline = new(MaxScan); myTargetList_warningotherline = new(MaxScan);
        raycastHit2DArray_attack1 = new Collider2D[MaxScan]; raycastHit2DArray_attack2 = new Collider2D[MaxScan];
        raycastHit2DArray_skill = new Collider2D[MaxScan]; raycastHit2DArray_warning = new Collider2D[MaxScan];
        scanHits = new Collider2D[MaxScan];
        // Runs parallel to scanHits, as does scanUnitKnown: index i in all three is the same
        // collider, so their lengths have to stay equal.
        scanUnits = new Character?[MaxScan];
        scanUnitKnown = new bool[MaxScan];
    }

    // the unit behind each collider of the wide search, looked up once per search: the narrowed scans share most of
    // their colliders, and nothing joins or leaves a unit between them
    private Character?[] scanUnits = new Character?[MaxScan];
    /// <summary>
    /// Tells a collider not looked up yet from one that was looked up and belongs to no unit; both
    /// have null in scanUnits.
    /// </summary>
    private bool[] scanUnitKnown = new bool[MaxScan];

    /// <summary>
    /// Finds the collider by reference in the wide search and answers from the cache, filling it at
    /// the first request. When the wide search was not whole the cache is bypassed, and each
    /// collider is asked directly.
    /// </summary>
    private Character? UnitOf(Collider2D hit)
    {
        if (scanWhole)
            for (int i = 0; i < scanCount; i++)
            {
                if (!ReferenceEquals(scanHits[i], hit)) continue;
                if (!scanUnitKnown[i]) { scanUnits[i] = hit.GetCharacter(); scanUnitKnown[i] = true; }
                return scanUnits[i];
            }
        return hit.GetCharacter();
    }

    /// <summary>The colliders in the disc, in the order a query of it gives, from the scan's one search when it was whole.</summary>
    private int Scan(Vector2 center, float radius, Collider2D[] into) =>
        scanWhole ? Physics2D.NarrowToCircle(scanHits, scanCount, center, radius, into) : Physics2D.OverlapCircleNonAlloc(center, radius, into, ~0);

    public bool IsWarning => warning;
    /// <summary>What the AI last told the fight screen about its unit's skill button (nothing told yet: not usable).</summary>
    public bool SkillReportedUsable => !isCanUseSkill;
    public bool IsInPosition => isInPosition;
    public bool LessThanMinimumDistance => lessThanMinimumDistance;
    public bool HasFindOpponentButCDisNotOver => hasFindOpponentButCDisNotOver;
    public bool JustStopRun => justStopRun;
    public int LeftOrRight => minDistanceCharacterIsInMyLeftOrRight;
    public Character? WarningTarget => minDistanceCharacter_warning;
    public Character? Attack1Target => minDistanceCharacter_attack1;
    public int AttackIndex1 => attackIndex1;
    public int AttackIndex2 => attackIndex2;
    public int SkillIndex => skillIndex;

    /// <summary>
    /// Also cancels a running reaction delay, under the name Sense starts it with; otherwise it
    /// could end later and clear a justStopRun set after the reset.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        stupidWaitInvoked = true;
        minDistanceCharacterIsInMyLeftOrRight = 0;
        ClearLists();
        StopRoutine("WaitStupidTimeOver");
        justStopRun = false;
    }

    private void ClearLists()
    {
        myTargetList_attack1.Clear(); myTargetList_attack2.Clear(); myTargetList_skill.Clear(); myTargetList_warning.Clear();
        myTargetList_attack1otherline.Clear(); myTargetList_attack2otherline.Clear(); myTargetList_warningotherline.Clear();
    }

    public override void Init(Character owner)
    {
        base.Init(owner);
        // a death switched the component off; a reused unit thinks again
        enabled = true;
        // Null for an owner that is not a Monster. Sense then returns false and Decide null, so
        // such a unit is left alone.
        monster = owner as Monster;
        teamType = owner.TeamType;
        LayerMask = owner.currLayerMask;
        skeleton = owner.transform.Find("Skeleton")?.gameObject;
        aimPoint = owner.transform.FindDeepChild("AimPoint");
        isReadyUseSkill = false;
        isCanUseSkill = true;
        var md = owner.CharacterData?.monsterData;
        attacks_Mx100 = owner.Attacks;
        var list = attacks_Mx100?.AttackList;
        attack1 = attack2 = skill = null;
        // An index of -1 goes with a null attack. The id "-1" means that the slot is empty, and a
        // passive attack leaves slots 1 and 2 unset as well, so FindTarget does not launch it.
        attackIndex1 = attackIndex2 = skillIndex = -1;
        if (md != null && list != null)
        {
            if (md.attackId1 != "-1" && KitData.Attack(md.attackId1) is { } a1 && a1.AttackType != AttackType.PassiveAttack)
                attack1 = Find(list, md.attackId1, out attackIndex1);
            if (md.attackId2 != "-1" && KitData.Attack(md.attackId2) is { } a2 && a2.AttackType != AttackType.PassiveAttack)
                attack2 = Find(list, md.attackId2, out attackIndex2);
            if (md.Skill != "-1") skill = Find(list, md.Skill, out skillIndex);
        }
        stupidWaitInvoked = true;
    }

    /// <summary>
    /// The index is the position in the unit's own attack list and is later handed to
    /// PrepareAttackData, so it holds only as long as that list keeps its order. The first match
    /// wins when an id occurs twice.
    /// </summary>
    private static Attack? Find(List<Attack> list, string id, out int index)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].attackData.id == id) { index = i; return list[i]; }
        index = -1;
        return null;
    }

    /// <summary>
    /// Allows a decision only while the unit walks, idles or takes damage, so an attack or death
    /// movement is not interrupted. After FindTarget has found a target in range, the next call
    /// here starts a random delay of 0.1 to 0.3, and the answer stays false until
    /// WaitStupidTimeOver clears justStopRun.
    /// </summary>
    public override bool Sense()
    {
        if (monster == null || monster.JustBorn) return false;
        if (!stupidWaitInvoked)
        {
            stupidWaitInvoked = true;
            stupidOver ??= new DelayedAction(WaitStupidTimeOver);
            stupidOver.Start(this, Rng.Range(StupidTimeMin, StupidTimeMax), "WaitStupidTimeOver");
        }
        if (justStopRun) return false;
        var m = monster.CurrentMovement;
        return m != null && (m == monster.GroundMovement || m == monster.IdleMovement || m == monster.DamageMovement);
    }

    public void WaitStupidTimeOver() => justStopRun = false;

    public override Movement? Decide()
    {
        // the timer can fire for an AI put on something that is not a monster: nothing to steer
        var u = monster;
        if (u == null || u.CharacterData == null) return null;
        // Death is tested before GameOver, so a unit without blood still gets its death movement
        // when the battle has already been decided.
        if (u.Blood <= 0) return u.DeathMovement;
        if (GameOver) return u.IdleMovement;
        FindTarget();
        var input = u.Input;
        // An enemy on the same line is closer than 0.3 sideways. The axis is zeroed as well, or
        // the direction left by an earlier decision would remain in the input.
        if (lessThanMinimumDistance)
        {
            if (input != null) { input.AxisState = ButtonState.NONE; input.Axis = Vector2.zero; }
            return u.IdleMovement;
        }
        float uy = u.transform.position.y;
        if (hasFindOpponentButCDisNotOver && minDistanceCharacter_attack1 != null)
        {
            var t = minDistanceCharacter_attack1;
            float dy = MathF.Abs(t.transform.position.y - uy);
            // Attacks 1 and 2 are prepared only at a height difference below 0.4. At 0.7 the unit
            // therefore keeps walking: sideways while its own line has an enemy in the warning
            // disc, otherwise straight up or down, with an axis of (0, 1) or (0, -1). At 0.2 it
            // stands still and counts as in position.
            if (dy > 0.4f)
            {
                decideResult = u.GroundMovement;
                if (input != null)
                    input.Axis = myTargetList_warning.Count > 0
                        ? new Vector2(minDistanceCharacterIsInMyLeftOrRight, 0)
                        : new Vector2(0, t.transform.position.y - uy).normalized;
            }
            else if (dy < 0.4f)
            {
                isInPosition = true;
                decideResult = u.IdleMovement;
            }
            if (minDistanceCharacterIsInMyLeftOrRight == 1 || minDistanceCharacterIsInMyLeftOrRight == -1)
                u.SwitchDirection(minDistanceCharacterIsInMyLeftOrRight);
            return decideResult;
        }
        // A unit still in its attack movement is sent to idle instead of walking, but the axis
        // below is set all the same.
        if (u.CurrentMovement is Attacks) decideResult = u.IdleMovement;
        else
        {
            decideResult = u.GroundMovement;
            if (input != null) input.AxisState = ButtonState.DOWN_OR_HELD;
        }
        if (input == null) return decideResult;
        var here = u.transform.position;
        switch (minDistanceCharacterIsInMyLeftOrRight)
        {
            case 1:
            case -1:
                if (!warning) input.Axis = new Vector2(minDistanceCharacterIsInMyLeftOrRight, 0);
                else TowardWarning(input, here);
                break;
            default:
            {
                var fsm = FightSceneManager.Instance;
                var b = teamType == TeamType.Opponent ? fsm?.PlayerBase : fsm?.EnemyBase;
                // A missing base becomes a limit that keeps the team's direction: an opponent
                // compares with float.MinValue and walks left, a player unit with float.MaxValue
                // and walks right. With the enemy base at x = 20, a player unit at 12 walks right
                // and one at 23 walks back left.
                float bx = b != null ? b.transform.position.x : (teamType == TeamType.Opponent ? float.MinValue : float.MaxValue);
                if (here.x <= bx && !warning) input.Axis = new Vector2(1, 0);
                else if (warning) TowardWarning(input, here);
                else input.Axis = new Vector2(-1, 0);
                break;
            }
        }
        return decideResult;
    }

    /// <summary>
    /// Walks diagonally, straight at the nearest warned enemy. Coming within 0.1 of its height
    /// marks the unit as in position, which a skill needs.
    /// </summary>
    private void TowardWarning(BaseInput input, Vector3 here)
    {
        var w = minDistanceCharacter_warning;
        if (w == null) return;
        var wp = w.transform.position;
        input.Axis = new Vector2(wp.x - here.x, wp.y - here.y).normalized;
        if (MathF.Abs(wp.y - here.y) < 0.1f) isInPosition = true;
    }

    /// <summary>
    /// Measures from this unit's front to the nearer of the target's front and back, so a target
    /// facing away is not judged farther off. A unit that is no Monster falls back to its
    /// transform's position for a missing point. The field monster must be set, which FindTarget
    /// checks first.
    /// </summary>
    private float DistanceTo(Character u)
    {
        var f = monster!.FrontPoint;
        Vector3 front, back;
        if (u is Monster m) { front = m.FrontPoint; back = m.BackPoint; }
        else
        {
            front = u.PointController?.GetPoint("FrontPoint", true)?.position ?? u.transform.position;
            back = u.PointController?.GetPoint("BackPoint", true)?.position ?? u.transform.position;
        }
        return MathF.Min(Vector3.Distance(f, front), Vector3.Distance(f, back));
    }

    /// <summary>
    /// An empty list gives null and float.MaxValue, so a later test of range against the distance
    /// fails without a null check. Of two equally near units the earlier one in the list is kept.
    /// </summary>
    private Character? Nearest(List<Character> list, out float distance)
    {
        distance = float.MaxValue;
        Character? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            float d = DistanceTo(list[i]);
            if (d < distance) { distance = d; best = list[i]; }
        }
        return best;
    }

    private bool IsEnemy(Character? c) => c != null && c != character && c.TeamType != teamType;

    /// <summary>
    /// Works in a fixed order: clear the results of the last scan, find warned enemies, then try
    /// the skill, attack 1 and attack 2. It returns early when the warning disc holds no enemy
    /// among its colliders or when a skill is used, so the fields of the steps left out keep their
    /// cleared values.
    /// </summary>
    public void FindTarget()
    {
        var u = monster;
        if (u?.CharacterData == null) return;
        var md = u.CharacterData.monsterData;
        minDistanceCharacter_attack1 = minDistanceCharacter_attack2 = minDistanceCharacter_skill = minDistanceCharacter_warning = null;
        minDistance_attack1 = minDistance_attack2 = minDistance_skill = minDistance_warning = float.MaxValue;
        lessThanMinimumDistance = false;
        PrepareAttack = false;
        warning = false;
        hasFindOpponentButCDisNotOver = false;
        hitCount_warning = hitCount_attack1 = hitCount_attack2 = hitCount_skill = 0;
        ClearLists();
        var p = u.transform.position;
        var center = new Vector2(p.x, p.y);

        // The first entry of attackDistance1 serves as the range of the skill and of both attacks.
        // Without an entry the range is 0, and the in-range test at the end cannot pass.
        float range = md.attackDistance1 != null && md.attackDistance1.Length > 0 ? md.attackDistance1[0] : 0;
        // With all three ids at "-1" no attack disc is searched below, so the warning disc is
        // enough. Otherwise the wider one counts: a warning distance of 5 and a range of 7 give
        // one search of 7.
        bool ranged = md.Skill != "-1" || md.attackId1 != "-1" || md.attackId2 != "-1";
        // nothing moves between the scans below, so one search of the widest disc serves them all (a full array
        // may have stopped short: then each disc is searched on its own)
        scanCount = Physics2D.OverlapCircleNonAlloc(center, ranged ? MathF.Max(md.warningDistance, range) : md.warningDistance, scanHits, ~0);
        scanWhole = scanCount < scanHits.Length;
        // Clearing the flags in use is enough: UnitOf looks at no index from scanCount on, and
        // reads a unit left from an older scan only after its flag is set again.
        Array.Clear(scanUnitKnown, 0, scanCount);
        hitCount_warning = Scan(center, md.warningDistance, raycastHit2DArray_warning);
        // Nothing at all is near, so the unit advances in its team's direction: player units to
        // the right, opponents to the left.
        if (hitCount_warning == 0) minDistanceCharacterIsInMyLeftOrRight = teamType == TeamType.Player ? 1 : -1;
        else
        {
            for (int i = 0; i < hitCount_warning; i++)
            {
                hitCharacter = UnitOf(raycastHit2DArray_warning[i]);
                if (!IsEnemy(hitCharacter)) continue;
                if (hitCharacter!.currLayerMask == LayerMask) myTargetList_warning.Add(hitCharacter);
                else myTargetList_warningotherline.Add(hitCharacter);
            }
            if (myTargetList_warning.Count == 0 && myTargetList_warningotherline.Count == 0)
            {
                minDistanceCharacterIsInMyLeftOrRight = 0;
                return;
            }
            warning = true;
            // An enemy on the unit's own line is preferred even when one on another line is
            // nearer. The other lines count only if the own line is empty, and the attack targets
            // below are chosen the same way.
            minDistanceCharacter_warning = Nearest(myTargetList_warning.Count > 0 ? myTargetList_warning : myTargetList_warningotherline, out minDistance_warning);
            minDistanceCharacterIsInMyLeftOrRight = minDistanceCharacter_warning!.transform.position.x > p.x ? 1 : -1;
            for (int i = 0; i < myTargetList_warning.Count; i++)
                if (MathF.Abs(myTargetList_warning[i].transform.position.x - p.x) < mininumDistance) lessThanMinimumDistance = true;
        }

        // Read once, before anything is prepared, so the skill and both attacks are judged by the
        // same state.
        var attacking = attacks_Mx100 != null && attacks_Mx100.IsAttacking();
        if (md.Skill != "-1")
        {
            hitCount_skill = Scan(center, range, raycastHit2DArray_skill);
            for (int i = 0; i < hitCount_skill; i++)
            {
                hitCharacter = UnitOf(raycastHit2DArray_skill[i]);
                if (hitCharacter != null && hitCharacter.TeamType != teamType) myTargetList_skill.Add(hitCharacter);
            }
            bool player = teamType == TeamType.Player;
            if (myTargetList_skill.Count == 0)
            {
                isReadyUseSkill = true;
                if (player && !isCanUseSkill)
                {
                    isCanUseSkill = true;
                    FightSceneView.Instance?.SkillCanbeUsed(u.CharacterData.npcData.Id, false);
                }
            }
            else
            {
                if (isReadyUseSkill)
                {
                    isReadyUseSkill = false;
                    var enemies = MonsterLoader.Instance?.OpponentTeamList;
                    // The button is switched on only while the opponent team list has units, and
                    // isCanUseSkill keeps a second report from following before the range has been
                    // empty again.
                    if (player && isCanUseSkill && enemies != null && enemies.Count > 0)
                    {
                        isCanUseSkill = false;
                        FightSceneView.Instance?.SkillCanbeUsed(u.CharacterData.npcData.Id, true);
                    }
                }
                minDistanceCharacter_skill = Nearest(myTargetList_skill, out minDistance_skill);
            }
        }

        if (skill != null && minDistanceCharacter_skill != null)
        {
            bool use;
            if (teamType == TeamType.Player)
            {
                // A player unit uses its skill only on request and its cooldown is not tested
                // here, while an opponent uses it by itself once the cooldown is below zero.
                use = isUseSkill && !attacking && isInPosition;
                // The request is spent by the first scan that has a skill target, whether the
                // skill was used or not. Without a target this block is not reached, and the
                // request waits.
                isUseSkill = false;
            }
            else use = skill.CurrentCD < 0 && !attacking && isInPosition;
            if (use)
            {
                // TimeController takes the first entry as the caster and leaves its time scale
                // alone, so the list must hold just this unit.
                casterList.Clear();
                casterList.Add(u);
                TimeController.Instance?.PauseWorld(skill.attackData.Pausetime, casterList);
                isInPosition = false;
                // TimeController clears this flag again when the pause ends, or when the whole
                // battle is paused during it.
                u.IsUsingSkill = true;
                attacks_Mx100?.PrepareAttackData(minDistanceCharacter_skill, skillIndex);
                PrepareAttack = true;
                SwitchDirection(minDistanceCharacter_skill);
                return;
            }
        }

        if (md.attackId1 != "-1")
        {
            hitCount_attack1 = Scan(center, range, raycastHit2DArray_attack1);
            for (int i = 0; i < hitCount_attack1; i++)
            {
                hitCharacter = UnitOf(raycastHit2DArray_attack1[i]);
                // Units without blood are passed over, so attack 1 is not spent on one whose
                // collider is still there.
                if (hitCharacter == null || hitCharacter.TeamType == teamType || hitCharacter.Blood <= 0) continue;
                if (hitCharacter.currLayerMask == LayerMask) myTargetList_attack1.Add(hitCharacter);
                else myTargetList_attack1otherline.Add(hitCharacter);
            }
        }
        if (md.attackId2 != "-1")
        {
            hitCount_attack2 = Scan(center, range, raycastHit2DArray_attack2);
            for (int i = 0; i < hitCount_attack2; i++)
            {
                hitCharacter = UnitOf(raycastHit2DArray_attack2[i]);
                if (hitCharacter == null || hitCharacter.TeamType == teamType) continue;
                if (hitCharacter.currLayerMask == LayerMask) myTargetList_attack2.Add(hitCharacter);
                else myTargetList_attack2otherline.Add(hitCharacter);
            }
        }
        minDistanceCharacter_attack1 = Nearest(myTargetList_attack1.Count > 0 ? myTargetList_attack1 : myTargetList_attack1otherline, out minDistance_attack1);
        minDistanceCharacter_attack2 = Nearest(myTargetList_attack2.Count > 0 ? myTargetList_attack2 : myTargetList_attack2otherline, out minDistance_attack2);

        // The cooldown must be below zero; at exactly 0 the attack still waits. Slot 1 launches
        // only normal attacks and slot 2 only those of type Skill.
        if (attack1 != null && attack1.attackData.AttackType == AttackType.NormalAttack && minDistanceCharacter_attack1 != null
            && attack1.CurrentCD < 0 && !attacking)
        {
            if (MathF.Abs(minDistanceCharacter_attack1.transform.position.y - p.y) < 0.4f)
            {
                attacks_Mx100?.PrepareAttackData(minDistanceCharacter_attack1, attackIndex1);
                PrepareAttack = true;
                SwitchDirection(minDistanceCharacter_attack1);
            }
        }
        // Checked independently of attack 1. When both are ready in one scan, both are prepared,
        // attack 2 last, and the unit ends up facing attack 2's target.
        if (attack2 != null && attack2.attackData.AttackType == AttackType.Skill && minDistanceCharacter_attack2 != null
            && attack2.CurrentCD < 0 && !attacking)
        {
            if (MathF.Abs(minDistanceCharacter_attack2.transform.position.y - p.y) < 0.4f)
            {
                isInPosition = false;
                attacks_Mx100?.PrepareAttackData(minDistanceCharacter_attack2, attackIndex2);
                PrepareAttack = true;
                SwitchDirection(minDistanceCharacter_attack2);
            }
        }
        // Compares the distance between the units' points, not the collider hit. With a range of
        // 1.5, a target at 1.1 passes, while a collider that only touches the disc with its points
        // at 1.8 does not. Passing halts further decisions until the reaction delay is over.
        if (range > 0 && (range > minDistance_attack1 || range > minDistance_attack2))
        {
            hasFindOpponentButCDisNotOver = minDistanceCharacter_attack1 != null;
            justStopRun = true;
            stupidWaitInvoked = false;
        }
    }

    /// <summary>
    /// Replaces the side found by the warning scan, so the unit faces the target it attacks. A
    /// target at the same x counts as left.
    /// </summary>
    public void SwitchDirection(Character target)
    {
        int side = target.transform.position.x > monster!.transform.position.x ? 1 : -1;
        minDistanceCharacterIsInMyLeftOrRight = side;
        monster.SwitchDirection(side);
    }

    public override void Damaged(DamageInfo? info) => base.Damaged(info);

    public override void Killed(DamageInfo? info)
    {
        base.Killed(info);
        // Bus events are ignored from here on, until Init enables the component again for a reused
        // unit.
        enabled = false;
    }

    protected override void Subscribe(bool on)
    {
        base.Subscribe(on);
        releaseHandler ??= OnSkillRelease;
        if (on) TaviEventManager.Instance.AddListener("Skill_Release", releaseHandler);
        else TaviEventManager.Instance.RemoveListener("Skill_Release", releaseHandler);
    }

    /// <summary>
    /// Every enabled player AI hears the event, and the NPC id picks the one it is meant for. The
    /// skill itself is started by a later FindTarget, which finds IsUseSkill set.
    /// </summary>
    private void OnSkillRelease(object? sender, EventArgs? args)
    {
        if (!enabled || teamType != TeamType.Player || args is not ReleaseSkillEventArgs r || character == null) return;
        npcId = r.NpcId;
        if (npcId != character.CharacterData?.npcData.Id) return;
        // FindTarget refuses a skill while an attack is running, so the current one is finished
        // before the request is noted.
        character.Attacks?.FinishAttack();
        IsUseSkill = true;
        // The skill pause of another unit may have set this unit's time scale to 0.
        character.TimeScale = 1f;
    }
}

/// <summary>An AI that decides nothing: its unit stands still.</summary>
public class AI_PlayerCloseCombat01 : BaseAI
{
    protected Attack? attack1, attack2, skill;
    protected List<Character> myTargetList_attack1 = new(), myTargetList_warning = new();
    public override bool Sense() => false;
    /// <summary>
    /// Null asks for no movement; the timer and the win and loss flag still work as in BaseAI.
    /// </summary>
    public override Movement? Decide() => null;
}

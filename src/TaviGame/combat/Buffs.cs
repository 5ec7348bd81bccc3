/*
 * Runs timed effects on combat units. BuffSystem.AddSingleBuff maps a buff type to a component
 * class, adds or re-enables that component on the unit and calls Init; its own Update then ticks
 * it until the duration timer, a forced removal or the unit's death ends it. Subclasses that alter
 * the unit in Init undo it in OnRemove, while Retire takes the buff off the unit's BuffList and
 * disables it. List and enabled flag must agree, since ContainsBuff reads the list and
 * AddSingleBuff the flag. BuffTrigger feeds in configured buffs at start and at birth.
 */
using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

public class BuffInfo
{
    public BuffData BuffData;
    public bool OverrideValue;
    public float OverridedValue;

    public BuffInfo(BuffData buffData) { BuffData = buffData; }

    /// <summary>Refills a reused record.</summary>
    public BuffInfo Set(BuffData buffData, bool overrideValue, float value)
    {
        // The value is kept only together with the flag: Set(data, false, 5) stores 0, so a reused
        // record cannot carry a number from its previous use.
        BuffData = buffData; OverrideValue = overrideValue; OverridedValue = overrideValue ? value : 0;
        return this;
    }
    public BuffInfo(BuffData buffData, float overridedValue) { BuffData = buffData; OverrideValue = true; OverridedValue = overridedValue; }
}

public class BuffConfig
{
    public BuffType BuffType;
    public float Delay;
    /// <summary>
    /// About 3.4e38 seconds, so a row without a duration outlasts any battle.
    /// </summary>
    public float Duration = float.MaxValue;
    public float Value;
    /// <summary>
    /// With this default a buff ticks once: after the first tick the countdown starts at about
    /// 3.4e38, and subtracting a frame time from a float that large leaves it unchanged.
    /// </summary>
    public float Interval = float.MaxValue;
    public string EffectResourcePath = "";
}

/// <summary>A timed effect on one unit; one component per kind on the unit's object.</summary>
public class Buff : MonoBehaviour
{
    /// <summary>
    /// Seconds left until the next DoBuff; zero or less means the next Update ticks.
    /// </summary>
    protected float intervalTimer;
    public BuffData? buffData;
    protected Character? character_goal;
    protected Character? character_causer;

    public Character? Goal => character_goal;

    private DelayedAction? removeLater;

    protected override void Awake() => removeLater = new DelayedAction(RemoveNow);

    /// <summary>
    /// A finished buff is switched off and stays on its unit, to be switched on again by the next buff of its kind,
    /// so buffs in battle allocate nothing once every kind has been seen.
    /// </summary>
    protected void Retire()
    {
        // An index of 0 or more proves that both the goal and its list exist, which is what the
        // null-forgiving operators on the next line rely on.
        int at = IndexIn(character_goal?.BuffList);
        if (at >= 0) character_goal!.BuffList!.RemoveAt(at);
        OnRetire();
        // The disabled flag marks the component as free for AddSingleBuff. Goal and data stay set,
        // so neither of them tells whether the buff is running.
        enabled = false;
    }

    /// <summary>Called whenever the buff leaves its unit, with or without <see cref="OnRemove"/>: drops what it holds on the unit.</summary>
    protected virtual void OnRetire() { }

    // by reference: List.Contains and Remove would build the default equality comparer for Buff on first use
    private int IndexIn(List<Buff>? list)
    {
        if (list == null) return -1;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], this)) return i;
        return -1;
    }

    private void RemoveNow()
    {
        // OnRemove comes first and sees the buff still listed, so ContainsBuff for its own kind is
        // still true there; Freeze and Dizzy therefore ask about each other, not about themselves.
        OnRemove();
        Retire();
    }

    /// <summary>
    /// Binds the buff to its unit and starts its life. Overrides call this before their own work,
    /// so goal, data and list entry are in place when they touch the unit.
    /// </summary>
    public virtual void Init(BuffInfo buffInfo, Character? causer, Character goal)
    {
        buffData = buffInfo.BuffData;
        character_causer = causer;
        character_goal = goal;
        // a part used before still holds its last countdown; every buff ticks on its first frame
        intervalTimer = 0;
        var list = goal.BuffList;
        // A second entry would survive Retire, which removes one index, and ContainsBuff would go
        // on reporting the buff.
        if (list != null && IndexIn(list) < 0) list.Add(this);
        removeLater ??= new DelayedAction(RemoveNow);
        // This timer leads to RemoveNow, and so to OnRemove. It is separate from intervalTimer,
        // which decides when DoBuff runs and does not end the buff.
        removeLater.Start(this, buffData.duration, "BuffRemove");
    }

    /// <summary>
    /// Ends the buff without OnRemove; a caller that wants the unit's values restored calls
    /// OnRemove first, as ForceRemoveSingleBuff does.
    /// </summary>
    internal void ForceRetire() => Retire();

    public bool IsActive => enabled && buffData != null;

    public virtual void DoBuff() { }
    public virtual void DoLateUpdate() { }
    public virtual void OnRemove() { }

    public virtual void OnCharacterDead(object? sender, EventArgs? args)
    {
        // Death goes straight to Retire and skips OnRemove, so whatever must be released even then
        // belongs in OnRetire.
        if (sender == null || sender != character_goal) return;
        Retire();
    }


    protected override void Update()
    {
        var g = character_goal;
        // A unit with time scale 0 neither ticks nor counts down; the interval continues where it
        // stood once the scale is back.
        if (g == null || buffData == null || g.TimeScale == 0) return;
        if (intervalTimer <= 0)
        {
            DoBuff();
            // The countdown restarts in full and begins on the following frame. With interval 1
            // and frames of 0.25 s, four frames bring it to 0 and the fifth ticks, so ticks lie
            // 1.25 s apart.
            intervalTimer = buffData.interval;
        }
        else intervalTimer -= TimeManager.FrameTime;
    }

    protected override void LateUpdate()
    {
        // Time scale is not checked here, unlike in Update, so a buff can still react to its
        // unit's death while that unit stands still.
        if (character_goal != null && buffData != null) DoLateUpdate();
    }
}

public class Buff_Attack : Buff
{
    public override void Init(BuffInfo buffInfo, Character? causer, Character goal)
    {
        base.Init(buffInfo, causer, goal);
        // A unit that is not a Monster still carries the buff in its list for the full duration,
        // but no number or indicator changes.
        if (goal is not Monster m) return;
        // Assigned, not added: the bonus is this buff's value alone, which is why OnRemove can
        // simply write 0.
        m.AddedAttack = buffInfo.BuffData.value;
        // The two indicators exclude each other and the latest buff wins the display; a running
        // defence bonus keeps its number.
        BuffIndicators.Show(m.DefenceParticle, false, 0);
        // One above the skeleton's sorting order, or 1 when there is no skeleton controller.
        BuffIndicators.Show(m.AttackParticle, true, (m.SkeletonController?.SortingOrder ?? 0) + 1);
    }

    public override void OnRemove()
    {
        if (character_goal is not Monster m) return;
        m.AddedAttack = 0;
        BuffIndicators.Show(m.AttackParticle, false, 0);
    }
}

/// <summary>
/// Mirror of Buff_Attack: it sets AddedDefence, takes the display over from the attack indicator,
/// and clears both its number and its own indicator on removal.
/// </summary>
public class Buff_Defence : Buff
{
    public override void Init(BuffInfo buffInfo, Character? causer, Character goal)
    {
        base.Init(buffInfo, causer, goal);
        if (goal is not Monster m) return;
        m.AddedDefence = buffInfo.BuffData.value;
        BuffIndicators.Show(m.AttackParticle, false, 0);
        BuffIndicators.Show(m.DefenceParticle, true, (m.SkeletonController?.SortingOrder ?? 0) + 1);
    }

    public override void OnRemove()
    {
        if (character_goal is not Monster m) return;
        m.AddedDefence = 0;
        BuffIndicators.Show(m.DefenceParticle, false, 0);
    }
}

public class Buff_SlowDown : Buff
{
    public override void Init(BuffInfo buffInfo, Character? causer, Character goal)
    {
        base.Init(buffInfo, causer, goal);
        // The configured value is a percentage: 30 becomes a rate of 0.3.
        if (goal is Monster m) m.SlowDownRate = buffInfo.BuffData.value / 100f;
    }

    public override void OnRemove()
    {
        if (character_goal is Monster m) m.SlowDownRate = 0;
    }
}

public class Buff_Recover : Buff
{
    public float currentBlood;

    public override void DoBuff()
    {
        var g = character_goal!;
        float v = buffData!.value;
        // Healing stops at the maximum: 90 of 100 with a value of 20 gives 100, not 110.
        currentBlood = g.Blood + v >= g.MaxBlood ? g.MaxBlood : g.Blood + v;
        g.SetBlood(currentBlood, true, false);
    }
}

public class Buff_Freeze : Buff
{
    private void InitFreeze(BuffInfo buffInfo, Character? causer, Character goal)
    {
        base.Init(buffInfo, causer, goal);
        if (goal is Monster m && m.FrezzeSprite != null)
        {
            m.FrezzeSprite.gameObject.SetActive(true);
            m.FrezzeSprite.enabled = true;
            // Two above the skeleton puts the ice over the attack and defence indicators, which
            // sit one above it.
            m.FrezzeSprite.sortingOrder = (m.SkeletonController?.SortingOrder ?? 0) + 2;
        }
        // Animation and attack routines already under way would otherwise go on running during the
        // freeze.
        goal.AnimationBridge?.StopAllRoutines();
        goal.Attacks?.StopAllRoutines();
    }

    /// <summary>
    /// Makes the undo run once per freeze. DoLateUpdate calls OnRemove in each frame in which the
    /// unit has no blood, and the duration timer may call it again later.
    /// </summary>
    private bool removed;

    public override void Init(BuffInfo buffInfo, Character? causer, Character goal)
    {
        // The component is reused, so the flag still holds true from the previous freeze; without
        // this reset the new one would never thaw.
        removed = false;
        InitFreeze(buffInfo, causer, goal);
    }

    public override void OnRemove()
    {
        if (removed) return;
        removed = true;
        var g = character_goal;
        if (g == null) return;
        if (g is Monster m && m.FrezzeSprite != null) m.FrezzeSprite.gameObject.SetActive(false);
        // While a stun is still listed the attack stays closed; Buff_Dizzy.OnRemove finishes it
        // later. Whichever of the two ends last releases the unit.
        if (g.ContainsBuff(BuffType.Buff_Dizzy) || g.Attacks == null) return;
        g.Attacks.AddCD(TimeManager.FrameTime);
        g.Attacks.FinishAttackWithoutResetCD();
    }

    public override void DoLateUpdate()
    {
        // Hides the ice as soon as the unit has no blood left. The buff itself stays listed and
        // enabled until something retires it.
        if (character_goal != null && character_goal.Blood <= 0) OnRemove();
    }
}

public class Buff_Dizzy : Buff
{
    public GameObject? dizzyParticle;

    // skill buttons are the player's and are found by species: a stunned enemy of a species the player
    // also fields must leave the player's button alone
    private static bool HasSkillButton(Character unit)
    {
        var md = unit.CharacterData?.monsterData;
        // A skill of "-1" counts as having none.
        return md != null && md.Skill != "-1" && unit.TeamType == TeamType.Player;
    }

    public override void Init(BuffInfo buffInfo, Character? causer, Character goal)
    {
        base.Init(buffInfo, causer, goal);
        goal.FinishAttack();
        if (HasSkillButton(goal)) FightSceneView.Instance?.SkillCanbeUsed(goal.CharacterData!.npcData.Id, false);
        goal.AnimationBridge?.StopWaitAttackOver();
        // Requests the stun movement through NextMovement; OnRemove requests IdleMovement the same
        // way to lead the unit out again.
        goal.NextMovement = goal.DizzyMovement;
        goal.Attacks?.StopAllRoutines();
        goal.AnimationBridge?.StopAllRoutines();
    }

    public override void OnRemove()
    {
        var g = character_goal;
        if (g == null) return;
        // the button goes back to what the AI last said: lit only while an enemy is within skill range
        if (HasSkillButton(g))
            FightSceneView.Instance?.SkillCanbeUsed(g.CharacterData!.npcData.Id, g is not Monster { AI: AI_CloseCombat01 ai } || ai.SkillReportedUsable);
        // A freeze still on the unit keeps it stopped, and Buff_Freeze.OnRemove then finishes the
        // attack. The skill button has already been restored by this point, frozen or not.
        if (g.ContainsBuff(BuffType.Buff_Freeze) || g.Attacks == null) return;
        g.NextMovement = g.IdleMovement;
        g.Attacks.AddCD(TimeManager.FrameTime);
        g.Attacks.FinishAttackWithoutResetCD();
    }
}

public class Buff_InfiniteHP : Buff
{
    /// <summary>
    /// Exactly 2^31, which a float holds without rounding. Just below it floats lie 128 apart, so
    /// subtracting less than 64 gives the same number back.
    /// </summary>
    public const float InfiniteBlood = 2147483648f;
    public CharacterHurtBox? hurtBox;
    public float realMaxHP;
    private CharacterEventHandler<ChangeHPEventArgs>? hpHandler;

    public override void Init(BuffInfo buffInfo, Character? causer, Character goal)
    {
        base.Init(buffInfo, causer, goal);
        // Must be read before the maximum is overwritten. Running Init again on an active buff
        // would save the raised value as the real one; AddSingleBuff prevents that by skipping
        // enabled buffs.
        realMaxHP = goal.MaxBlood;
        goal.MaxBlood = InfiniteBlood;
        goal.SetBlood(InfiniteBlood, false, false);
        hurtBox = goal.CharacterHurtBox;
        if (hurtBox != null)
        {
            // The delegate is kept so that subscribing and unsubscribing use the same one, and
            // reuse creates no new one.
            hpHandler ??= OnHPChanged;
            hurtBox.ChangeHPEvent += hpHandler;
        }
    }

    private void OnHPChanged(object sender, ChangeHPEventArgs args)
    {
        // Refills after a change that emptied the unit; smaller losses are left as they are.
        if (character_goal != null && character_goal.Blood <= 0) character_goal.SetBlood(InfiniteBlood, false, false);
    }

    // a buff ended by its unit's death or reuse must stop refilling, or the reused unit could never die
    private void StopListening()
    {
        if (hurtBox != null && hpHandler != null) hurtBox.ChangeHPEvent -= hpHandler;
        // Clearing the reference makes a second call do nothing, which matters because a normal
        // removal passes through both OnRemove and OnRetire.
        hurtBox = null;
    }

    protected override void OnRetire() => StopListening();

    public override void OnRemove()
    {
        StopListening();
        var g = character_goal;
        if (g == null) return;
        // the raised maximum would otherwise outlive the buff and let every later heal overfill the unit
        g.MaxBlood = realMaxHP;
        // Blood above the restored maximum is cut down to it: with a real maximum of 100, a unit
        // at 2^31 ends at 100, while one at 60 keeps 60.
        if (g.Blood > realMaxHP) g.SetBlood(realMaxHP, false, false);
    }
}

internal static class BuffIndicators
{
    // indicators stay switched on and only start or stop emitting: switching their objects on and off allocates,
    // and asking for child systems would gather them anew at every show
    public static void Show(ParticleSystem? p, bool show, int order)
    {
        if (p == null) return;
        if (show)
        {
            p.sortingOrder = order;
            p.Play(false);
        }
        else p.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    /// <summary>
    /// Asks for emission, because the indicator objects stay active even when nothing is shown.
    /// </summary>
    public static bool Shown(ParticleSystem? p) => p != null && p.isEmitting;
}

/// <summary>Adds and removes buffs; one instance, living on the object tagged "UIRoot".</summary>
public class BuffSystem : MonoBehaviour
{
    private static BuffSystem? instance;
    /// <summary>
    /// A type without a matching class is stored as null, so a failed name lookup is not repeated.
    /// </summary>
    private static readonly Dictionary<BuffType, Type?> kinds = new();

    static BuffSystem()
    {
        GameLoop.WorldReset += () => instance = null;
        // kinds are looked up by name; doing it for every kind now keeps the first buff of a kind from allocating
        foreach (BuffType t in Enum.GetValues<BuffType>()) KindOf(t);
    }

    /// <summary>
    /// Finds or creates the one instance. Without a "UIRoot" object it logs an error and returns
    /// null, which callers must handle.
    /// </summary>
    public static BuffSystem? GetInstance()
    {
        if (instance != null && instance.IsAlive) return instance;
        var root = GameObject.FindWithTag("UIRoot");
        if (root == null)
        {
            Debugx.LogError("Buff系统没有找到要附着的游戏物体" + "\"UIRoot\".");
            return null;
        }
        instance = root.GetComponent<BuffSystem>() ?? root.AddComponent<BuffSystem>();
        return instance;
    }

    protected override void OnDestroy()
    {
        // A component that is not the current instance must not clear the reference when it is
        // destroyed.
        if (instance == this) instance = null;
    }

    private TaviEventHandler? deadHandler;

    // one listener for every buff: buffs come and go with each hit, and bus subscriptions copy the listener list
    protected override void OnEnable()
    {
        deadHandler ??= OnCharacterDead;
        TaviEventManager.Instance.AddListener("CHARACTER_DEAD", deadHandler);
    }

    protected override void OnDisable()
    {
        if (deadHandler != null) TaviEventManager.Instance.RemoveListener("CHARACTER_DEAD", deadHandler);
    }

    private void OnCharacterDead(object? sender, EventArgs? args)
    {
        var list = (sender as Character)?.BuffList;
        if (list == null) return;
        // Runs backwards because each buff removes itself from this list. The bound is checked
        // again in case one buff's end takes out several entries.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) list[i].OnCharacterDead(sender, args);
    }

    private static Type? KindOf(BuffType type)
    {
        if (kinds.TryGetValue(type, out var t)) return t;
        // The enum member's name must equal the class name: Buff_Freeze is looked up as
        // "TaviGame.StrategyGameKit.Buff_Freeze". Renaming either side alone breaks that kind.
        t = Type.GetType(typeof(Buff).Namespace + "." + type);
        if (t != null && !typeof(Buff).IsAssignableFrom(t)) t = null;
        kinds[type] = t;
        return t;
    }

    /// <summary>
    /// Kinds to create ahead of time. A new class missing here still works, but its component is
    /// then added when the first such buff arrives.
    /// </summary>
    private static readonly Type[] behaviourKinds =
    {
        typeof(Buff_SlowDown), typeof(Buff_Recover), typeof(Buff_Attack), typeof(Buff_Defence),
        typeof(Buff_Freeze), typeof(Buff_Dizzy), typeof(Buff_InfiniteHP),
    };

    /// <summary>Gives a unit a switched-off part of every buff kind, so that its first buffs in battle allocate nothing.</summary>
    public static void PrepareBuffParts(Character unit)
    {
        foreach (var kind in behaviourKinds)
        {
            if (unit.gameObject.GetComponent(kind) != null) continue;
            var b = (Buff)unit.gameObject.AddComponent(kind);
            // Switched off so that AddSingleBuff sees a free component and initialises it.
            b.enabled = false;
        }
    }

    /// <summary>
    /// A unit holds one buff per kind. If that kind is already running, the new request changes
    /// neither its value nor its remaining time, but the effect below is still played.
    /// </summary>
    public void AddSingleBuff(BuffInfo buffInfo, Character? causer, Character? sufferer)
    {
        var type = buffInfo.BuffData.buffType;
        if (sufferer == null)
        {
            Debugx.Log((causer != null ? causer.name : "") + "的" + type + "Buff的施放目标没有找到");
            return;
        }
        var kind = KindOf(type);
        if (kind == null)
        {
            Debugx.LogWarning("没有找到此名称Buff文件,确保Buff脚本名和枚举名一致 -- " + type);
            return;
        }
        var existing = (Buff?)sufferer.gameObject.GetComponent(kind);
        if (existing == null || !existing.enabled)
        {
            var b = existing ?? (Buff)sufferer.gameObject.AddComponent(kind);
            b.enabled = true;
            b.Init(buffInfo, causer, sufferer);
        }
        // 1 when the sufferer stands to the right of the causer, for example x 5 against x 2;
        // equal positions, a self-cast or no causer give -1.
        int facing = causer != null && sufferer.transform.position.x > causer.transform.position.x ? 1 : -1;
        var path = buffInfo.BuffData.effectResourcePath;
        if (!string.IsNullOrEmpty(path) && path != "-1")
            ParticleManager.Instance.PlayEffectWithRotation(path, sufferer.transform.position, sufferer.transform.eulerAngles, sufferer.transform, facing, false, -1);
    }

    /// <summary>
    /// Acts when exactly one enabled component matches; none or several are logged and left alone.
    /// Disabled ones are retired buffs and do not count.
    /// </summary>
    public void ForceRemoveSingleBuff(BuffType type, Character? sufferer)
    {
        if (sufferer == null)
        {
            Debugx.Log("目标不存在 -- " + type);
            return;
        }
        var kind = KindOf(type);
        int count = 0;
        Buff? found = null;
        if (kind != null)
            foreach (var c in sufferer.gameObject.GetComponents<Buff>())
                if (c.enabled && kind.IsInstanceOfType(c)) { count++; found = c; }
        if (count == 1)
        {
            found!.OnRemove();
            found.ForceRetire();
            return;
        }
        Debugx.Log("在" + sufferer.name + (count == 0 ? "身上没有找到类型为" : "身上找到了多个类型为") + type + "的Buff");
    }

    /// <summary>
    /// Drops the buffs without OnRemove, so bonuses and raised limits written to the unit remain
    /// for the caller to reset.
    /// </summary>
    public void ForceRemoveAllBuff(Character unit)
    {
        var list = unit.BuffList;
        if (list != null)
        {
            for (int i = list.Count - 1; i >= 0; i--) list[i].ForceRetire();
            // Catches entries that did not take themselves out, such as a buff whose goal is a
            // different unit.
            list.Clear();
        }
    }

    /// <summary>
    /// Returns a new object on each call, so BuffTrigger can overwrite its fields without touching
    /// another buff's data.
    /// </summary>
    public static BuffData CreateDefaultBuffData(BuffType buffType) => new()
    {
        Id = "DefaultBuffData",
        buffType = buffType,
        interval = float.MaxValue,
        duration = float.MaxValue,
        value = 0,
        effectResourcePath = "-1",
    };
}

/// <summary>Gives its unit configured buffs when it is born.</summary>
public class BuffTrigger : MonoBehaviour
{
    public List<BuffConfig> BuffList = new();
    protected Character? character;
    private TaviEventHandler? bornHandler;

    /// <summary>
    /// A component copied field by field would hold a handler bound to its source; clearing it lets
    /// OnEnable build one for this object.
    /// </summary>
    protected override void Awake() => bornHandler = null;

    protected override void Start()
    {
        if (BuffList.Count > 0) StartRoutine(GetCharacter(), "GetCharacter");
    }

    private IEnumerator GetCharacter()
    {
        // Looks on this object first, then up through the parents, then down through the children,
        // inactive ones included.
        character = GetComponent<Character>() ?? GetComponentInParent<Character>() ?? GetComponentInChildren<Character>(true);
        if (character == null) { yield return null; yield break; }
        AddBuff();
    }

    protected override void OnEnable()
    {
        bornHandler ??= OnBorn;
        TaviEventManager.Instance.AddListener("CHARACTER_BORN", bornHandler);
    }

    protected override void OnDisable()
    {
        if (bornHandler != null) TaviEventManager.Instance.RemoveListener("CHARACTER_BORN", bornHandler);
    }

    private void OnBorn(object? sender, EventArgs? args)
    {
        character ??= GetComponent<Character>() ?? GetComponentInParent<Character>() ?? GetComponentInChildren<Character>(true);
        // The bus announces every unit's birth, so the sender has to be matched. If Start has
        // already added the same buffs, AddSingleBuff finds them running and leaves them
        // unchanged.
        if (sender != null && sender == character) AddBuff();
    }

    public void AddBuff()
    {
        var unit = character;
        if (unit == null) return;
        foreach (var row in BuffList)
        {
            var data = BuffSystem.CreateDefaultBuffData(row.BuffType);
            data.duration = row.Duration;
            data.effectResourcePath = row.EffectResourcePath;
            data.interval = row.Interval;
            data.value = row.Value;
            StartRoutine(AddLater(row.Delay, data, unit));
        }
    }

    private static IEnumerator AddLater(float delay, BuffData data, Character unit)
    {
        // Without a delay there is no yield, so the buff is added in the routine's first step. The
        // unit is both causer and sufferer.
        if (delay > 0) yield return Yielders.GetWaitForSeconds(delay);
        BuffSystem.GetInstance()?.AddSingleBuff(new BuffInfo(data), unit, unit);
    }
}

/*
 * Holds the scene objects a battle works through: base points, team lists, the fight screen's
 * figures, unit health bars, skill freezes and pooled effects. The scene controllers publish
 * themselves in a static Instance, which is null before they wake and after a world reset, so
 * callers must allow for null. A skill freeze starts in TimeController, which turns on the mask in
 * FightSceneView, stops the units listed in MonsterLoader and undoes both from a delayed action.
 * An effect goes from ParticleManager to a ParticlePoolObject, which plays, waits and hands itself
 * back to the pool.
 */
using System.Collections;
using TaviGame.StrategyGameKit;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

/// <summary>One set of battlefield points of a fight scene.</summary>
public class PointConfig
{
    public string ConfigName = "";
    public float PlayerBornPointX;
    public float EnemyBornPointX;
    public Vector3 PlayerBasePosition;
    public Vector3 EnemyBasePosition;
    public float MoveRange_X_Min;
    public float MoveRange_X_Max;
    public float FlyRange_Y_Max;
    public float CharacterBornOffsetY;
}

/// <summary>The fight scene's controller: its point configuration and the two bases.</summary>
public class FightSceneManager : MonoBehaviour
{
    public static FightSceneManager? Instance { get; private set; }
    public PointConfig[] PointConfig = { new() };
    public GameObject? PlayerBase;
    public GameObject? EnemyBase;

    /// <summary>
    /// The static constructor subscribes once per type, so a world reset drops the reference even
    /// if OnDestroy did not run.
    /// </summary>
    static FightSceneManager() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // If a newer manager has already taken Instance, the old one's destruction must not clear
        // it.
        if (Instance == this) Instance = null;
    }
}

/// <summary>The live team lists of a battle.</summary>
public class MonsterLoader : MonoBehaviour
{
    public static MonsterLoader? Instance { get; private set; }
    public List<Character> PlayerTeamList = new();
    public List<Character> OpponentTeamList = new();

    static MonsterLoader() { GameLoop.WorldReset += () => Instance = null; }

    /// <summary>
    /// Instance follows the enabled state here, so disabling the loader hides the team lists and
    /// TimeController then leaves the units alone.
    /// </summary>
    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The fight screen's entry points the combat kit calls.</summary>
public class FightSceneView : MonoBehaviour
{
    public static FightSceneView? Instance { get; private set; }
    public float myBlood, maxMyBlood, enemyBlood, maxEnemyBlood;
    public bool SkillMaskShown;
    public string LastCoolDown = "";
    public int CoolDownCount;
    public readonly Dictionary<string, bool> SkillUsable = new();

    static FightSceneView() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Sets current and maximum together, so assign it at the start of a battle and use
    /// BloodChanged afterwards. MyBlood = 500 followed by BloodChanged(-120, true) leaves 380 of
    /// 500.
    /// </summary>
    public float MyBlood { set { myBlood = maxMyBlood = value; } }
    public float EnemyBlood { set { enemyBlood = maxEnemyBlood = value; } }

    /// <summary>
    /// The delta is signed and added as it is: a loss must come in negative, and the result is not
    /// held between zero and the maximum.
    /// </summary>
    public void BloodChanged(int delta, bool isFriend)
    {
        if (isFriend) myBlood += delta;
        else enemyBlood += delta;
    }

    public void StartCoolDown(string skillId) { LastCoolDown = skillId; CoolDownCount++; }
    public void SkillCanbeUsed(string npcId, bool canUsed) => SkillUsable[npcId] = canUsed;
    public void SkillMaskOn() => SkillMaskShown = true;
    public void SkillMaskOff() => SkillMaskShown = false;

    /// <summary>
    /// Casts nothing itself: it posts the id as a "Skill_Release" notification, and whoever listens
    /// for that name acts on it.
    /// </summary>
    public void UseSkill(string id) => TaviEventManager.Instance.PostNotification("Skill_Release", this, new ReleaseSkillEventArgs(id));
}

/// <summary>The health bar over a unit and its floating numbers.</summary>
public class CharacterUIController : MonoBehaviour
{
    protected Character? character;
    protected GameObject? hpBarDown;
    protected Transform? hpBarUp;
    public int LastThrownValue;
    public bool LastThrownCrit;
    public int ThrowCount;

    public void Init(Character owner)
    {
        character = owner;
        // Children are found by name, so renaming them in the prefab leaves these fields null and
        // the bar calls then do nothing.
        hpBarDown = transform.Find("HPBarDown")?.gameObject;
        hpBarUp = transform.Find("HPBarDown/HPBarUp");
    }

    public void EnableHpBar(bool enabled) => hpBarDown?.SetActive(enabled);
    public bool HpBarShown => hpBarDown != null && hpBarDown.activeSelf;

    public void MonsterTeamType(TeamType team) { }

    public void ThrowText(int value, bool crit)
    {
        // The bar is drawn from the unit's current Blood, not from value, so the damage must be
        // applied before this call. The MaxBlood test avoids a division by zero, and the clamp
        // keeps an overkill from giving the bar a negative width.
        if (character != null && hpBarUp != null && character.MaxBlood > 0)
        {
            var s = hpBarUp.localScale;
            hpBarUp.localScale = new Vector3(Math.Clamp(character.Blood / character.MaxBlood, 0, 1), s.y, s.z);
        }
        LastThrownValue = value;
        LastThrownCrit = crit;
        ThrowCount++;
    }
}

/// <summary>Freezes every unit but the caster while a skill is released.</summary>
public class TimeController : MonoBehaviour
{
    public static TimeController? Instance { get; private set; }
    private DelayedAction? returnLater;

    static TimeController() { GameLoop.WorldReset += () => Instance = null; }

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The first entry of the list counts as the caster: it is moved to the "ReleaseSkill" layer
    /// and keeps its time scale. An empty list freezes both teams.
    /// </summary>
    public void PauseWorld(float pauseTime, List<Character> character)
    {
        if (character.Count > 0 && character[0].SkeletonController != null) character[0].SkeletonController!.SortingLayerName = "ReleaseSkill";
        FightSceneView.Instance?.SkillMaskOn();
        ChangeWorldSpeed(0, character);
        // One delayed action is created on first use and started again for later freezes.
        returnLater ??= new DelayedAction(ReturnWorld);
        returnLater.Start(this, pauseTime, "ReturnWorld", useRealtime: true);
    }

    public void ChangeWorldSpeed(float newTimeScale, List<Character> character)
    {
        var loader = MonsterLoader.Instance;
        if (loader == null) return;
        // With no caster this is null, which matches no listed unit, so both teams take the new
        // scale.
        var caster = character.Count > 0 ? character[0] : null;
        foreach (var c in loader.PlayerTeamList) if (c != caster) c.TimeScale = newTimeScale;
        foreach (var c in loader.OpponentTeamList) if (c != caster) c.TimeScale = newTimeScale;
    }

    public void PauseWorld()
    {
        var loader = MonsterLoader.Instance;
        if (loader == null) return;
        foreach (var c in loader.PlayerTeamList) c.TimeScale = 0;
        foreach (var c in loader.OpponentTeamList) c.TimeScale = 0;
    }

    private void ReturnWorld()
    {
        // The mask goes off before the loader check, so it is lifted even when the team lists are
        // already gone.
        FightSceneView.Instance?.SkillMaskOff();
        var loader = MonsterLoader.Instance;
        if (loader == null) return;
        Release(loader.PlayerTeamList);
        Release(loader.OpponentTeamList);
    }

    private static void Release(List<Character> list)
    {
        foreach (var c in list)
        {
            // The earlier scale is not remembered: units return to 1 whatever they had before the
            // freeze, and the caster is reset along with the rest.
            c.TimeScale = 1;
            c.IsUsingSkill = false;
            if (c.SkeletonController != null) c.SkeletonController.SortingLayerName = "Monster";
        }
    }
}

/// <summary>Plays pooled particle effects by name, mirrored to the causing unit's facing.</summary>
public class ParticleManager : Singleton<ParticleManager>
{
    public const string particleRootPath = "Particle/Prefab/";
    private readonly Dictionary<string, string> paths = new();
    public int PlayCount;

    private string PathOf(string name)
    {
        // Caches the joined path so that repeated effects do not build a new string.
        if (!paths.TryGetValue(name, out var p)) { p = particleRootPath + name; paths[name] = p; }
        return p;
    }

    public GameObject? PlayEffect(string particleName, Vector3 position, Transform? parent, int direction, bool notDestroy) =>
        PlayEffectWithRotation(particleName, position, Vector3.zero, parent, direction, notDestroy, -1);

    public GameObject? PlayEffectWithRotation(string particleName, Vector3 position, Vector3 rotation, Transform? parent, int direction, bool notDestroy, float duration)
    {
        // A name of "-1" means no effect, as an empty one does, and neither is counted. A name
        // without a prefab is counted and still returns null.
        if (string.IsNullOrEmpty(particleName) || particleName == "-1") return null;
        PlayCount++;
        var path = PathOf(particleName);
        if (!Resources.HasPrefab(path)) return null;
        var go = ResourceManager.Instance.GetObjectFromPool(path, true, 2, typeof(ParticlePoolObject), false);
        if (go == null) return null;
        var p = go.GetComponent<ParticlePoolObject>();
        if (p != null) p.Play(position, rotation, parent, duration);
        // Must follow Play, which resets the scale to one and would wipe out the mirroring. A
        // direction of -1 flips the effect and 1 leaves it as made.
        go.transform.localScale = new Vector3(direction, 1, 1);
        return go;
    }
}

/// <summary>A pooled effect that returns itself after playing.</summary>
public class ParticlePoolObject : PoolObject
{
    public float duration = 0.5f;
    public bool notDestroy;
    private ParticleSystem? system;

    public override void InitOnce()
    {
        system = GetComponentInChildren<ParticleSystem>(true);
    }

    public void Play(Vector3 position, Vector3 rotation, Transform? parent, float playDuration)
    {
        gameObject.SetActive(true);
        transform.SetParent(parent, true);
        transform.localScale = Vector3.one;
        // Position and rotation are world values, so they are set after the parent has been
        // changed.
        transform.position = position;
        transform.eulerAngles = rotation;
        system?.Play();
        // A negative value, which PlayEffect passes, leaves the duration field as it stands.
        if (playDuration >= 0) duration = playDuration;
        // Ends a wait left from an earlier Play, which would otherwise return the object to the
        // pool in the middle of this one.
        StopAllRoutines();
        StartRoutine(End());
    }

    private IEnumerator End()
    {
        yield return Yielders.GetWaitForSeconds(duration);
        system?.Stop();
        // Waits briefly between stopping and pooling, so a duration of 0.5 keeps the object out
        // for about 0.6 seconds.
        yield return Yielders.GetWaitForSeconds(0.1f);
        ResourceManager.Instance.ReturnObjectToPool(gameObject, true);
    }
}

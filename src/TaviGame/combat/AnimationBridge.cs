/*
 * Plays the animation states a unit announces on its skeletons and turns the end of an attack
 * animation into a call to the unit's attack movement. Bind finds the unit and subscribes
 * AnimationStateChanged, which sets the animation and, for Attack or Skill, starts a timed routine
 * that ends in FinishAttack. AnimationStuck starts another routine that briefly slows the
 * skeletons. Both routine objects are reused, so a running one has to be stopped before Begin
 * rewrites its state. Awake must run before AnimationStuck, because it creates the hit-stop
 * routine.
 */
using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

public class SkinChangeEventArgs : EventArgs
{
    public string eventName;
    public SkinChangeEventArgs(string eventName) { this.eventName = eventName; }
}

/// <summary>Turns the unit's animation states into skeleton animations and reports the end of an attack.</summary>
public class AnimationBridge : MonoBehaviour
{
    public SkeletonAnimation[]? Skeletons;
    protected Character? character;
    public event CharacterEventHandler<SkinChangeEventArgs>? SkinChangeEvent;
    public float TimeScale = 1f;

    private CharacterEventHandler<AnimationEventArgs>? stateHandler;
    private WaitAttackOverRoutine waitAttackOver = new();

    protected override void Awake()
    {
        SkinChangeEvent = null;
        stateHandler = null;
        waitAttackOver = new WaitAttackOverRoutine();
        // made with the unit, so its first hit-stop in battle allocates nothing
        hitStop = new HitStopRoutine(this);
        hitStopHandle = default;
        waitAttackOverHandle = default;
        character = null;
        Skeletons = null;
    }
    private RoutineHandle waitAttackOverHandle;

    public Character? Character => character;

    protected override void Start() => Bind();

    /// <summary>Binds to the owning unit; safe to call more than once.</summary>
    public void Bind()
    {
        // The bound unit doubles as the already-done flag; without this return a second call would
        // subscribe the handler twice.
        if (character != null) return;
        character = GetComponent<Character>() ?? GetComponentInParent<Character>();
        if (character == null) return;
        stateHandler ??= AnimationStateChanged;
        character.ChangeAnimationState += stateHandler;
        // Skeletons assigned beforehand win; otherwise the search includes inactive children, so
        // parts shown later are driven as well.
        if (Skeletons == null || Skeletons.Length == 0) Skeletons = GetComponentsInChildren<SkeletonAnimation>(true);
        character.AnimationBridge = this;
    }

    protected override void OnDestroy()
    {
        if (character != null && stateHandler != null) character.ChangeAnimationState -= stateHandler;
    }

    public void SetAnimationTimeScale(float timeScale)
    {
        TimeScale = timeScale;
        var sk = Skeletons;
        if (sk == null) return;
        for (int i = 0; i < sk.Length; i++) sk[i].timeScale = timeScale;
    }

    public void AnimationStateChanged(object sender, AnimationEventArgs args)
    {
        var sk = Skeletons;
        if (sk != null)
        {
            string name = args.State.AsString();
            for (int i = 0; i < sk.Length; i++)
            {
                sk[i].loop = args.Loop;
                // A skeleton that lacks this animation keeps playing what it has, so a unit may
                // have parts that cover just some of the states.
                if (sk[i].IsUsable() && sk[i].Skeleton.Data.FindAnimation(name) != null)
                    sk[i].AnimationState.SetAnimation(0, name, args.Loop);
            }
        }
        if (args.State == AnimationState.Attack || args.State == AnimationState.Skill)
        {
            // One timer object holds the state of one run, so the old run ends before Begin resets
            // it. The animation was set above, so AttackWaitTime measures the new one.
            if (waitAttackOverHandle.IsRunning) StopRoutine(waitAttackOverHandle);
            if (gameObject.activeInHierarchy) waitAttackOverHandle = StartRoutine(waitAttackOver.Begin(this, AttackWaitTime()), "WaitAttackOver");
        }
        else if (args.State == AnimationState.Dizzy)
        {
            // Dropping the timer keeps a dizzy unit from getting a late FinishAttack for the
            // attack that was cut short.
            StopWaitAttackOver();
        }
    }

    public void StopWaitAttackOver()
    {
        // Stops by name, so this string has to match the one given to StartRoutine in
        // AnimationStateChanged.
        StopRoutine("WaitAttackOver");
    }

    /// <summary>
    /// Reads the animation now on track 0 of the first skeleton. At TimeScale 1 a 1.2 s animation
    /// gives 1.2 * 1 + 0.5 = 1.7 s. With no usable skeleton or entry the length stays 0 and the
    /// wait is 0.5 s, so the attack still ends.
    /// </summary>
    private float AttackWaitTime()
    {
        float length = 0;
        var sk = character?.Skeletons;
        if (sk != null && sk.Length > 0 && sk[0].IsUsable())
        {
            var entry = sk[0].AnimationState.GetCurrent(0);
            if (entry != null && entry.Animation != null) length = entry.Animation.Duration;
        }
        return length * (character?.TimeScale ?? 1f) + 0.5f;
    }

    internal void AttackOverReached()
    {
        if (character?.Attacks is Attacks_CloseCombat01 a) a.FinishAttack();
        else character?.Attacks?.FinishAttack();
    }

    private HitStopRoutine? hitStop;
    private RoutineHandle hitStopHandle;

    public void AnimationStuck(int stuckCount)
    {
        if (!gameObject.activeInHierarchy) return;
        // a new stop replaces one still running, so hits in quick succession do not pile up slow-downs
        if (hitStopHandle.IsRunning)
        {
            StopRoutine(hitStopHandle);
            var sk = character?.Skeletons;
            // The stopped run may have left a skeleton at 0.01, and the new run visits them one by
            // one, so all return to the unit's pace first.
            if (sk != null) for (int i = 0; i < sk.Length; i++) sk[i].timeScale = character!.TimeScale;
        }
        hitStopHandle = StartRoutine(hitStop!.Begin(stuckCount), "AnimationStuck");
    }

    /// <summary>
    /// Visits the skeletons in turn: state 0 slows one to 0.01, state 1 restores it, state 2 moves
    /// on. At TimeScale 1 a visit takes 0.06 + 0.02 = 0.08 s, so a count of 3 lasts about 0.24 s
    /// with one skeleton and 0.48 s with two.
    /// </summary>
    private sealed class HitStopRoutine : IEnumerator
    {
        private readonly AnimationBridge owner;
        private int count, n, i, state;
        public bool Running;
        // own waits: their length follows the unit's pace, which a shared cache would keep a copy of for each value
        private readonly WaitForSeconds stop = new(0), resume = new(0);
        public HitStopRoutine(AnimationBridge o) { owner = o; }
        public IEnumerator Begin(int c) { count = c; n = 0; i = 0; state = 0; Running = true; return this; }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var sk = owner.character?.Skeletons;
            float ts = owner.character?.TimeScale ?? 1f;
            if (sk == null) { Running = false; return false; }
            while (n < count)
            {
                // Passing the last skeleton completes one round; an empty array just counts the
                // rounds up and ends.
                if (i >= sk.Length) { i = 0; n++; continue; }
                if (state == 0) { sk[i].timeScale = 0.01f; state = 1; stop.seconds = ts * 0.06f; Current = stop; return true; }
                // back to the unit's own pace: a unit frozen or paused while its hit lands stays still
                if (state == 1) { sk[i].timeScale = ts; state = 2; resume.seconds = ts * 0.02f; Current = resume; return true; }
                state = 0;
                i++;
            }
            Running = false;
            return false;
        }

        public void Reset() { n = 0; i = 0; state = 0; }
    }

    /// <summary>
    /// The unit is looked up after the wait, so one that is no longer bound by then is left alone.
    /// </summary>
    public IEnumerator WaitBlastUpOver(float time)
    {
        yield return Yielders.GetWaitForSeconds(time);
        if (character?.BlastUpMovement != null) character.BlastUpMovement.forceControl = false;
        if (character != null) character.NextMovement = character.IdleMovement;
    }

    public void OnSkinChanged(string eventName)
    {
        SkinChangeEvent?.Invoke(this, new SkinChangeEventArgs(eventName));
    }

    private sealed class WaitAttackOverRoutine : IEnumerator
    {
        private AnimationBridge? owner;
        private readonly WaitForSeconds wait = new(0);
        private int state;

        public IEnumerator Begin(AnimationBridge o, float seconds) { owner = o; wait.seconds = seconds; state = 0; return this; }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // The first call hands out the wait; the second, once it has elapsed, reports the end
            // to the owner and finishes.
            if (state == 0) { state = 1; Current = wait; return true; }
            owner?.AttackOverReached();
            return false;
        }

        public void Reset() => state = 0;
    }
}

using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

/// <summary>Plays particle effects by name from their pools, mirrored to the causing unit's facing.</summary>
public class ParticleManager : Singleton<ParticleManager>
{
    public const string particleRootPath = "Particle/Prefab/";
    private readonly Dictionary<string, string> paths = new();
    /// <summary>Effects started, pooled or not (tests and the bench read it).</summary>
    public int PlayCount;

    private ParticleManager() { }

    public string PathOf(string particleName)
    {
        if (!paths.TryGetValue(particleName, out var p)) { p = particleRootPath + particleName; paths[particleName] = p; }
        return p;
    }

    public GameObject? PlayEffect(string particleName, Vector3 position, Transform? parent, int direction, bool notDestroy)
    {
        var path = PathOf(particleName);
        GameObject? go;
        if (notDestroy) go = PlayLasting(path, position, parent);
        else
        {
            go = FromPool(path);
            go?.GetComponent<ParticlePoolObject>()?.Play(position, parent);
        }
        return Started(go, direction);
    }

    public GameObject? PlayEffectWithRotation(string particleName, Vector3 position, Vector3 rotation, Transform? parent, int direction, bool notDestroy, float duration)
    {
        if (string.IsNullOrEmpty(particleName) || particleName == "-1") return null;
        var path = PathOf(particleName);
        GameObject? go;
        if (notDestroy) go = PlayLasting(path, position, parent);
        else
        {
            go = FromPool(path);
            go?.GetComponent<ParticlePoolObject>()?.Play(position, rotation, parent, duration);
        }
        return Started(go, direction);
    }

    // an effect that stays is a copy of its own, not a pooled one
    private static GameObject? PlayLasting(string path, Vector3 position, Transform? parent)
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null) return null;
        var go = EngineObject.Instantiate(template);
        go.transform.SetParent(parent, true);
        go.transform.localScale = Vector3.one;
        go.transform.position = position;
        go.GetComponentInChildren<ParticleSystem>(true)?.Play();
        return go;
    }

    private GameObject? Started(GameObject? go, int direction)
    {
        if (go == null) return null;
        PlayCount++;
        go.transform.localScale = new Vector3(direction, 1, 1);
        return go;
    }

    // an effect without a template plays nothing rather than logging a missing pool on every hit
    private static GameObject? FromPool(string path)
    {
        var rm = ResourceManager.Instance;
        if (!rm.poolDict.ContainsKey(path) && !Resources.HasPrefab(path)) return null;
        return rm.GetObjectFromPool(path, true, 2, typeof(ParticlePoolObject), false);
    }
}

/// <summary>A pooled effect that returns itself once it has played out.</summary>
public class ParticlePoolObject : PoolObject
{
    public float duration = 0.5f;
    public bool notDestroy;
    // what the effect lasts by itself; a play with its own length does not change it for later plays
    private float ownDuration = 0.5f;
    private ParticleSystem? system;
    private bool setUp;
    private RoutineHandle endRoutine;

    public ParticleSystem? System => system;

    public override void InitOnce()
    {
        SetUp();
        if (end == null || end.Owner != this) end = new EndRoutine(this);
    }

    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        system = GetComponentInChildren<ParticleSystem>(true);
        if (system != null)
        {
            duration = system.main.duration;
            notDestroy = system.main.loop;
        }
        ownDuration = duration;
    }

    public void Play(Vector3 position, Transform? parent)
    {
        SetUp();
        transform.SetParent(parent, true);
        transform.localScale = Vector3.one;
        transform.position = position;
        system?.Play();
        if (!notDestroy) StartEnd();
    }

    public void Play(Vector3 position, Vector3 rotation, Transform? parent, float playDuration)
    {
        SetUp();
        gameObject.SetActive(true);
        transform.SetParent(parent, true);
        transform.localScale = Vector3.one;
        transform.position = position;
        transform.eulerAngles = rotation;
        system?.Play();
        duration = playDuration >= 0 ? playDuration : ownDuration;
        StartEnd();
    }

    private void StartEnd()
    {
        if (endRoutine.IsRunning) StopRoutine(endRoutine);
        // a copy made from a pooled object brings that object's routine along; each needs its own
        if (end == null || end.Owner != this) end = new EndRoutine(this);
        endRoutine = StartRoutine(end.Begin());
    }

    // one per effect object, reused by every play: a hit effect starts no new routine object
    private EndRoutine? end;

    // A hit effect rides on its victim; when the victim goes back to its own pool the effect is switched off
    // with it and its end routine stops, so it would never come back. It is handed back next frame instead.
    private static readonly List<ParticlePoolObject> orphans = new(64);
    private static bool hooked;

    protected override void OnDisable()
    {
        if (isPooled || notDestroy) return;
        if (!hooked) { hooked = true; GameLoop.AfterUpdate += ReturnOrphans; }
        orphans.Add(this);
    }

    private static void ReturnOrphans()
    {
        if (orphans.Count == 0) return;
        for (int i = 0; i < orphans.Count; i++)
        {
            var o = orphans[i];
            if (EngineObject.IsNull(o) || o.isPooled) continue;
            o.system?.Stop();
            ResourceManager.Instance.ReturnObjectToPool(o.gameObject, true);
        }
        orphans.Clear();
    }

    private sealed class EndRoutine : IEnumerator
    {
        private readonly ParticlePoolObject owner;
        private readonly WaitForSeconds wait = new(0);
        private int state;

        public EndRoutine(ParticlePoolObject o) { owner = o; }
        public ParticlePoolObject Owner => owner;
        public IEnumerator Begin() { state = 0; return this; }
        public object? Current => wait;

        public bool MoveNext()
        {
            switch (state++)
            {
                case 0: wait.seconds = owner.duration; return true;
                case 1: owner.system?.Stop(); wait.seconds = 0.1f; return true;
                default: ResourceManager.Instance.ReturnObjectToPool(owner.gameObject, true); return false;
            }
        }

        public void Reset() => state = 0;
    }
}

/// <summary>Shows or hides an effect on a skeleton bone when the animation fires "BONE_show" or "BONE_hide".</summary>
public class ParticleShowController : MonoBehaviour
{
    public SkeletonAnimation? skeletonAnimation;
    public GameObject? particle;
    private string showName = "", hideName = "";
    private TrackEntryEventDelegate? handler;

    protected override void Start()
    {
        skeletonAnimation ??= GetComponent<SkeletonAnimation>();
        var follower = GetComponent<BoneFollower>();
        string bone = follower != null ? follower.boneName : "";
        showName = bone + "_show";
        hideName = bone + "_hide";
        if (skeletonAnimation == null) return;
        handler = OnEvent;
        skeletonAnimation.state.Event += handler;
    }

    protected override void OnDestroy()
    {
        if (handler != null && skeletonAnimation != null && !EngineObject.IsNull(skeletonAnimation)) skeletonAnimation.state.Event -= handler;
    }

    public void OnEvent(TrackEntry entry, Event e)
    {
        if (particle == null) return;
        string name = e.Data.Name;
        if (name.Contains(showName, StringComparison.Ordinal)) particle.SetActive(true);
        else if (name.Contains(hideName, StringComparison.Ordinal)) particle.SetActive(false);
    }
}

/// <summary>Runs its particle system on real time, so it keeps going while the game or the units are frozen.</summary>
public class ParticalIgnoreTimeScale : MonoBehaviour
{
    private ParticleSystem? system;
    private float lastTime;

    protected override void Start()
    {
        system = GetComponent<ParticleSystem>();
        lastTime = Time.realtimeSinceStartup;
    }

    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        float dt = now - lastTime;
        lastTime = now;
        system?.Simulate(dt, true, false);
    }
}

/*
 * Sets up a monster that plays Idle, Walk and Attack in turn and throws sparks on each blow. Add
 * builds the object with its skeleton, a child particle system and a UIDemoSkeletonCycler, and
 * StandIn supplies data when the loaded skeleton is missing or lacks an animation the cycler
 * needs. The cycler then runs by itself: a timer in Update ends Idle and Walk, the skeleton's
 * Complete event ends Attack, and its Hit event restarts the sparks. The animation and event names
 * in the data have to match the strings the cycler uses.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.Demo;

/// <summary>
/// The skeleton corner of the UI demo: a monster cycling Idle, Walk and Attack; the Attack's "Hit" event throws sparks.
/// Uses the shipped monster "100" when it is there, otherwise a little stand-in built from flat shapes.
/// </summary>
public static class UIDemoSkeleton
{
    public static SkeletonAnimation Add(Transform? parent, Vector3 position, float scale = 1.5f)
    {
        var go = new GameObject("DemoSkeleton");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = new Vector3(scale, scale, 1);
        SkeletonAnimation sa;
        ParticleSystem sparks;
        using (ConstructionScope.Begin())
        {
            sa = go.AddComponent<SkeletonAnimation>();
            sa.sortingLayerName = "Monster";
            sa.startingAnimation = "Idle";
            var data = Resources.Load<SkeletonData>("Skeleton/Monster/100");
            if (data == null || data.FindAnimation("Idle") == null || data.FindAnimation("Walk") == null || data.FindAnimation("Attack") == null)
                data = StandIn();
            sa.skeletonData = data;

            // The offset is in the monster's own units and grows with its scale. Data 1.6 wide and
            // 1.8 high gives (0.8, 0.81); the floors 0.4 and 0.3 take over below a width of 0.8 or
            // a height of about 0.67.
            var fx = new GameObject("Sparks");
            fx.transform.SetParent(go.transform, false);
            // where a blow lands: in front of the monster at half its height
            fx.transform.localPosition = new Vector3(MathF.Max(0.4f, data.Width * 0.5f), MathF.Max(0.3f, data.Height * 0.45f), 0);
            sparks = fx.AddComponent<ParticleSystem>();
            sparks.sortingLayerName = "Monster";
            sparks.sortingOrder = 10;
            var m = sparks.main;
            // With no play on awake, no loop and no steady rate, sparks come only from the burst
            // of 24 at time 0 of each Play. Room for 64 lets a second burst start while the first,
            // living at most 0.6 s, is still in the air.
            m.playOnAwake = false;
            m.loop = false;
            m.duration = 0.6f;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.3f, 0.6f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(1.5f, 3.5f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.18f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.4f, 0.1f));
            m.gravityModifier = 0.4f;
            m.maxParticles = 64;
            sparks.emission.rateOverTime = 0f;
            sparks.emission.SetBursts(new ParticleSystem.Burst(0f, 24));
            sparks.shape.shapeType = ParticleSystemShapeType.Point;
            sparks.colorOverLifetime.enabled = true;
            sparks.colorOverLifetime.color = new ParticleSystem.Gradient((0f, Color.white), (1f, new Color(1, 1, 1, 0)));
            sparks.sizeOverLifetime.enabled = true;
            sparks.sizeOverLifetime.size = ParticleSystem.Curve.Linear(1f, 0.3f);

            var cycler = go.AddComponent<UIDemoSkeletonCycler>();
            cycler.skeleton = sa;
            cycler.sparks = sparks;
        }
        return sa;
    }

    private static SkeletonData? _standIn;

    /// <summary>A round body, head, eyes and a club arm drawn with the engine's white square and disc.</summary>
    private static SkeletonData StandIn()
    {
        if (_standIn != null) return _standIn;
        var disc = Texture2D.circle;
        var square = Texture2D.white;
        // The last argument sets pixels per unit to the texture's width, so a sprite is 1 unit
        // wide before scaling and the x scales in the data read as widths. The disc is held at its
        // centre and the block at its left edge, so that the club reaches out from the arm bone
        // and swings round its end.
        var round = new Sprite("disc", disc, new Rect(0, 0, disc.width, disc.height), new Vector2(0.5f, 0.5f), disc.width);
        var block = new Sprite("block", square, new Rect(0, 0, square.width, square.height), new Vector2(0f, 0.5f), square.width);
        // Idle and Walk end on the pose they start with, so their loops have no jump; the right
        // foot repeats the left foot's path half a second later. In Attack the arm rises to 100
        // degrees at 0.3 s and comes down to -50 at 0.4 s, the moment Hit is raised, so the sparks
        // meet the end of the swing.
        const string json = """
        { "name": "demo", "size": [1.6, 1.8],
          "bones": [ { "name": "root" },
                     { "name": "body", "parent": "root", "y": 0.6 },
                     { "name": "head", "parent": "body", "y": 0.55 },
                     { "name": "arm", "parent": "body", "x": 0.3, "y": 0.1, "rotation": -30 },
                     { "name": "footL", "parent": "root", "x": -0.25, "y": 0.12 },
                     { "name": "footR", "parent": "root", "x": 0.25, "y": 0.12 } ],
          "slots": [ { "name": "footL", "bone": "footL", "attachment": "foot", "color": "#3A6E2AFF" },
                     { "name": "footR", "bone": "footR", "attachment": "foot", "color": "#3A6E2AFF" },
                     { "name": "body", "bone": "body", "attachment": "body", "color": "#5FB845FF" },
                     { "name": "head", "bone": "head", "attachment": "head", "color": "#7ED35FFF" },
                     { "name": "eye", "bone": "head", "attachment": "eye_open", "color": "#1A1A1AFF" },
                     { "name": "arm", "bone": "arm", "attachment": "club", "color": "#8B5A2BFF" } ],
          "skins": { "default": {
              "footL": { "foot": { "sprite": "disc", "scaleX": 0.3, "scaleY": 0.18 } },
              "footR": { "foot": { "sprite": "disc", "scaleX": 0.3, "scaleY": 0.18 } },
              "body":  { "body": { "sprite": "disc", "scaleX": 0.9, "scaleY": 0.8 } },
              "head":  { "head": { "sprite": "disc", "scaleX": 0.6, "scaleY": 0.55 } },
              "eye":   { "eye_open": { "sprite": "disc", "x": 0.12, "y": 0.05, "scaleX": 0.12, "scaleY": 0.14 },
                         "eye_closed": { "sprite": "block", "x": 0.06, "y": 0.05, "scaleX": 0.13, "scaleY": 0.03 } },
              "arm":   { "club": { "sprite": "block", "scaleX": 0.6, "scaleY": 0.12 } } } },
          "events": { "Hit": { } },
          "animations": {
            "Idle": { "bones": { "body": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.6, "x": 1.04, "y": 0.96, "curve": "smooth" }, { "time": 1.2, "x": 1, "y": 1 } ] },
                                 "head": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.6, "angle": 4, "curve": "smooth" }, { "time": 1.2, "angle": 0 } ] } },
                      "slots": { "eye": { "attachment": [ { "time": 0, "name": "eye_open" }, { "time": 1.05, "name": "eye_closed" }, { "time": 1.2, "name": "eye_open" } ] } } },
            "Walk": { "bones": { "footL": { "translate": [ { "time": 0, "x": -0.12, "y": 0 }, { "time": 0.25, "x": 0, "y": 0.1 }, { "time": 0.5, "x": 0.12, "y": 0 }, { "time": 0.75, "x": 0, "y": 0 }, { "time": 1, "x": -0.12, "y": 0 } ] },
                                 "footR": { "translate": [ { "time": 0, "x": 0.12, "y": 0 }, { "time": 0.25, "x": 0, "y": 0 }, { "time": 0.5, "x": -0.12, "y": 0 }, { "time": 0.75, "x": 0, "y": 0.1 }, { "time": 1, "x": 0.12, "y": 0 } ] },
                                 "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.25, "x": 0, "y": 0.05 }, { "time": 0.5, "x": 0, "y": 0 }, { "time": 0.75, "x": 0, "y": 0.05 }, { "time": 1, "x": 0, "y": 0 } ] } } },
            "Attack": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.3, "angle": 100, "curve": "smooth" }, { "time": 0.4, "angle": -50 }, { "time": 0.8, "angle": 0 } ] },
                                   "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.3, "angle": 8 }, { "time": 0.4, "angle": -10 }, { "time": 0.8, "angle": 0 } ] } },
                        "slots": { "eye": { "attachment": [ { "time": 0, "name": "eye_closed" }, { "time": 0.5, "name": "eye_open" } ] } },
                        "events": [ { "time": 0.4, "name": "Hit" } ] }
          } }
        """;
        // Any sprite name other than disc gives the block.
        _standIn = SkeletonData.FromJson(json, "demo.json", p => p == "disc" ? round : block);
        return _standIn;
    }
}

/// <summary>Plays Idle, Walk and Attack in turn; every "Hit" throws a burst of sparks.</summary>
public sealed class UIDemoSkeletonCycler : Behaviour
{
    /// <summary>
    /// The order of play. Attack is the one entry treated apart: it plays once and has no timer, so
    /// another name added here would loop for holdSeconds.
    /// </summary>
    private static readonly string[] Cycle = { "Idle", "Walk", "Attack" };
    public SkeletonAnimation? skeleton;
    public ParticleSystem? sparks;
    /// <summary>Seconds each looping animation shows before the next one.</summary>
    public float holdSeconds = 2.4f;
    private int _index;
    private float _left;
    /// <summary>
    /// Kept so that OnDestroy removes the same delegates that Start added; null means that Start
    /// did not subscribe.
    /// </summary>
    private TrackEntryEventDelegate? _onEvent;
    private TrackEntryDelegate? _onComplete;

    protected override void Start()
    {
        // With no usable skeleton the component turns itself off, so Update doesn't run, and
        // PlayCurrent relies on this instead of checking skeleton again.
        if (skeleton == null || !skeleton.valid) { enabled = false; return; }
        _onEvent = OnEvent;
        _onComplete = OnComplete;
        skeleton.state.Event += _onEvent;
        skeleton.state.Complete += _onComplete;
        PlayCurrent();
    }

    protected override void OnDestroy()
    {
        if (skeleton == null || !skeleton.valid) return;
        if (_onEvent != null) skeleton.state.Event -= _onEvent;
        if (_onComplete != null) skeleton.state.Complete -= _onComplete;
    }

    protected override void Update()
    {
        if (Cycle[_index] == "Attack") return; // moves on when the swing completes
        _left -= Time.deltaTime;
        if (_left <= 0) Next();
    }

    private void Next()
    {
        _index = (_index + 1) % Cycle.Length;
        PlayCurrent();
    }

    private void PlayCurrent()
    {
        var name = Cycle[_index];
        skeleton!.state.SetAnimation(0, name, name != "Attack");
        _left = holdSeconds;
    }

    private void OnComplete(TrackEntry e)
    {
        // Lets Complete end Attack alone; should a looping pass of Idle or Walk raise it too, the
        // timer stays in charge.
        if (e.Animation.Name == "Attack") Next();
    }

    private void OnEvent(TrackEntry e, Event ev)
    {
        if (ev.Data.Name != "Hit" || sparks == null) return;
        // Stopping first makes Play start again from time 0, where the burst sits, even when the
        // last run isn't over. StopEmitting lets sparks already in flight live out their time.
        sparks.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        sparks.Play();
    }

    /// <summary>The animation in turn now.</summary>
    public string Current => Cycle[_index];
}

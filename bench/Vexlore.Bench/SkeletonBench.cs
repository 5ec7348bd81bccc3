/*
 * Sets up a grid of skeletons from resource files, or from a skeleton built in code where a file
 * is missing or lacks an animation, and measures two kinds of frame with FrameMeter. Both call
 * Drive and tick the loop; Frame then builds the game's shared draw list, while
 * FrameWithoutSharedList emits the units straight into a private one. Run fills the static units
 * and resets the counters before measuring, because the frame methods take no arguments and work
 * from those fields.
 */
using System.Globalization;
using System.Text;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace Vexlore.Bench;

/// <summary>24 animated skeletons switching Walk, Attack (with its Hit event) and Idle with 0.1 s fades, with their draw list each frame.</summary>
public sealed class SkeletonBench : IBenchRun
{
    public string Name => "skeletons";

    private const int Count = 24;
    private static readonly SkeletonAnimation[] _units = new SkeletonAnimation[Count];
    private static readonly DrawList _own = new();
    private static int _frame, _hits;
    /// <summary>
    /// Kept in a static field and shared by the units; it counts only events named Hit, which the
    /// built skeleton fires 0.3 s into Attack.
    /// </summary>
    private static readonly TrackEntryEventDelegate _onEvent = (_, e) => { if (e.Data.Name == "Hit") _hits++; };

    public Dictionary<string, object> Run(string[] args)
    {
        int frames = 3000;
        // Stops one short of the end so that a value can follow: a trailing --frames is ignored, a
        // repeated one lets the last win, and a value that is no whole number throws.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var dataDir = Path.Combine(Path.GetTempPath(), "vexlore-bench-" + Environment.ProcessId);
        GameLoop.Reset(new EngineOptions { DataFolder = dataDir, ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources") });
        Log.ClearSinks();

        int fromFiles = 0;
        SkeletonData? built = null;
        for (int i = 0; i < Count; i++)
        {
            // With 24 units the names run from 100 to 123, so each unit asks for a different
            // skeleton.
            var data = Resources.Load<SkeletonData>($"Skeleton/Monster/{100 + i % 25}");
            // Drive plays these three by name, so a file without one of them is replaced and not
            // counted in skeletonsFromFiles.
            if (data != null && data.FindAnimation("Walk") != null && data.FindAnimation("Attack") != null && data.FindAnimation("Idle") != null) fromFiles++;
            else data = built ??= BuildSkeleton();
            var go = new GameObject("unit" + i);
            // Six columns and four rows: unit 0 stands at (-7.5, -3), unit 23 at (7.5, 3).
            go.transform.position = new Vector3(-7.5f + (i % 6) * 3f, -3f + (i / 6) * 2f, 0);
            if (i % 2 == 1) go.transform.localScale = new Vector3(-1, 1, 1);
            var sa = go.AddComponent<SkeletonAnimation>();
            sa.sortingLayerName = "Monster";
            // Each row up sorts 1000 lower than the one below it, from 0 down to -3000.
            sa.sortingOrder = -(i / 6) * 1000;
            sa.startingAnimation = "Walk";
            sa.defaultMix = 0.1f;
            sa.skeletonData = data;
            sa.state.Event += _onEvent;
            _units[i] = sa;
        }

        // Set back once only: the frame number and hit count run on through both measurements and
        // their warm-ups, so hitEvents covers 300 + 100 frames more than twice the frames asked
        // for.
        _frame = 0; _hits = 0;
        var (ms, bytes) = FrameMeter.Measure(Frame, 300, frames);
        var (msNoSort, bytesNoSort) = FrameMeter.Measure(FrameWithoutSharedList, 100, frames);
        var result = new Dictionary<string, object>
        {
            ["msPerFrame"] = Math.Round(ms, 4),
            ["bytesPerFrame"] = Math.Round(bytes, 2),
            ["msPerFrameWithoutSort"] = Math.Round(msNoSort, 4),
            ["bytesPerFrameWithoutSort"] = Math.Round(bytesNoSort, 2),
            ["skeletons"] = Count,
            ["skeletonsFromFiles"] = fromFiles,
            ["drawItems"] = GameLoop.DrawList.Count,
            ["hitEvents"] = _hits,
            ["frames"] = frames,
        };
        GameLoop.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return result;
    }

    private static void Drive()
    {
        _frame++;
        // every unit attacks once every 90 frames, staggered, then goes back to walking
        for (int i = 0; i < Count; i++)
        {
            // Unit 0 attacks at frame 90, unit 1 at 83, unit 12 at 6. Since 7 and 90 share no
            // factor, no two of the 24 units start on the same frame.
            if ((_frame + i * 7) % 90 != 0) continue;
            var st = _units[i].state;
            st.SetAnimation(0, "Attack", false);
            // Queued behind the attack, which does not loop. Even units return to Walk, odd ones
            // to Idle, so both looping animations stay in use.
            st.AddAnimation(0, (i & 1) == 0 ? "Walk" : "Idle", true, 0);
        }
    }

    private static void Frame()
    {
        Drive();
        GameLoop.Tick(1 / 45f);
        GameLoop.BuildDrawList();
    }

    private static void FrameWithoutSharedList()
    {
        Drive();
        GameLoop.Tick(1 / 45f);
        // The list is reused, so without this it would grow by a full set of items each frame.
        _own.Clear();
        for (int i = 0; i < Count; i++) _units[i].Emit(_own);
    }

    /// <summary>A monster-sized skeleton: 12 bones, 11 slots, Idle, Walk and Attack.</summary>
    private static SkeletonData BuildSkeleton()
    {
        var tex = Texture2D.white;
        var sprite = new Sprite("part", tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 10f);
        // Pairs with parents by index. Each parent is root or stands earlier in this list, so keep
        // that order when adding a bone.
        string[] bones = { "hip", "torso", "head", "armL", "handL", "armR", "handR", "legL", "footL", "legR", "footR" };
        string[] parents = { "root", "hip", "torso", "torso", "armL", "torso", "armR", "hip", "legL", "hip", "legR" };
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"bench\",\"size\":[1.6,1.8],\"bones\":[{\"name\":\"root\"}");
        // The invariant culture keeps a decimal point in the numbers; a comma from the system's
        // language would break the JSON. Bone 4, handL, gets x 0 and y 0.3.
        for (int i = 0; i < bones.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $",{{\"name\":\"{bones[i]}\",\"parent\":\"{parents[i]}\",\"x\":{(i % 3 - 1) * 0.2f},\"y\":{0.3f + i % 2 * 0.2f}}}");
        sb.Append("],\"slots\":[");
        for (int i = 0; i < bones.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"name\":\"{bones[i]}\",\"bone\":\"{bones[i]}\",\"attachment\":\"{bones[i]}\"}}");
        sb.Append("],\"skins\":{\"default\":{");
        for (int i = 0; i < bones.Length; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"{bones[i]}\":{{\"{bones[i]}\":{{\"sprite\":\"bench/{bones[i]}\"}}");
            // Only the head has a second picture, which Attack shows from 0.3 s to 0.5 s; the name
            // must match the one in that timeline.
            if (bones[i] == "head") sb.Append(",\"head_hit\":{\"sprite\":\"bench/head_hit\"}");
            sb.Append('}');
        }
        sb.Append("}},\"events\":{\"Hit\":{}},\"animations\":{");
        sb.Append("\"Idle\":{\"bones\":{\"torso\":{\"rotate\":[{\"time\":0,\"angle\":0},{\"time\":0.5,\"angle\":3,\"curve\":\"smooth\"},{\"time\":1,\"angle\":0}]},");
        sb.Append("\"head\":{\"scale\":[{\"time\":0,\"x\":1,\"y\":1},{\"time\":0.5,\"x\":1.05,\"y\":0.95},{\"time\":1,\"x\":1,\"y\":1}]}}},");
        sb.Append("\"Walk\":{\"bones\":{");
        string[] limbs = { "armL", "armR", "legL", "legR", "footL", "footR" };
        for (int i = 0; i < limbs.Length; i++)
        {
            // Left limbs start at 20 degrees and right ones at -20, so they swing against each
            // other. The keys at 0 and 0.8 are equal, so the loop closes without a jump.
            int s = i % 2 == 0 ? 1 : -1;
            sb.Append(CultureInfo.InvariantCulture, $"\"{limbs[i]}\":{{\"rotate\":[{{\"time\":0,\"angle\":{20 * s}}},{{\"time\":0.4,\"angle\":{-20 * s}}},{{\"time\":0.8,\"angle\":{20 * s}}}]}},");
        }
        // Must follow the limbs, as each of them ends with a comma.
        sb.Append("\"hip\":{\"translate\":[{\"time\":0,\"x\":0,\"y\":0},{\"time\":0.2,\"x\":0,\"y\":0.05},{\"time\":0.4,\"x\":0,\"y\":0},{\"time\":0.6,\"x\":0,\"y\":0.05},{\"time\":0.8,\"x\":0,\"y\":0}]}}},");
        sb.Append("\"Attack\":{\"bones\":{\"armR\":{\"rotate\":[{\"time\":0,\"angle\":0},{\"time\":0.25,\"angle\":-60,\"curve\":\"stepped\"},{\"time\":0.3,\"angle\":90},{\"time\":0.6,\"angle\":0}]},");
        sb.Append("\"torso\":{\"translate\":[{\"time\":0,\"x\":0,\"y\":0},{\"time\":0.3,\"x\":0.2,\"y\":0},{\"time\":0.6,\"x\":0,\"y\":0}]}},");
        sb.Append("\"slots\":{\"head\":{\"attachment\":[{\"time\":0,\"name\":\"head\"},{\"time\":0.3,\"name\":\"head_hit\"},{\"time\":0.5,\"name\":\"head\"}],");
        sb.Append("\"color\":[{\"time\":0,\"color\":\"#FFFFFFFF\"},{\"time\":0.3,\"color\":\"#FF8080FF\"},{\"time\":0.6,\"color\":\"#FFFFFFFF\"}]}},");
        sb.Append("\"events\":[{\"time\":0.3,\"name\":\"Hit\"}]}}}");
        // Any sprite name resolves to the same white sprite, so the bench/ names need no files.
        return SkeletonData.FromJson(sb.ToString(), "bench.json", _ => sprite);
    }
}

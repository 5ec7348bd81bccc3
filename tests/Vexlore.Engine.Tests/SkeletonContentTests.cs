/*
 * Checks the generated monster skeletons in the game's own resource folder, not test fixtures. The
 * test points Resources.Root at that folder, loads the skeletons one after another and gathers
 * their faults in a list, so that one run reports them together. Resources.Root is static, so
 * Dispose puts the saved value back before the base class cleans up.
 */
using System.Runtime.CompilerServices;
using Vexlore.Engine.Skeletal;

namespace Vexlore.Engine.Tests;

/// <summary>The shipped monster skeletons load through the runtime with every animation a unit can ask for.</summary>
[Collection("World")]
public sealed class SkeletonContentTests : WorldTest
{
    private static readonly string Shipped = Path.GetFullPath(Path.Combine(Here(), "..", "..", "src", "TaviGame", "Resources"));
    private static string Here([CallerFilePath] string self = "") => Path.GetDirectoryName(self)!;
    private static readonly string[] UnitAnimations = { "Idle", "Walk", "Run", "Attack", "Hit", "Die", "Dizzy", "Fly" };
    private readonly string _oldRoot = Resources.Root;

    public override void Dispose()
    {
        Resources.Root = _oldRoot;
        base.Dispose();
    }

    [Fact]
    public void Every_shipped_monster_loads_animates_and_draws()
    {
        var dir = Path.Combine(Shipped, "Skeleton", "Monster");
        if (!Directory.Exists(dir)) return; // no generated content in this checkout yet
        Resources.Root = Shipped;
        var problems = new List<string>();
        int checkedCount = 0;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
        {
            // The *.json pattern also matches the atlas files, which are not skeletons.
            if (file.EndsWith(".atlas.json", StringComparison.Ordinal)) continue;
            var id = Path.GetFileNameWithoutExtension(file);
            var data = Resources.Load<SkeletonData>("Skeleton/Monster/" + id);
            // The reason for a failed load is found in the log, so it is copied into the problem.
            // Clearing the log then keeps it out of later lookups: the text "11.json" also
            // contains "1.json".
            if (data == null) { problems.Add(id + ": did not load: " + string.Join(" / ", Logs.Lines.Select(l => l.Message).Where(m => m.Contains(id + ".json")))); Logs.Lines.Clear(); continue; }
            checkedCount++;
            foreach (var a in UnitAnimations)
                if (data.FindAnimation(a) == null) problems.Add($"{id}: no animation {a}");
            var attack = data.FindAnimation("Attack");
            if (attack != null && (attack.Events == null || Array.FindIndex(attack.Events.Events, e => e.Data.Name == "Hit") < 0))
                problems.Add($"{id}: Attack has no Hit event");
            var go = new GameObject(id);
            var sa = go.AddComponent<SkeletonAnimation>();
            sa.startingAnimation = "Walk";
            sa.skeletonData = data;
            sa.Step(0.3f);
            var list = new DrawList();
            sa.Emit(list);
            if (list.Count == 0) problems.Add($"{id}: draws nothing");
        }
        // A folder that exists but yields no loaded skeleton fails here, while a missing folder
        // returned early and passed.
        Assert.True(checkedCount > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(Logs.Lines, l => l.Level >= LogLevel.Warning);
    }
}

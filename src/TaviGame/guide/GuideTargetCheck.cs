using System.Reflection;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Opens every view the guide table points into, in a home scene of its own on a throw-away data folder, and reports
/// each step whose target path names nothing there, so a renamed element never leaves a player stuck in the tutorial.
/// </summary>
public static class GuideTargetCheck
{
    private const string Root = "UIRoot/";
    private const int SettleFrames = 20;

    /// <summary>
    /// The problems found in the guide table's steps (or in <paramref name="extraSteps"/> after them); the world is left
    /// reset to a fresh one on the same resources.
    /// </summary>
    public static List<DataProblem> Run(IReadOnlyList<GuideData>? extraSteps = null)
    {
        var problems = new List<DataProblem>();
        string resources = Resources.Root;
        string data = Path.Combine(Path.GetTempPath(), "vexlore-guide-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameLoop.Reset(new EngineOptions { DataFolder = data, ResourcesRoot = resources, Seed = 1 });
            GameInfo.RegisterScenes();
            // a player past the tutorial with a monster to deploy, so lists have their cells
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, "Profile_0"), Google.Protobuf.MessageExtensions.ToByteArray(new LocalProto.ProfileLocalPB
            {
                Id = "0", AlreadyOwnedMonster = "105", BattleMonster = "", GameLevel = "1001", EndlessScore = "0", BattlePlacesCount = 3, Coins = 500,
            }));
            PlayerPrefs.SetInt(ShowHand.DirectOverKey, 1);
            PlayerPrefs.SetInt(ShowHand.CompoundOverKey, 1);
            SceneManager.LoadSceneNow("HomeScene");
            for (int i = 0; i < 45 * 20 && (HomeSceneMainMenuView.Instance == null || !HomeSceneMainMenuView.Instance.alreadyInit); i++)
                GameLoop.Tick(1f / 45f);
            var gd = GameData.Instance;
            if (gd?.CurrentProfile == null || HomeSceneMainMenuView.Instance == null)
            {
                problems.Add(new DataProblem("GuideData", 0, -1, "", "the home scene did not open, so no guide target could be checked"));
                return problems;
            }
            foreach (var id in gd.guideDataList) PlayerPrefs.SetFloat(id.Id, 0f);
            var contexts = ContextsByViewName();

            var steps = new List<GuideData>(gd.guideDataList);
            if (extraSteps != null) steps.AddRange(extraSteps);
            for (int line = 0; line < steps.Count; line++)
            {
                var step = steps[line];
                if (step.Id == GuideView_.TemplateOnlyStep) continue;
                if (!Resolves(step.imagePath, contexts, out var why))
                    problems.Add(new DataProblem("GuideData", line + 1, 8, "imagePath", $"step {step.Id}: '{step.imagePath}' {why}"));
            }
        }
        finally
        {
            GameLoop.Reset(new EngineOptions { ResourcesRoot = resources });
            GameInfo.RegisterScenes();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return problems;
    }

    private static bool Resolves(string path, Dictionary<string, Func<BaseContext>> contexts, out string why)
    {
        why = "";
        if (!path.StartsWith(Root, StringComparison.Ordinal)) { why = "does not start at " + Root; return false; }
        var rest = path[Root.Length..];
        int slash = rest.IndexOf('/');
        string viewName = slash < 0 ? rest : rest[..slash];
        var root = GameObject.FindWithTag(UIManager.UIRootTag);
        if (root == null) { why = "has no UI root to look in"; return false; }

        GameObject? made = null;
        bool pushed = false;
        if (root.transform.Find(viewName) == null)
        {
            if (!contexts.TryGetValue(viewName, out var make)) { why = $"names no view ('{viewName}')"; return false; }
            var context = make();
            if (context.ViewType.Path.StartsWith("View/HomeScene/", StringComparison.Ordinal))
            {
                ContextManager.Instance.Push(context);
                pushed = true;
            }
            else
            {
                // a view of another scene is checked on its template
                var template = Resources.Load<GameObject>(context.ViewType.Path);
                if (template == null) { why = $"names a view without a template ('{context.ViewType.Path}')"; return false; }
                made = EngineObject.Instantiate(template, root.transform, false);
                made.name = viewName;
            }
            for (int i = 0; i < SettleFrames; i++) GameLoop.Tick(1f / 45f);
        }
        bool found = FindIncludingHidden(root.transform, rest) != null;
        if (!found) why = "names nothing in its view";
        if (pushed) { ContextManager.Instance.Pop(); for (int i = 0; i < SettleFrames; i++) GameLoop.Tick(1f / 45f); }
        if (made != null) EngineObject.DestroyImmediate(made);
        return found;
    }

    // targets such as a result panel are hidden until their moment: a path counts when the element exists
    private static Transform? FindIncludingHidden(Transform t, string path)
    {
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.childCount; i++)
                if (t.GetChild(i).name == name) { next = t.GetChild(i); break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Every context of the game by the name of its view, made with sample arguments where it needs some.</summary>
    private static Dictionary<string, Func<BaseContext>> ContextsByViewName()
    {
        var map = new Dictionary<string, Func<BaseContext>>(StringComparer.Ordinal);
        foreach (var t in typeof(BaseContext).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(BaseContext).IsAssignableFrom(t)) continue;
            var field = t.GetField("ViewPath", BindingFlags.Public | BindingFlags.Static);
            if (field?.GetRawConstantValue() is not string viewPath) continue;
            var name = viewPath[(viewPath.LastIndexOf('/') + 1)..];
            var plain = t.GetConstructor(Type.EmptyTypes);
            var withId = t.GetConstructor(new[] { typeof(string) });
            if (plain != null) map[name] = () => (BaseContext)plain.Invoke(null);
            else if (withId != null) map[name] = () => (BaseContext)withId.Invoke(new object[] { SampleId(t) });
        }
        return map;
    }

    private static string SampleId(Type context) => context == typeof(DungeonInfoContext) ? "1001" : "105";
}

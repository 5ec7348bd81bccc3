using System.Reflection;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The runtime remembers the outcome of type checks in a table that doubles as it fills, up to 4,096 entries
/// (96 KB). A battle's component look-ups keep filling it, so its last doubling landed in some frame of the first
/// battle of a run. Checking the game's component types against each other and every component in the scene
/// against them once, at the first battle's load, brings the table to its full size there; it never shrinks or
/// grows after that.
/// </summary>
public static class CastCacheWarmUp
{
    private static bool _done;

    public static void Run()
    {
        if (_done) return;
        _done = true;
        var targets = new List<Type>();
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(CastCacheWarmUp).Assembly })
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t)) targets.Add(t);
        }
        var roots = new List<GameObject>();
        var parts = new List<Component>();
        var seen = new HashSet<Type>();
        SceneManager.GetRootObjects(roots);
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(true, parts);
            foreach (var c in parts)
                if (seen.Add(c.GetType()))
                    for (int i = 0; i < targets.Count; i++) _ = targets[i].IsInstanceOfType(c);
        }
    }
}

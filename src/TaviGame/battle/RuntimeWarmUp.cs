using System.Reflection;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// What the runtime makes once per run on first use, made at the first battle's load instead of in its frames.
/// It remembers the outcome of type checks in a table that doubles as it fills, up to 4,096 entries (96 KB); a
/// battle's component look-ups keep filling it, so its last doubling landed in some frame of the first battle.
/// Checking the game's component types against each other and every component in the scene against them brings
/// the table to its full size here; it never shrinks or grows after that. And a class's static fields (constant
/// tables, shared empty lists) are made the first time the class is used: every class of the game and engine is
/// set up here.
/// </summary>
public static class RuntimeWarmUp
{
    private static bool _done;

    public static void Run()
    {
        if (_done) return;
        _done = true;
        var targets = new List<Type>();
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(RuntimeWarmUp).Assembly })
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsGenericTypeDefinition) continue;
                if (typeof(Component).IsAssignableFrom(t)) targets.Add(t);
                if (t.ContainsGenericParameters) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle); }
                catch (TypeInitializationException) { }
            }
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

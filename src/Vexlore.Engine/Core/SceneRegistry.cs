using System.Reflection;

namespace Vexlore.Engine;

/// <summary>Marks a static, parameterless method that builds a scene of the given name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameSceneAttribute : Attribute
{
    public string Name { get; }
    public GameSceneAttribute(string name) { Name = name; }
}

public static class SceneRegistry
{
    // every world registers the scenes again; the search of the assembly is done once
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, (string Name, Action Build)[]> _found = new();

    /// <summary>Registers every [GameScene] builder of an assembly.</summary>
    public static void RegisterFrom(Assembly asm)
    {
        if (!_found.TryGetValue(asm, out var builders)) builders = _found.GetOrAdd(asm, Find(asm));
        foreach (var (name, build) in builders) SceneManager.RegisterScene(name, build);
    }

    private static (string, Action)[] Find(Assembly asm)
    {
        var list = new List<(string, Action)>();
        foreach (var t in asm.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes<GameSceneAttribute>())
                {
                    if (m.GetParameters().Length != 0) throw new InvalidOperationException($"scene builder {t.Name}.{m.Name} must take no arguments");
                    list.Add((a.Name, (Action)Delegate.CreateDelegate(typeof(Action), m)));
                }
        return list.ToArray();
    }
}

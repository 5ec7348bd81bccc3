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
    /// <summary>Registers every [GameScene] builder of an assembly.</summary>
    public static void RegisterFrom(Assembly asm)
    {
        foreach (var t in asm.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes<GameSceneAttribute>())
                {
                    if (m.GetParameters().Length != 0) throw new InvalidOperationException($"scene builder {t.Name}.{m.Name} must take no arguments");
                    var build = (Action)Delegate.CreateDelegate(typeof(Action), m);
                    SceneManager.RegisterScene(a.Name, build);
                }
    }
}

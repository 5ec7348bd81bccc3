using System.Reflection;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Marks a static <c>GameObject Build()</c> that makes the template of a view (or any other prefab) under a resource path.
/// Every such builder of the game registers when the view manager is first used, so a screen's builder lives beside
/// its screen and needs no central list.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ViewTemplateAttribute : Attribute
{
    public string Path { get; }
    public ViewTemplateAttribute(string path) { Path = path; }

    private static List<(string path, Func<GameObject> build)>? _found;

    /// <summary>Registers every marked builder with the resources (the scan itself runs once per process).</summary>
    public static void RegisterAll()
    {
        _found ??= Scan();
        foreach (var (path, build) in _found) Resources.RegisterPrefab(path, build);
    }

    private static List<(string, Func<GameObject>)> Scan()
    {
        var list = new List<(string, Func<GameObject>)>();
        foreach (var t in typeof(ViewTemplateAttribute).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes<ViewTemplateAttribute>())
                {
                    if (m.GetParameters().Length != 0 || m.ReturnType != typeof(GameObject))
                        throw new InvalidOperationException($"view builder {t.Name}.{m.Name} must be GameObject Build()");
                    list.Add((a.Path, (Func<GameObject>)Delegate.CreateDelegate(typeof(Func<GameObject>), m)));
                }
        list.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        return list;
    }
}

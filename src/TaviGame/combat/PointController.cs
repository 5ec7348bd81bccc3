using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>Named anchor points of a unit, kept under "Skeleton/Point".</summary>
public class PointController : MonoBehaviour
{
    public enum CharacterPoint { FrontPoint = 0, BackPoint = 1, UpPoint = 2, DownPoint = 3, AimPoint = 4, DizzyPoint = 5, FreezePoint = 6, CrazyPoint = 7 }

    private Character? character;
    private Transform? pointsRoot;
    private Dictionary<string, Transform> points = new(5);

    protected override void Awake() => points = new Dictionary<string, Transform>(5);

    public Character? Character => character;

    public void Init(Character owner)
    {
        character = owner;
        pointsRoot = transform.parent != null ? transform.parent.Find("Point") : null;
        if (pointsRoot == null)
        {
            var go = new GameObject("Point");
            go.transform.SetParent(owner.transform, false);
            go.transform.localPosition = Vector3.zero;
            pointsRoot = go.transform;
        }
        points.Clear();
        for (int i = 0; i < pointsRoot.childCount; i++)
        {
            var c = pointsRoot.GetChild(i);
            // a doubled name is a fault of the template; the unit still spawns, with the first of them
            if (!points.TryAdd(c.name, c)) Debugx.LogError("Point \"" + c.name + "\" appears twice under " + owner.name);
        }
    }

    public Transform? GetPoint(string pointName, bool autoCreateIfNotExist)
    {
        if (points.TryGetValue(pointName, out var t)) return t;
        if (!autoCreateIfNotExist || pointsRoot == null) return null;
        // not remembered: each later miss creates another one
        var go = new GameObject(pointName);
        go.transform.SetParent(pointsRoot, false);
        go.transform.localPosition = Vector3.zero;
        return go.transform;
    }
}

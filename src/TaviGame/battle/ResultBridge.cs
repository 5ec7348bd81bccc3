using System.Reflection;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// What the result and pause views need from the fight screen, the drop manager, the guide and the ad buttons,
/// looked up by name so the views work before those pieces exist and pick them up once they do.
/// </summary>
public static class ResultBridge
{
    /// <summary>Hands an ad button its text key and success action; set by the advertising service.</summary>
    public static Action<GameObject, string, Action>? WatchAdsBinder;

    public static int EndlessKillCount()
    {
        var view = FightSceneView.Instance;
        return view != null ? ReadInt(view, "currentEndlessEnemyScore") : 0;
    }

    public static int EndlessTotalGold()
    {
        var type = FindType("TaviGame.DropPackManager");
        var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
                       ?? type?.GetField("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return instance != null ? ReadInt(instance, "TotalGold") : 0;
    }

    /// <summary>The guide's start argument for a step id, or null while the guide is not built.</summary>
    public static EventArgs? GuideEvent(string guideId)
    {
        var type = FindType("TaviGame.GuideEvent");
        var ctor = type?.GetConstructor(new[] { typeof(string) });
        return ctor?.Invoke(new object[] { guideId }) as EventArgs;
    }

    public static void BindWatchAds(GameObject button, string localizationKey, Action successEvent)
    {
        if (WatchAdsBinder != null) { WatchAdsBinder(button, localizationKey, successEvent); return; }
        Debugx.LogWarning("广告服务未接入");
    }

    private static int ReadInt(object o, string member)
    {
        var t = o.GetType();
        var f = t.GetField(member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        if (f != null && f.GetValue(o) is int fi) return fi;
        var p = t.GetProperty(member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        return p != null && p.GetValue(o) is int pi ? pi : 0;
    }

    private static Type? FindType(string fullName) => typeof(ResultBridge).Assembly.GetType(fullName);
}

/// <summary>Game pause through the time manager, or straight on the clock when it is absent (views opened on their own).</summary>
internal static class GamePause
{
    public static void Pause()
    {
        var tm = TimeManager.Instance;
        if (tm != null && tm.IsAlive) tm.Pause(true);
        else { TimeManager.paused = true; Time.timeScale = 0f; }
    }

    public static void UnPause()
    {
        var tm = TimeManager.Instance;
        if (tm != null && tm.IsAlive) tm.UnPause(1f);
        else { TimeManager.paused = false; Time.timeScale = 1f; }
    }
}

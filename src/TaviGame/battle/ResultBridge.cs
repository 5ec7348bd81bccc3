using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// What the result and pause views need from the fight screen, the drop manager, the guide and the ad buttons.
/// The advertising service is not part of every build, so its button binding is a hook it fills in.
/// </summary>
public static class ResultBridge
{
    /// <summary>Hands an ad button its text key and success action; set by the advertising service.</summary>
    public static Action<GameObject, string, Action>? WatchAdsBinder;

    public static int EndlessKillCount()
    {
        var view = FightSceneView.Instance;
        return view != null ? view.currentEndlessEnemyScore : 0;
    }

    /// <summary>True when this endless run killed more than the best run before it.</summary>
    public static bool EndlessBeatBest()
    {
        var view = FightSceneView.Instance;
        return view != null && view.currentEndlessEnemyScore > view.bestAtStart;
    }

    public static int EndlessTotalGold()
    {
        var drops = DropPackManager.Instance;
        return drops != null ? drops.TotalGold : 0;
    }

    /// <summary>The guide's start argument for a step id.</summary>
    public static EventArgs GuideEvent(string guideId) => new TaviGame.GuideEvent(guideId);

    public static void BindWatchAds(GameObject button, string localizationKey, Action successEvent)
    {
        if (WatchAdsBinder != null) { WatchAdsBinder(button, localizationKey, successEvent); return; }
        Debugx.LogWarning("No advertising service attached");
    }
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

using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>A callback of the event bus; args may be null for events posted without arguments.</summary>
public delegate void TaviEventHandler(object? sender, EventArgs? args);

/// <summary>Every event the game posts or listens to; the configured key list must hold all of them.</summary>
public static class TaviEventKey
{
    public const string CHARACTER_BORN = "CHARACTER_BORN";
    public const string CHARACTER_DEAD = "CHARACTER_DEAD";
    public const string WANT_DIE = "WANT_DIE";
    public const string FORBID_DIE = "FORBID_DIE";
    public const string GameOver = "GameOver";
    public const string WinGame = "WinGame";
    public const string FailGame = "FailGame";
    public const string FightStart = "FightStart";
    public const string GAME_WIN = "GAME_WIN";
    public const string GAME_FAIL = "GAME_FAIL";
    public const string CAMERA_SHAKE = "CAMERA_SHAKE";
    public const string Skill_Release = "Skill_Release";
    public const string RESOURCES_LOAD_OVER = "RESOURCES_LOAD_OVER";
    public const string GoldRefresh = "GoldRefresh";
    public const string CHANGE_DIAMOND = "CHANGE_DIAMOND";
    public const string DAILYGIFT_END = "DAILYGIFT_END";
    public const string GUIDE_EVENT_START = "GUIDE_EVENT_START";
    public const string GUIDE_EVENT_END = "GUIDE_EVENT_END";
    public const string GUIDE_EVENT_BLOCK = "GUIDE_EVENT_BLOCK";
    public const string iap_event = "iap_event";
    public const string non_consumable_restore = "non_consumable_restore";

    public static readonly string[] All =
    {
        CHARACTER_BORN, CHARACTER_DEAD, WANT_DIE, FORBID_DIE, GameOver, WinGame, FailGame, FightStart, GAME_WIN, GAME_FAIL,
        CAMERA_SHAKE, Skill_Release, RESOURCES_LOAD_OVER, GoldRefresh, CHANGE_DIAMOND, DAILYGIFT_END,
        GUIDE_EVENT_START, GUIDE_EVENT_END, GUIDE_EVENT_BLOCK, iap_event, non_consumable_restore,
    };
}

public class CameraShakeEventArgs : EventArgs
{
    public string DamageBoxId = "";
    public CameraShakeEventArgs() { }
    public CameraShakeEventArgs(string damageBoxId) { DamageBoxId = damageBoxId; }
}

public class ReleaseSkillEventArgs : EventArgs
{
    public string NpcId = "";
    public ReleaseSkillEventArgs() { }
    public ReleaseSkillEventArgs(string npcId) { NpcId = npcId; }
}

public class IapEventArgs : EventArgs
{
    public bool Success;
    public string iapProductId = "";
    public IapEventArgs() { }
    public IapEventArgs(bool success, string productId) { Success = success; iapProductId = productId; }
}

/// <summary>
/// The process-wide bus of named events. Only configured names are accepted.
/// Lists are copied on change, so a post walks the list in force when it began and allocates nothing.
/// </summary>
public sealed class TaviEventManager : Singleton<TaviEventManager>
{
    private static readonly TaviEventHandler[] NoHandlers = Array.Empty<TaviEventHandler>();

    public readonly Dictionary<string, TaviEventHandler[]> taviEventDictionary = new();
    public readonly HashSet<string> eventKeyHashSet = new();

    private TaviEventManager()
    {
        var data = TaviGameData.LoadShared();
        if (data == null) return;
        foreach (var k in data.eventKeyList) eventKeyHashSet.Add(k);
    }

    private bool Configured(string eventName)
    {
        if (eventName != null && eventKeyHashSet.Contains(eventName)) return true;
        if (Application.isDebugBuild) Debugx.LogError("未配置此事件类型: " + eventName);
        return false;
    }

    public void AddListener(string eventName, TaviEventHandler callback)
    {
        if (!Configured(eventName) || callback == null) return;
        if (taviEventDictionary.TryGetValue(eventName, out var list))
        {
            var n = new TaviEventHandler[list.Length + 1];
            Array.Copy(list, n, list.Length);
            n[list.Length] = callback;
            taviEventDictionary[eventName] = n;
        }
        else taviEventDictionary[eventName] = new[] { callback };
    }

    public void RemoveListener(string eventName, TaviEventHandler callback)
    {
        if (!Configured(eventName)) return;
        if (!taviEventDictionary.TryGetValue(eventName, out var list))
        {
            Debugx.LogWarning("移除时间回调失败，字典中无此类型事件");
            return;
        }
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(callback)) continue;
            if (list.Length == 1) { taviEventDictionary[eventName] = NoHandlers; return; }
            var n = new TaviEventHandler[list.Length - 1];
            Array.Copy(list, 0, n, 0, i);
            Array.Copy(list, i + 1, n, i, list.Length - i - 1);
            taviEventDictionary[eventName] = n;
            return;
        }
    }

    public void RemoveAllListener(string eventName)
    {
        if (!Configured(eventName)) return;
        taviEventDictionary.Remove(eventName);
    }

    public void PostNotification(string eventName, object? sender, EventArgs? args)
    {
        if (!Configured(eventName)) return;
        if (taviEventDictionary.TryGetValue(eventName, out var list) && list.Length > 0)
        {
            for (int i = 0; i < list.Length; i++) list[i](sender, args);
            return;
        }
        // events without listeners are posted during battles; release builds skip building the line
        if (Application.isDebugBuild) Debugx.LogWarning("发送事件： " + eventName + " 通知失败，无监听者");
    }

    public void PostNotification(string eventName, object? sender) => PostNotification(eventName, sender, null);

    /// <summary>Posts after <paramref name="delayTime"/> game seconds; the wait belongs to <paramref name="owner"/> and ends with it.</summary>
    public void PostNotificationDelay(string eventName, object? sender, EventArgs? args, Behaviour? owner, float delayTime)
    {
        // not a positive delay (NaN included, which would otherwise wait for ever): post now
        if (!(delayTime > 0f)) { PostNotification(eventName, sender, args); return; }
        if (EngineObject.IsNull(owner) || !owner!.gameObject.activeInHierarchy)
        {
            Debugx.LogWarning("Delayed event not sent, its host is gone: " + eventName);
            return;
        }
        owner.StartRoutine(PostLater(eventName, sender, args, delayTime));
    }

    private IEnumerator PostLater(string eventName, object? sender, EventArgs? args, float delayTime)
    {
        yield return Yielders.GetWaitForSeconds(delayTime);
        PostNotification(eventName, sender, args);
    }

    /// <summary>Number of callbacks registered for a name (0 when none).</summary>
    public int ListenerCount(string eventName) =>
        eventName != null && taviEventDictionary.TryGetValue(eventName, out var l) ? l.Length : 0;
}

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
/// A post walks the listeners in force when it began; adding or removing while no post of that name runs changes
/// the list in place, so units enabled and disabled in battle allocate nothing (only a change during a post copies).
/// </summary>
public sealed class TaviEventManager : Singleton<TaviEventManager>
{
    private sealed class Listeners
    {
        public TaviEventHandler[] items = new TaviEventHandler[8];
        public int count;
        // posts of this name running now: while any does, a change copies the list instead of changing it under them
        public int posting;
    }

    private readonly Dictionary<string, Listeners> taviEventDictionary = new();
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
        if (!taviEventDictionary.TryGetValue(eventName, out var l))
        {
            l = new Listeners();
            taviEventDictionary[eventName] = l;
        }
        if (l.posting > 0 || l.count == l.items.Length)
        {
            var n = new TaviEventHandler[l.count == l.items.Length ? l.items.Length * 2 : l.items.Length];
            Array.Copy(l.items, n, l.count);
            l.items = n;
        }
        l.items[l.count++] = callback;
    }

    public void RemoveListener(string eventName, TaviEventHandler callback)
    {
        if (!Configured(eventName)) return;
        if (!taviEventDictionary.TryGetValue(eventName, out var l))
        {
            Debugx.LogWarning("移除时间回调失败，字典中无此类型事件");
            return;
        }
        for (int i = l.count - 1; i >= 0; i--)
        {
            if (!l.items[i].Equals(callback)) continue;
            var target = l.items;
            if (l.posting > 0)
            {
                target = new TaviEventHandler[l.items.Length];
                Array.Copy(l.items, target, i);
            }
            Array.Copy(l.items, i + 1, target, i, l.count - i - 1);
            l.count--;
            target[l.count] = null!;
            l.items = target;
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
        if (taviEventDictionary.TryGetValue(eventName, out var l) && l.count > 0)
        {
            var list = l.items;
            int n = l.count;
            l.posting++;
            try
            {
                for (int i = 0; i < n; i++) list[i](sender, args);
            }
            finally { l.posting--; }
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
        eventName != null && taviEventDictionary.TryGetValue(eventName, out var l) ? l.count : 0;
}

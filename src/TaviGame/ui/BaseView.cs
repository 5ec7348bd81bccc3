using System.Collections;
using System.Collections.Generic;
using Vexlore.Engine;

namespace TaviGame;

public enum MoveDirection { horizontal = 0, vertical = 1 }

/// <summary>Root component of every screen and pop-up. Views opened through the stack get enter, exit, pause and resume.</summary>
public class BaseView : MonoBehaviour
{
    public bool useMask;
    public bool touchMaskToClose;
    public Color maskColor = new(0f, 0f, 0f, 0.6f);
    public GameObject? mask;
    public bool alreadyInit;
    public List<GameObject> moveTarget = new();
    public float targetPosition;
    public float moveTime = 0.3f;
    public MoveDirection direction = MoveDirection.horizontal;

    /// <summary>Number of times InitOnce ran on this copy (it should stay at one).</summary>
    public int InitCount { get; private set; }

    public virtual void OnEnter(BaseContext context)
    {
        if (moveTarget.Count > 0)
        {
            StopRoutine(SlideRoutineName);
            StartRoutine(Slide(), SlideRoutineName);
        }
        if (useMask && EngineObject.IsNull(mask))
            mask = UIMask.Create(maskColor, transform, touchMaskToClose);
        if (!alreadyInit)
        {
            InitCount++;
            InitOnce(context);
            alreadyInit = true;
        }
        transform.SetAsLastSibling();
    }

    /// <summary>
    /// True for a view that answers the back key (Escape) itself, such as the hub opening its quit dialog; the back-key
    /// dispatcher leaves such a top view alone instead of closing it.
    /// </summary>
    public virtual bool HandlesBackKeyItself => false;

    /// <summary>False for a view the player must answer (a battle's result): the back key does not close it.</summary>
    public virtual bool ClosesOnBackKey => true;

    public virtual void OnExit(BaseContext context) { }
    public virtual void OnPause(BaseContext context) { }
    public virtual void OnResume(BaseContext context) { }
    public virtual void InitOnce(BaseContext context) { }

    public void DestroySelf()
    {
        // forget this copy at once, so a push later in the same frame builds a new one instead of reviving a dying view
        var dict = UIManager.Instance.UIDict;
        string? key = null;
        foreach (var kv in dict) if (kv.Value == gameObject) { key = kv.Key; break; }
        if (key != null) dict.Remove(key);
        Destroy(gameObject);
    }

    private const string SlideRoutineName = "Slide";

    // real time: views slide in while the game is paused (pause and result screens)
    private IEnumerator Slide()
    {
        int n = moveTarget.Count;
        var from = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = moveTarget[i];
            if (EngineObject.IsNull(t)) continue;
            var p = t.transform.localPosition;
            from[i] = direction == MoveDirection.horizontal ? p.x : p.y;
        }
        float elapsed = 0f;
        while (true)
        {
            float k = moveTime > 0f ? Mathf.Clamp01(elapsed / moveTime) : 1f;
            float eased = 1f - (1f - k) * (1f - k); // ease out
            for (int i = 0; i < n; i++)
            {
                var t = moveTarget[i];
                if (EngineObject.IsNull(t)) continue;
                var p = t.transform.localPosition;
                float v = from[i] + (targetPosition - from[i]) * eased;
                t.transform.localPosition = direction == MoveDirection.horizontal ? new Vector3(v, p.y, p.z) : new Vector3(p.x, v, p.z);
            }
            if (k >= 1f) yield break;
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
    }
}

/// <summary>A view whose enter, exit, pause and resume only fire animator triggers of the same names.</summary>
public class AnimateView : BaseView
{
    public const string OnEnterTrigger = "OnEnter";
    public const string OnExitTrigger = "OnExit";
    public const string OnPauseTrigger = "OnPause";
    public const string OnResumeTrigger = "OnResume";

    /// <summary>Receives the triggers; an authored view hooks its own animation here.</summary>
    public Action<string>? animator;

    public override void OnEnter(BaseContext context) => animator?.Invoke(OnEnterTrigger);
    public override void OnExit(BaseContext context) => animator?.Invoke(OnExitTrigger);
    public override void OnPause(BaseContext context) => animator?.Invoke(OnPauseTrigger);
    public override void OnResume(BaseContext context) => animator?.Invoke(OnResumeTrigger);
}

using System.Collections.Generic;

namespace TaviGame;

/// <summary>The one stack of open screens. The view under the top one is paused while covered.</summary>
public sealed class ContextManager : Singleton<ContextManager>
{
    public readonly Stack<BaseContext> contextStack = new();

    private ContextManager() { }

    public int Count => contextStack.Count;

    public void Push(BaseContext nextContext)
    {
        if (nextContext == null) return;
        if (contextStack.Count != 0)
        {
            var top = contextStack.Peek();
            ViewOf(top)?.OnPause(top);
        }
        contextStack.Push(nextContext);
        // a missing view resource is logged by GetSingleUI; the stack still holds the context so a later pop stays balanced
        ViewOf(nextContext)?.OnEnter(nextContext);
    }

    public void Pop()
    {
        if (contextStack.Count == 0) return;
        var context = contextStack.Pop();
        ViewOf(context)?.OnExit(context);
        if (contextStack.Count != 0)
        {
            var top = contextStack.Peek();
            ViewOf(top)?.OnResume(top);
        }
    }

    public BaseContext? PeekOrNull() => contextStack.Count != 0 ? contextStack.Peek() : null;

    public void Clear() => contextStack.Clear();

    private static BaseView? ViewOf(BaseContext context)
    {
        var go = UIManager.Instance.GetSingleUI(context.ViewType);
        if (go == null) return null;
        var view = go.GetComponent<BaseView>();
        if (view == null) Debugx.LogError("View has no BaseView component: " + context.ViewType.Path);
        return view;
    }
}

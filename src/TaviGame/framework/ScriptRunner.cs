using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Plays a script of steps (see <see cref="ScriptSteps"/>) once the game has started, one step after another, at the end
/// of each frame so a step sees everything that frame did. While it runs the real mouse and keyboard are ignored.
/// When the script ends or a step fails the game is asked to quit; <see cref="ExitCode"/> tells how it went.
/// </summary>
public sealed class ScriptRunner : MonoBehaviour
{
    public const int ExitStepFailed = 5;

    public enum State { Running, Passed, Failed }

    /// <summary>The script running in this world, if any.</summary>
    public static ScriptRunner? Current { get; private set; }

    private List<ScriptCall> _calls = new();
    private int _index;
    // the step's enumerator and the ones it yielded, innermost on top
    private readonly Stack<IEnumerator> _step = new();
    private TaviEventHandler? _onBuilt;
    private Action<Scene>? _onUnloaded;

    public State state { get; private set; } = State.Running;
    /// <summary>"step N (line L): why" when the script failed.</summary>
    public string? Failure { get; private set; }
    /// <summary>0 when every step was done, <see cref="ExitStepFailed"/> otherwise (also while still running).</summary>
    public int ExitCode => state == State.Passed ? 0 : ExitStepFailed;
    /// <summary>True once the active scene has posted RESOURCES_LOAD_OVER.</summary>
    public bool SceneBuilt { get; private set; }
    public IReadOnlyList<ScriptCall> Steps => _calls;

    static ScriptRunner() { GameLoop.WorldReset += () => Current = null; }

    /// <summary>Checks the whole script and starts it; a script that does not check out comes back already failed.</summary>
    public static ScriptRunner Start(string text)
    {
        var go = new GameObject("ScriptRunner");
        DontDestroyOnLoad(go);
        var runner = go.AddComponent<ScriptRunner>();
        Current = runner;
        try { runner._calls = ScriptSteps.Parse(text); }
        catch (ScriptStepException e) { runner.Finish(e.Message); return runner; }
        Input.devicesIgnored = true;
        Log.Info($"Script of {runner._calls.Count} steps started");
        return runner;
    }

    protected override void Awake()
    {
        _onBuilt = (_, _) => SceneBuilt = true;
        _onUnloaded = _ => SceneBuilt = false;
        TaviEventManager.Instance.AddListener(TaviEventKey.RESOURCES_LOAD_OVER, _onBuilt);
        SceneManager.sceneUnloaded += _onUnloaded;
    }

    protected override void OnDestroy()
    {
        if (_onBuilt != null && TaviEventManager.HasInstance) TaviEventManager.Instance.RemoveListener(TaviEventKey.RESOURCES_LOAD_OVER, _onBuilt);
        if (_onUnloaded != null) SceneManager.sceneUnloaded -= _onUnloaded;
        if (Current == this) Current = null;
        if (state == State.Running) Input.devicesIgnored = false;
    }

    protected override void LateUpdate()
    {
        while (state == State.Running)
        {
            if (_index >= _calls.Count) { Finish(null); return; }
            var call = _calls[_index];
            try
            {
                if (!_started)
                {
                    _started = true;
                    Log.Info($"Script step {call.Number} (line {call.Line}): {call}");
                    ScriptSteps.TryGet(call.Name, out var kind);
                    var run = kind.Run(call);
                    if (run != null) _step.Push(run);
                }
                if (Advance()) return;
            }
            catch (ScriptStepException e) { Finish(ScriptSteps.Failure(call, e.Message).Message); return; }
            catch (Exception e) { Finish(ScriptSteps.Failure(call, $"{e.GetType().Name}: {e.Message}").Message); return; }
            _started = false;
            _index++;
        }
    }

    private bool _started;

    /// <summary>Advances the step by one frame; an enumerator it yields runs inside it at once. False when the step is done.</summary>
    private bool Advance()
    {
        while (_step.Count > 0)
        {
            var top = _step.Peek();
            if (top.MoveNext())
            {
                if (top.Current is IEnumerator inner) { _step.Push(inner); continue; }
                return true;
            }
            _step.Pop();
        }
        return false;
    }

    /// <summary>
    /// For the host when its loop ended: a script still running then was cut short (<paramref name="why"/>, e.g. the
    /// frame limit or the game quitting on its own) and fails at the step it was on.
    /// </summary>
    public int Conclude(string why)
    {
        // a step that makes the game quit still ends in that frame's LateUpdate, so only unfinished steps are left here
        if (state == State.Running) Finish(_index < _calls.Count ? ScriptSteps.Failure(_calls[_index], why).Message : null);
        return ExitCode;
    }

    private void Finish(string? failure)
    {
        if (state != State.Running) return;
        state = failure == null ? State.Passed : State.Failed;
        Failure = failure;
        Input.devicesIgnored = false;
        if (failure == null) Log.Info("Script done");
        else Log.Info("Script failed: " + failure);
        Application.Quit();
    }

    /// <summary>
    /// Runs frames of the headless step (1/45 s, as fast as the CPU goes) until the game quits or
    /// <paramref name="maxFrames"/> frames have run (negative: no limit); with a script, returns how it went.
    /// </summary>
    public static int RunHeadless(ScriptRunner? script, int maxFrames, float step = 1f / 45f)
    {
        int i = 0;
        for (; maxFrames < 0 || i < maxFrames; i++)
        {
            if (Application.quitRequested) break;
            GameLoop.Tick(step);
        }
        if (script == null) return 0;
        return script.Conclude(Application.quitRequested ? "the game quit before the script ended" : $"the run stopped after {i} frames, before the script ended");
    }
}

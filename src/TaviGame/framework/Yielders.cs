using Vexlore.Engine;

namespace TaviGame;

/// <summary>Shared wait objects, so routines that wait do not allocate a new one each time.</summary>
public static class Yielders
{
    public static bool Enabled = true;

    private static readonly WaitForEndOfFrame _endOfFrame = new();
    private static readonly WaitForFixedUpdate _fixedUpdate = new();
    private static readonly Dictionary<float, WaitForSeconds> _waitForSeconds = new();
    private static readonly Dictionary<float, WaitForSecondsRealtime> _waitForSecondsRealtime = new();

    // a test or tool that switched sharing off must not leave it off for the next world
    static Yielders() { GameLoop.WorldReset += () => Enabled = true; }

    public static WaitForEndOfFrame EndOfFrame => _endOfFrame;
    public static WaitForFixedUpdate FixedUpdate => _fixedUpdate;

    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        if (!Enabled) return new WaitForSeconds(seconds);
        if (!_waitForSeconds.TryGetValue(seconds, out var w))
        {
            w = new WaitForSeconds(seconds);
            _waitForSeconds.Add(seconds, w);
        }
        return w;
    }

    public static WaitForSecondsRealtime GetWaitForSecondsRealtime(float seconds)
    {
        if (!Enabled) return new WaitForSecondsRealtime(seconds);
        if (!_waitForSecondsRealtime.TryGetValue(seconds, out var w))
        {
            w = new WaitForSecondsRealtime(seconds);
            _waitForSecondsRealtime.Add(seconds, w);
        }
        return w;
    }
}

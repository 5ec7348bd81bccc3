using System.Reflection;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// A lazily created single instance per type, alive for the rest of the process.
/// Use as <c>Singleton&lt;T&gt;.Instance</c>, or derive from it so <c>T.Instance</c> reads naturally.
/// </summary>
public class Singleton<T> where T : class
{
    // volatile: the unlocked first read must not see a half-built instance made on another thread
    private static volatile T? instance;
    private static readonly object syslock = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            var i = instance;
            if (i != null) return i;
            lock (syslock)
            {
                if (instance == null)
                {
                    instance = (T)Activator.CreateInstance(typeof(T), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, null, null)!;
                    SingletonRegistry.Track(ResetInstance);
                }
                return instance;
            }
        }
    }

    /// <summary>True once the instance exists (does not create it).</summary>
    public static bool HasInstance => instance != null;

    private static void ResetInstance() { lock (syslock) instance = null; }
}

/// <summary>Forgets every single instance when the engine starts a fresh world, so tests begin clean.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> _resets = new();
    private static bool _hooked;

    internal static void Track(Action reset)
    {
        lock (_resets)
        {
            _resets.Add(reset);
            if (_hooked) return;
            _hooked = true;
            GameLoop.WorldReset += ResetAll;
        }
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (_resets) { resets = _resets.ToArray(); _resets.Clear(); }
        foreach (var r in resets) r();
    }
}

using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The battle speed the player chose (x1 or x2), kept in the preferences. x2 runs two whole frames' steps per
/// frame, so the battle, its skill freezes and its wave waits all go twice as fast and a seeded battle comes
/// out the same as at x1.
/// </summary>
public static class BattleSpeed
{
    public const string PrefsKey = "BattleSpeed";
    public const int Normal = 1, Fast = 2;
    private static readonly string[] Labels = { "x1", "x2" };

    /// <summary>The chosen speed; a stored value other than 1 or 2 reads as 1.</summary>
    public static int Chosen
    {
        get => PlayerPrefs.GetInt(PrefsKey, Normal) == Fast ? Fast : Normal;
        set => PlayerPrefs.SetInt(PrefsKey, value == Fast ? Fast : Normal);
    }

    public static string Label => Labels[Chosen - 1];

    public static void Toggle() => Chosen = Chosen == Fast ? Normal : Fast;

    /// <summary>Sets this frame's speed: the chosen one while <paramref name="running"/>, otherwise normal.</summary>
    public static void Apply(bool running) => GameLoop.StepsPerFrame = running ? Chosen : Normal;
}

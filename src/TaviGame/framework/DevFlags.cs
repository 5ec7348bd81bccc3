namespace TaviGame;

/// <summary>
/// Developer aids (instant win and lose keys, the time machine's keys, the guide's step keys) answer only when the
/// game was started with <c>--dev</c>: a player pressing Q must not win a stage.
/// </summary>
public static class DevFlags
{
    public static bool Enabled { get; set; }
}

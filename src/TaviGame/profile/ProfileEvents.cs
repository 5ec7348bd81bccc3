namespace TaviGame;

internal static class ProfileEvents
{
    public static void PostGoldRefresh() { }
}

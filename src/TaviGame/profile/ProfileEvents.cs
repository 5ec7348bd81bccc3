/*
 * Posts the "GoldRefresh" notification; Profile's Coins setter calls it through a delegate, before
 * saving.
 */
namespace TaviGame;

internal static class ProfileEvents
{
    public static void PostGoldRefresh() => TaviEventManager.Instance.PostNotification("GoldRefresh", null, null);
}

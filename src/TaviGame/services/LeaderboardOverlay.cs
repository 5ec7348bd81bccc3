/*
 * Draws a panel that lists the best runs of one leaderboard and marks the local player's own
 * lines. Open takes the lines from the game services, while OpenWith takes them from its caller.
 * Both create the overlay, set Shown and only then call Build, which reads Shown to lay out the
 * headings and rows. Nothing here sorts: ranks and medals follow the order of the list, so it has
 * to arrive best first.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The local leaderboard: the ten best endless runs with player, kills and date.</summary>
public sealed class LeaderboardOverlay : PlatformOverlay
{
    /// <summary>
    /// Limits drawing only; the services keep up to 50 lines per board, so Shown can be longer than
    /// this.
    /// </summary>
    public const int Rows = 10;

    /// <summary>
    /// Through Open this is the same list object the services hold for an existing board, so
    /// changing it here would also change what their next save writes.
    /// </summary>
    public List<LeaderboardEntry> Shown { get; private set; } = new();

    public static LeaderboardOverlay Open(LocalGameServices services, string leaderboardId)
    {
        var o = Create<LeaderboardOverlay>("Leaderboard");
        // Entries first waits for bests still queued for the writing thread, then reads the file
        // again, so a run that has just ended is included.
        o.Shown = services.Entries(leaderboardId);
        o.Build(services.PlayerName);
        return o;
    }

    /// <summary>The screen over given lines (a preview; nothing is read or written).</summary>
    public static LeaderboardOverlay OpenWith(List<LeaderboardEntry> lines, string me)
    {
        var o = Create<LeaderboardOverlay>("Leaderboard");
        // The caller's list is kept as it is, neither copied, sorted nor cleaned.
        o.Shown = lines;
        o.Build(me);
        return o;
    }

    protected override void OnBack() => Close();

    /// <summary>
    /// Adds its elements without removing earlier ones, so it is meant to run once per overlay.
    /// </summary>
    private void Build(string me)
    {
        var panel = ShopUi.Skin("Panel", transform, new Vector2(0, -20), new Vector2(1180, 940), "Panel", ShopUi.PanelFallback);
        ShopUi.Title(panel.transform, 440, ShopUi.Words("Services.LeaderboardTitle", "Leaderboard"), ShopUi.Purple, 760);
        ShopUi.Skin("Trophy", panel.transform, new Vector2(-470, 400), new Vector2(130, 130), "Icon_Leaderboard", Color.white);
        var close = ShopUi.RoundBtn("Close", panel.transform, new Vector2(540, 420), 110, "Icon_Close");
        close.onClick.AddListener(() => { ShopUi.Tone("UI_Click"); Close(); });

        ShopUi.Label("Subtitle", panel.transform, new Vector2(0, 320), new Vector2(1000, 60),
            ShopUi.Words("Services.LeaderboardSubtitle", "Best endless runs on this computer"), 34, ShopUi.DarkText, 0f);

        var inner = ShopUi.Skin("List", panel.transform, new Vector2(0, -60), new Vector2(1060, 680), "PanelInner", ShopUi.InnerFallback);
        float top = 300;
        Header(inner.transform, top);
        if (Shown.Count == 0)
        {
            ShopUi.Label("Empty", inner.transform, new Vector2(0, 0), new Vector2(900, 200),
                ShopUi.Words("Services.LeaderboardEmpty", "No scores yet. Set one in endless mode!"), 40, ShopUi.DarkText, 0f);
            return;
        }
        for (int i = 0; i < Shown.Count && i < Rows; i++)
        {
            var e = Shown[i];
            // Rows are 50 high and 56 apart, leaving a gap of 6: the first sits at 300 - 62 = 238,
            // the tenth at 238 - 9 * 56 = -266.
            float y = top - 62 - i * 56;
            // Matches by name, not by run, so several rows can be marked. Stored names and
            // PlayerName both go through CleanName, which keeps them comparable.
            bool mine = e.player == me;
            var row = ShopUi.Skin("Row" + i, inner.transform, new Vector2(0, y), new Vector2(1010, 50), "White",
                Color.white, i % 2 == 0 ? new Color(1f, 1f, 1f, 0.45f) : new Color(1f, 1f, 1f, 0.15f));
            var rank = (i + 1).ToString(CultureInfo.InvariantCulture);
            // gold, silver and bronze for the first three
            if (i < 3) ShopUi.Skin("Medal", row.transform, new Vector2(-440, 0), new Vector2(48, 48), i == 0 ? "Star4" : "Star0", ShopUi.Gold,
                i == 0 ? Color.white : i == 1 ? new Color(1.25f, 1.25f, 1.3f) : new Color(1f, 0.62f, 0.35f));
            ShopUi.Label("Rank", row.transform, new Vector2(-440, 0), new Vector2(80, 46), rank, 30, i < 3 ? Color.white : ShopUi.DarkText, i < 3 ? 3f : 0f);
            ShopUi.Label("Player", row.transform, new Vector2(-140, 0), new Vector2(440, 46), e.player, 32, mine ? ShopUi.Blue : ShopUi.DarkText, 0f, TextAnchor.MiddleLeft);
            ShopUi.Label("Score", row.transform, new Vector2(190, 0), new Vector2(200, 46), e.score.ToString(CultureInfo.InvariantCulture), 34, ShopUi.DarkText, 0f, TextAnchor.MiddleRight);
            // Stored times are UTC but the day shown is local: a best set at 23:30 UTC appears
            // under the next day for a player two hours ahead.
            ShopUi.Label("Date", row.transform, new Vector2(390, 0), new Vector2(200, 46), DateText(e.date), 28, ShopUi.DarkText, 0f);
        }
    }

    /// <summary>
    /// The x positions repeat those of the row labels in Build; move a column in both places or the
    /// headings no longer line up.
    /// </summary>
    private static void Header(Transform parent, float y)
    {
        ShopUi.Label("RankHead", parent, new Vector2(-440, y), new Vector2(100, 50), "#", 30, ShopUi.DarkText, 0f);
        ShopUi.Label("PlayerHead", parent, new Vector2(-140, y), new Vector2(440, 50), ShopUi.Words("Services.LeaderboardPlayer", "Player"), 30, ShopUi.DarkText, 0f, TextAnchor.MiddleLeft);
        ShopUi.Label("ScoreHead", parent, new Vector2(190, y), new Vector2(200, 50), ShopUi.Words("140", "Kills"), 30, ShopUi.DarkText, 0f, TextAnchor.MiddleRight);
        ShopUi.Label("DateHead", parent, new Vector2(390, y), new Vector2(200, 50), ShopUi.Words("Services.LeaderboardDate", "Date"), 30, ShopUi.DarkText, 0f);
    }

    /// <summary>The day of a stored date in the player's local time; the stored text itself when it is not a date.</summary>
    public static string DateText(string iso) =>
        DateTime.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : iso.Length > 10 ? iso.Substring(0, 10) : iso;
}

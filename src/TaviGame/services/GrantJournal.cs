using System.Text.Json;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Everything one reward or purchase pays: coins, ad points, monsters and preference values. The profile and the
/// preferences are two files written at different moments, so a grant is written down before it is paid and struck
/// off after; a grant found written down at the next start was cut short and is finished then.
/// </summary>
public sealed class Grant
{
    public string id = Guid.NewGuid().ToString("N");
    public string reason = "";
    public int coins;
    public int ads;
    public List<string> monsters = new();
    public Dictionary<string, int> prefsInt = new();
    public Dictionary<string, string> prefsString = new();

    // the profile as it was before paying: finishing a grant pays each part only if it is still unpaid
    public int coinsBefore;
    public int adsBefore;
    public int ownedBefore;

    public Grant() { }
    public Grant(string reason) { this.reason = reason; }
}

public static class GrantJournal
{
    public const string FileName = "grants.json";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    public static string FilePath => Path.Combine(UserData.Folder, FileName);

    /// <summary>A test hook: stop after the profile is paid and before the grant is struck off, as a crash would.</summary>
    internal static bool SimulateCrashAfterPaying;

    /// <summary>Pays a grant into the current profile and the preferences, safe against the game stopping half-way.</summary>
    public static void Pay(Grant g)
    {
        var profile = GameData.Instance?.CurrentProfile;
        if (profile != null)
        {
            g.coinsBefore = profile.Coins;
            g.adsBefore = profile.Ads;
            g.ownedBefore = OwnedCount(profile);
        }
        var pending = Read();
        pending.Add(g);
        bool written = Write(pending);
        PayPrefs(g);
        if (profile != null) PayProfile(g, profile, checkBefore: false);
        if (SimulateCrashAfterPaying) throw new IOException("simulated crash after paying");
        if (!written) return;
        pending = Read();
        pending.RemoveAll(p => p.id == g.id);
        Write(pending);
    }

    /// <summary>Finishes grants a crash left unfinished. Runs at start-up, once the profile is loaded.</summary>
    public static void Recover()
    {
        var pending = Read();
        if (pending.Count == 0) return;
        var profile = GameData.Instance?.CurrentProfile;
        if (profile == null) return;
        foreach (var g in pending)
        {
            Debugx.LogWarning("Finishing a payment cut short: " + g.reason);
            PayPrefs(g);
            PayProfile(g, profile, checkBefore: true);
        }
        Write(new List<Grant>());
    }

    /// <summary>Owned monsters that are real ids (an empty list reads as one empty id).</summary>
    public static int OwnedCount(Profile p)
    {
        int n = 0;
        foreach (var id in p.AlreadyOwnedMonster) if (!string.IsNullOrEmpty(id)) n++;
        return n;
    }

    /// <summary>Adds monsters to the owned list (saved at once), dropping the empty id an empty list reads as.</summary>
    public static void AddMonsters(Profile p, IEnumerable<string> ids)
    {
        var list = new List<string>(p.AlreadyOwnedMonster);
        list.RemoveAll(string.IsNullOrEmpty);
        list.AddRange(ids);
        p.AlreadyOwnedMonster = list;
    }

    private static void PayPrefs(Grant g)
    {
        if (g.prefsInt.Count == 0 && g.prefsString.Count == 0) return;
        foreach (var kv in g.prefsInt) PlayerPrefs.SetInt(kv.Key, kv.Value);
        foreach (var kv in g.prefsString) PlayerPrefs.SetString(kv.Key, kv.Value);
        PlayerPrefs.Save();
    }

    private static void PayProfile(Grant g, Profile p, bool checkBefore)
    {
        // when finishing, a part already paid shows as before + amount; anything else means the profile moved on, and
        // paying again could pay twice
        if (g.coins != 0 && (!checkBefore || p.Coins == g.coinsBefore)) p.Coins += g.coins;
        if (g.ads != 0 && (!checkBefore || p.Ads == g.adsBefore)) p.Ads += g.ads;
        if (g.monsters.Count > 0 && (!checkBefore || OwnedCount(p) == g.ownedBefore)) AddMonsters(p, g.monsters);
    }

    private static List<Grant> Read()
    {
        try
        {
            var path = FilePath;
            if (!File.Exists(path)) return new List<Grant>();
            return JsonSerializer.Deserialize<List<Grant>>(File.ReadAllBytes(path), Json) ?? new List<Grant>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debugx.LogError("Payment journal unreadable, set aside: " + e.Message);
            try { File.Move(FilePath, FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { }
            return new List<Grant>();
        }
    }

    private static bool Write(List<Grant> pending)
    {
        try
        {
            var path = FilePath;
            if (pending.Count == 0)
            {
                if (File.Exists(path)) File.Delete(path);
                return true;
            }
            UserData.WriteAllBytesAtomic(path, JsonSerializer.SerializeToUtf8Bytes(pending, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // paying still goes ahead: a payment the player saw must not be withheld because the journal failed
            Debugx.LogError("Payment journal not written: " + e.Message);
            return false;
        }
    }
}

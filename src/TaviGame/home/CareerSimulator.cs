using System.Globalization;
using System.Text.Json;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The career simulator for designers: a headless player starts from a fresh save and plays the main mission battle
/// after battle. Between battles it spends its coins through the lab (buying from the shop and composing by dragging
/// into the compose slots), unlocks battle places and deploys its strongest monsters; a lost stage is played again.
/// Every battle runs in the real fight scene of a fresh world on the same save, as a new launch of the game would.
/// </summary>
public static class CareerSimulator
{
    public const float StepSeconds = 1f / 45f;
    public const float MaxBattleSeconds = 600f;

    public sealed class Report
    {
        public string stageReached { get; set; } = "";
        public int battles { get; set; }
        public int wins { get; set; }
        public int losses { get; set; }
        public int coins { get; set; }
        public int places { get; set; }
        public List<string> team { get; set; } = new();
        public List<string> owned { get; set; } = new();
        public int composes { get; set; }
        public int composeFailures { get; set; }
        public int bought { get; set; }
        /// <summary>Chapter id → the battle number at which its last stage was won.</summary>
        public Dictionary<string, int> chapterClearedAt { get; set; } = new();
        /// <summary>Chapter id → the best tier in the team when the chapter was cleared.</summary>
        public Dictionary<string, int> chapterTopTier { get; set; } = new();
        public bool finished { get; set; }
    }

    public const int MaxBattles = 10_000;

    [HostCommand("--simulate-career", Help = "a headless player's career from a fresh save: lab, deploy and battles; prints one report",
        Flags = new[] { "--battles N: battles the career lasts at most (default 100)", "--json: print the report as JSON" })]
    public static int Run(GameOptions o)
    {
        int battles = 100;
        var given = o.Value("--battles");
        if (given != null && (!int.TryParse(given, NumberStyles.Integer, CultureInfo.InvariantCulture, out battles) || battles < 1 || battles > MaxBattles))
        {
            Console.Error.WriteLine($"vexlore: --battles: '{given}' is not accepted; use a whole number from 1 to {MaxBattles}");
            return 2;
        }
        var report = Simulate(battles, o.Seed ?? 1, o.Json ? null : Console.Out);
        if (o.Json) Console.WriteLine(JsonSerializer.Serialize(report));
        else
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stage {0} after {1} battles ({2} won), {3} coins, team {4}",
                report.stageReached, report.battles, report.wins, report.coins, string.Join(",", report.team)));
            foreach (var kv in report.chapterClearedAt)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "chapter {0} cleared at battle {1} (best tier {2})", kv.Key, kv.Value, report.chapterTopTier[kv.Key]));
        }
        return 0;
    }

    public static Report Simulate(int battles, int seed, TextWriter? progress = null)
    {
        string resources = Resources.Root;
        string dir = Path.Combine(Path.GetTempPath(), "vexlore-career-" + Guid.NewGuid().ToString("N"));
        var report = new Report();
        bool quiet = FightSceneTestReporter.Quiet;
        FightSceneTestReporter.Quiet = true;
        try
        {
            string lostWith = "";
            int farmBack = 0;
            for (int b = 1; b <= battles; b++)
            {
                GameLoop.Reset(new EngineOptions { DataFolder = dir, ResourcesRoot = resources, Seed = unchecked(seed + b * 7919) });
                GameLoop.Render = null;
                GameInfo.RegisterScenes();
                var player = new CareerPlayer(report);
                if (!player.Home()) break;
                string furthest = player.Profile.GameLevel;
                if (string.IsNullOrEmpty(furthest) || furthest == "-1") { report.finished = true; break; }
                // lost with this very team before: earn coins on a stage already won instead of hitting the same wall
                string teamNow = string.Join(",", LabLists.Clean(player.Profile.BattleMonster));
                string stage = teamNow == lostWith ? player.StageBefore(furthest, farmBack) : furthest;
                bool won = player.Battle(stage);
                report.battles = b;
                if (won) report.wins++; else report.losses++;
                if (stage == furthest)
                {
                    lostWith = won ? "" : teamNow;
                    farmBack = 1;
                }
                else if (!won) farmBack++;
                player.Record(stage, won, b);
                progress?.WriteLine(string.Format(CultureInfo.InvariantCulture, "battle {0}: stage {1} {2}; coins {3}; team {4}",
                    b, stage, won ? "won" : "lost", player.Profile.Coins, string.Join(",", LabLists.Clean(player.Profile.BattleMonster))));
                if (report.finished) break;
            }
            // the save as the player leaves it
            GameLoop.Reset(new EngineOptions { DataFolder = dir, ResourcesRoot = resources, Seed = seed });
            GameLoop.Render = null;
            GameInfo.RegisterScenes();
            var last = new CareerPlayer(report);
            if (last.Load())
            {
                var p = last.Profile;
                report.stageReached = p.GameLevel;
                report.coins = p.Coins;
                report.places = p.BattlePlacesCount;
                report.team = LabLists.Clean(p.BattleMonster);
                report.owned = LabLists.Clean(p.AlreadyOwnedMonster);
            }
        }
        finally
        {
            FightSceneTestReporter.Quiet = quiet;
            GameLoop.Reset(new EngineOptions { ResourcesRoot = resources });
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return report;
    }
}

/// <summary>One visit home and one battle of the career player, in the current world.</summary>
internal sealed class CareerPlayer
{
    private readonly CareerSimulator.Report _report;
    public Profile Profile = null!;
    private GameData Data => GameData.Instance!;

    public CareerPlayer(CareerSimulator.Report report) { _report = report; }

    private static void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) GameLoop.Tick(CareerSimulator.StepSeconds);
    }

    /// <summary>Starts the framework on the save (tables and profile) over a plain home canvas.</summary>
    public bool Load()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath);
        if (fw == null) return false;
        for (int i = 0; i < 2000 && !fw.IsLoaded; i++) Tick(1);
        if (!fw.IsLoaded || GameData.Instance?.CurrentProfile == null) return false;
        Profile = GameData.Instance.CurrentProfile;
        return true;
    }

    /// <summary>
    /// One visit home: the home scene as a player enters it, the lab for spending (and the team screen's unlock dialog when
    /// the player wants another place), then the team screen to deploy. False when the home scene could not be entered.
    /// </summary>
    public bool Home()
    {
        // this player knows the game: every lesson of the tutorial counts as done
        var guide = Resources.Load<TextAsset>("GameData/TableData/GuideData");
        if (guide != null)
            foreach (var line in guide.text.Split('\n'))
            {
                int tab = line.IndexOf('\t');
                if (tab > 0) PlayerPrefs.SetFloat(line[..tab], 0);
            }
        PlayerPrefs.SetInt("directover", 1);
        PlayerPrefs.SetInt("CompoundOver", 1);
        PlayerPrefs.DeleteKey(ReturnTypes.Key);
        SceneManager.LoadSceneNow(HomeSceneManager.SceneName);
        for (int i = 0; i < 900 && (HomeSceneMainMenuView.Instance == null || !HomeSceneMainMenuView.Instance.alreadyInit); i++) Tick(1);
        if (HomeSceneMainMenuView.Instance == null || GameData.Instance?.CurrentProfile == null) return false;
        Profile = GameData.Instance.CurrentProfile;
        Tick(2);
        for (int visit = 0; visit < 20; visit++)
        {
            ContextManager.Instance.Push(new MonsterLabContext());
            Tick(2);
            var lab = MonsterLabView.Instance;
            if (lab == null) return false;
            _wantsPlace = false;
            Shop(lab);
            ContextManager.Instance.Pop();
            Tick(1);
            if (!_wantsPlace || !BuyPlace()) break;
        }
        Deploy();
        return true;
    }

    private bool _wantsPlace;

    private DeployView? OpenDeploy()
    {
        ContextManager.Instance.Push(new DeployViewContext());
        Tick(2);
        return DeployView.Instance;
    }

    private static void BackTo<T>() where T : BaseContext
    {
        for (int i = 0; i < 5 && ContextManager.Instance.PeekOrNull() is { } top && top is not T; i++)
        {
            ContextManager.Instance.Pop();
            Tick(1);
        }
    }

    /// <summary>The next place, through the team screen's unlock dialog and its coin button.</summary>
    private bool BuyPlace()
    {
        var view = OpenDeploy();
        if (view == null) return false;
        int before = Profile.BattlePlacesCount;
        view.UnlockBattlePlace();
        Tick(2);
        var dialog = UIManager.Instance.UIDict.TryGetValue(UnlockPlaceContext.ViewPath, out var go) && !EngineObject.IsNull(go) ? go.GetComponent<UnlockPlaceView>() : null;
        dialog?.btn_GoldPay?.onClick.Invoke();
        Tick(3);
        BackTo<DeployViewContext>();
        ContextManager.Instance.Pop();
        Tick(1);
        return Profile.BattlePlacesCount > before;
    }

    // ---- what the player values ----

    private int Quality(string id) => Data.monsterDataDictionary.TryGetValue(id, out var m) ? m.quality : 0;

    /// <summary>A monster's worth in a fight: its attack times its hit points, a skill on top.</summary>
    private double Power(string id)
    {
        if (!Data.nPCDataDictionary.TryGetValue(id + "01", out var n)) return 0;
        double p = (double)Math.Max(1, n.attack) * Math.Max(1, n.hp);
        return Quality(id) >= 4 ? p * 1.5 : p;
    }

    private List<string> Owned => LabLists.Clean(Profile.AlreadyOwnedMonster);

    private int PlaceCount => Math.Min(12, Profile.BattlePlacesCount);

    private int NextPlacePrice =>
        PlaceCount < 12 && Profile.BattlePlacesCount < Data.battleFieldDataList.Count ? Data.battleFieldDataList[Profile.BattlePlacesCount].GoldNeed : int.MaxValue;

    private int ComposeCost(int toQuality)
    {
        foreach (var m in Data.monsterDataList)
            if (m.quality == toQuality) return Data.composeDataDictionary.TryGetValue(m.Id, out var c) ? c.CompoundCost : int.MaxValue;
        return int.MaxValue;
    }

    private static int Price => (int)BagItem.ShopPrice;

    /// <summary>The team the player would field: its strongest monsters, a top-tier id only once.</summary>
    private List<string> BestTeam()
    {
        var pool = Owned.OrderByDescending(Power).ThenBy(s => s, StringComparer.Ordinal).ToList();
        var team = new List<string>();
        foreach (var id in pool)
        {
            if (team.Count >= PlaceCount) break;
            if (Quality(id) > 3 && team.Contains(id)) continue;
            team.Add(id);
        }
        return team;
    }

    // ---- the lab, through its own slots ----

    /// <summary>Lifts the monster of one slot and lets it go over another, as a drag would.</summary>
    private static bool Drop(int from, int to)
    {
        var pool = DragBagItemPool.Instance!;
        if (!pool[from].PickUp()) return false;
        BagItem.Instance = pool[to];
        MonsterDragItem.Instance?.Release();
        return true;
    }

    /// <summary>Turns the owned pages until the monster shows; its slot, or −1.</summary>
    private static int Show(MonsterLabView lab, string id)
    {
        int want = int.Parse(id, CultureInfo.InvariantCulture);
        for (int page = 0; page < MonsterLabView.Pages; page++)
        {
            lab.currentPage = page;
            lab.ChangePages(page);
            for (int k = 0; k < MonsterLabView.SlotsPerPage; k++)
                if (DragBagItemPool.Instance![k].ID == want) return k;
        }
        return -1;
    }

    private void Shop(MonsterLabView lab)
    {
        for (int guard = 0; guard < 200; guard++)
        {
            if (!NextStep(lab)) break;
        }
        lab.currentPage = 0;
        lab.ChangePages(0);
    }

    /// <summary>The team's fighting strength: its summed attack times its summed hit points.</summary>
    private double Strength(List<string> owned, int places)
    {
        var pool = owned.OrderByDescending(Power).ThenBy(x => x, StringComparer.Ordinal);
        double atk = 0, hp = 0;
        int n = 0;
        var top = new HashSet<string>();
        foreach (var id in pool)
        {
            if (n >= places) break;
            if (Quality(id) > 3 && !top.Add(id)) continue;
            if (!Data.nPCDataDictionary.TryGetValue(id + "01", out var u)) continue;
            double skill = Quality(id) >= 4 ? 1.3 : 1.0;
            atk += u.attack * skill;
            hp += u.hp;
            n++;
        }
        return atk * hp;
    }

    private enum Move { Buy, Place, Merge, Material }

    /// <summary>The chances of a tier's candidates, as shares of the roll (what is left of 100 fails).</summary>
    private List<(string id, double p)> Outcomes(int quality)
    {
        var list = new List<(string, double)>();
        int previous = 0;
        foreach (var id in MonsterLabView.CandidatesOf(quality))
        {
            int c = Data.composeDataDictionary.TryGetValue(id, out var cd) ? Math.Min(100, cd.Chance) : 0;
            list.Add((id, Math.Max(0, c - previous) / 100.0));
            previous = Math.Max(previous, c);
        }
        return list;
    }

    private double Expected(List<string> without, int quality, int places)
    {
        double e = 0, left = 1;
        foreach (var (id, p) in Outcomes(quality))
        {
            var with = new List<string>(without) { id };
            e += p * Strength(with, places);
            left -= p;
        }
        return e + Math.Max(0, left) * Strength(without, places);
    }

    /// <summary>
    /// One purchase or compose; false when the player is done spending. Every move is weighed by the team strength it
    /// adds per coin; the best one is made when affordable, else a nearly as good affordable one, else the player saves.
    /// </summary>
    private bool NextStep(MonsterLabView lab)
    {
        var owned = Owned;
        int coins = Profile.Coins;
        int places = PlaceCount;
        double now = Strength(owned, places);
        var options = new List<(Move move, double gain, int cost, int tier)>();
        string filler = "100";

        if (owned.Count < places)
            options.Add((Move.Buy, Strength(new List<string>(owned) { filler }, places) - now, Price, 0));
        if (places < 12 && NextPlacePrice != int.MaxValue)
        {
            bool bench = owned.Count > places;
            var after = bench ? owned : new List<string>(owned) { filler };
            options.Add((Move.Place, Strength(after, places + 1) - now, NextPlacePrice + (bench ? 0 : Price), 0));
        }
        foreach (var g in owned.GroupBy(Quality).Where(g => g.Key < 4 && g.Count() >= 2))
        {
            var pair = g.OrderBy(Power).Take(2).ToList();
            var without = new List<string>(owned);
            without.Remove(pair[0]);
            without.Remove(pair[1]);
            int cost = ComposeCost(g.Key + 1);
            if (cost == int.MaxValue) continue;
            // a place the merge empties is filled again from the shop
            bool refill = without.Count + 1 < places;
            if (refill) without.Add(filler);
            options.Add((Move.Merge, Expected(without, g.Key + 1, places) - now, cost + (refill ? Price : 0), g.Key));
        }
        if (owned.Count < 40)
            options.Add((Move.Material, Expected(owned, 1, places) - now, 2 * Price + ComposeCost(1), 0));

        // rich and nothing helps at once: invest in the highest merge, the only road to the next tier
        var invest = options.Where(o => o.move == Move.Merge).OrderByDescending(o => o.tier).FirstOrDefault();
        options.RemoveAll(o => o.gain <= 0 || o.cost <= 0);
        if (options.Count == 0)
        {
            if (invest.cost <= 0 || coins < 3 * invest.cost) return false;
            options.Add((invest.move, 1, invest.cost, invest.tier));
        }
        options.Sort((a, b) => (b.gain / b.cost).CompareTo(a.gain / a.cost));
        var best = options[0];
        if (coins < best.cost)
        {
            // short of the best move: take one nearly as good that is affordable, else save up
            var alt = options.FirstOrDefault(o => o.cost <= coins && o.gain / o.cost >= 0.7 * best.gain / best.cost);
            if (alt.cost == 0) return false;
            best = alt;
        }
        switch (best.move)
        {
            case Move.Buy: return Buy(lab);
            case Move.Place:
                // places are bought on the team screen: leave the lab for it
                _wantsPlace = true;
                return false;
            case Move.Merge:
                var pair = owned.Where(id => Quality(id) == best.tier).OrderBy(Power).Take(2).ToList();
                return Compose(lab, pair[0], pair[1]);
            default:
                return BuyPairAndCompose(lab);
        }
    }

    private int MaxTier(List<string> team)
    {
        int q = 0;
        foreach (var id in team) q = Math.Max(q, Quality(id));
        return q;
    }

    private bool Buy(MonsterLabView lab)
    {
        // an empty owned slot: the page after the last monster
        int count = Owned.Count;
        if (count >= MonsterLabView.Pages * MonsterLabView.SlotsPerPage) return false;
        int page = count / MonsterLabView.SlotsPerPage;
        lab.currentPage = page;
        lab.ChangePages(page);
        int slot = count % MonsterLabView.SlotsPerPage;
        int before = Profile.Coins;
        Drop(BagItem.ShopA + (_report.bought % 2), slot);
        if (Profile.Coins == before) return false;
        _report.bought++;
        return true;
    }

    private bool BuyPairAndCompose(MonsterLabView lab)
    {
        int before = Profile.Coins;
        Drop(BagItem.ShopA, BagItem.LeftCompose);
        Drop(BagItem.ShopB, BagItem.RightCompose);
        if (Profile.Coins == before) return false;
        _report.bought += 2;
        return Press(lab);
    }

    private bool Compose(MonsterLabView lab, string a, string b)
    {
        int sa = Show(lab, a);
        if (sa < 0 || !Drop(sa, BagItem.LeftCompose)) return false;
        int sb = Show(lab, b);
        if (sb < 0 || !Drop(sb, BagItem.RightCompose))
        {
            // put the first one back rather than leave it in the slot
            Show(lab, Owned.Count > 0 ? Owned[0] : a);
            Drop(BagItem.LeftCompose, FirstEmpty(lab));
            return false;
        }
        return Press(lab);
    }

    private static int FirstEmpty(MonsterLabView lab)
    {
        for (int k = 0; k < MonsterLabView.SlotsPerPage; k++) if (DragBagItemPool.Instance![k].ID <= 0) return k;
        return 0;
    }

    private bool Press(MonsterLabView lab)
    {
        var button = lab.composeButton;
        if (button == null || !button.interactable) return false;
        int before = Owned.Count;
        button.onClick.Invoke();
        _report.composes++;
        if (Owned.Count == before) _report.composeFailures++;
        // the result's confirm, as the player taps it
        var confirm = lab.transform.Find("ResultPanel/Result/Confirm")?.gameObject.GetComponent<Button>();
        for (int i = 0; i < 80 && confirm != null && !confirm.interactable; i++) Tick(1);
        if (confirm != null && confirm.interactable) confirm.onClick.Invoke();
        return true;
    }

    // ---- deploying, by the deploy screen's rules ----

    /// <summary>On the team screen: everyone off the field, then the strongest onto it, tapping the list as a player does.</summary>
    private void Deploy()
    {
        var view = OpenDeploy();
        if (view == null) return;
        for (int pass = 0; pass < 3 && LabLists.Clean(Profile.BattleMonster).Count > 0; pass++)
            foreach (var item in view.listItems)
                if (item.status == DeployMonsterSelectStatus.Selected) item.RadiatorChangeStatus();
        foreach (var id in BestTeam())
        {
            var item = view.listItems.FirstOrDefault(i => i.privateMonsterData?.Id == id && i.status == DeployMonsterSelectStatus.Standby);
            item?.RadiatorChangeStatus();
        }
        Tick(1);
        BackTo<DeployViewContext>();
        ContextManager.Instance.Pop();
        Tick(1);
    }

    // ---- the battle ----

    public bool Battle(string stage)
    {
        var config = VexloreGameData.Instance;
        if (config != null)
        {
            config.currentGameMode = GameMode.MainMission;
            config.currentStageId = stage;
        }
        PlayerPrefs.SetInt(ReturnTypes.CurrentFightStageID, int.Parse(stage, CultureInfo.InvariantCulture));
        SceneManager.LoadSceneNow(FightSceneManager.SceneName);
        int max = (int)(CareerSimulator.MaxBattleSeconds / CareerSimulator.StepSeconds) + 45 * 20;
        for (int f = 0; f < max; f++)
        {
            GameLoop.Tick(CareerSimulator.StepSeconds);
            var top = ContextManager.Instance.PeekOrNull();
            if (top is WinViewContext)
            {
                var win = UIManager.Instance.UIDict.TryGetValue(WinViewContext.ViewPath, out var go) ? go.GetComponent<WinView>() : null;
                Tick(2);
                Profile = GameData.Instance!.CurrentProfile!;
                win?.Quit();
                return true;
            }
            if (top is FailViewContext) return false;
        }
        return false;
    }

    /// <summary>The stage <paramref name="back"/> steps before <paramref name="stage"/> on the main road, or the first one.</summary>
    public string StageBefore(string stage, int back)
    {
        string s = stage;
        for (int k = 0; k < back; k++)
        {
            string? prev = null;
            foreach (var st in Data.stageDataList)
                if (st.NextLevel == s && st.Id.Length == 4 && st.Id[0] == '1') { prev = st.Id; break; }
            if (prev == null) break;
            s = prev;
        }
        return s;
    }

    public void Record(string stage, bool won, int battle)
    {
        if (!won) return;
        foreach (var ch in Data.chapterDataList)
        {
            if (ch.chapterList.Length == 0 || ch.chapterList[^1] != stage || _report.chapterClearedAt.ContainsKey(ch.Id)) continue;
            _report.chapterClearedAt[ch.Id] = battle;
            _report.chapterTopTier[ch.Id] = MaxTier(LabLists.Clean(Profile.BattleMonster).Select(e => e.Length > 2 ? e[..^2] : e).ToList());
            if (ch == Data.chapterDataList[^1]) _report.finished = true;
        }
    }
}

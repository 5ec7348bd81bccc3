using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The host flags of the test scene: --stage, --mode main|endless and --team NPCID,NPCID,...
/// Applied once the framework has loaded, so the configuration asset exists.
/// </summary>
public static class FightSceneTestOptions
{
    /// <summary>Played when neither --team nor the profile names a team.</summary>
    public static readonly string[] StarterTeam = { "10001", "10201", "10301" };

    /// <summary>Set by tests and the simulator; otherwise read from the host's command line.</summary>
    public static string? Stage, Mode, Team;

    /// <summary>The team given with --team, or null.</summary>
    public static List<string>? TeamOverride { get; private set; }

    static FightSceneTestOptions() { GameLoop.WorldReset += () => TeamOverride = null; }

    public static void Apply()
    {
        var o = GameOptions.Current;
        string? stage = Stage ?? o?.Stage, mode = Mode ?? o?.Mode, team = Team ?? o?.Team;
        var data = VexloreGameData.Instance;
        if (data != null)
        {
            if (!string.IsNullOrWhiteSpace(mode))
                data.currentGameMode = mode.Trim().Equals("endless", StringComparison.OrdinalIgnoreCase) ? GameMode.Endless : GameMode.MainMission;
            if (!string.IsNullOrWhiteSpace(stage)) data.currentStageId = stage.Trim();
            else if (data.currentGameMode == GameMode.Endless) data.currentStageId = "2000";
        }
        TeamOverride = null;
        if (string.IsNullOrWhiteSpace(team)) return;
        var list = new List<string>();
        foreach (var part in team.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (GameData.Instance != null && !GameData.Instance.nPCDataDictionary.ContainsKey(part))
            {
                Debugx.LogWarning("Unknown NPC id in --team: " + part);
                continue;
            }
            list.Add(part);
        }
        if (list.Count > 0) TeamOverride = list;
    }

    /// <summary>The team a battle fields: --team in the test scene, else the profile's, else the starter team.</summary>
    public static List<string> BattleTeam()
    {
        // --team belongs to the test scene; a fight reached through the home scene plays the deployed team
        if (TeamOverride != null && SceneManager.GetActiveScene().name == FightSceneManager.TestSceneName) return TeamOverride;
        var team = GameData.Instance?.CurrentProfile?.BattleMonster;
        var list = new List<string>();
        // an empty save holds one empty id
        if (team != null) foreach (var id in team) if (!string.IsNullOrWhiteSpace(id) && id != "-1") list.Add(id);
        if (list.Count == 0) list.AddRange(StarterTeam);
        return list;
    }
}

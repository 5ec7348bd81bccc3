/*
 * Runs tap scripts through ScriptPlay.Run on a save written beforehand. ToHome is the shared
 * opening from the start screen to the hub, so EnterHome is not needed here. A non-zero exit code
 * fails the test with the script's own message; after that the open view, PlayerPrefs and the save
 * are examined as the script left them.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Whole rounds played as a player would, from the start screen, checked against the save file afterwards.</summary>
[Collection("World")]
public class HomeScriptTests : HomeSceneTest
{
    private const string ToHome = """
        waitfor StartSceneView/Text 20
        wait 6
        tap StartSceneView
        scene HomeScene 20
        """;

    [Fact]
    public void Deploy_two_win_stage_1001_and_come_back_to_the_map_with_the_next_stage_and_the_reward_paid_once()
    {
        SaveProfile("121,120,100", "", level: "1001", coins: 500);
        // The blank first line matters: a raw string ends without a line break, so without it the
        // first tap would run on from the last line of ToHome.
        var script = ToHome + """

            tap HomeSceneMainMenuView/embattle
            waitfor DeployView/Close
            wait 0.5
            tap MonsterUnderLine0
            tap MonsterUnderLine1
            tap DeployView/Close
            tap OrdinaryBtn
            waitfor MapView/Button_close
            wait 0.5
            tap Dungeon0/ActiveButton
            waitfor DungeonInfoView/BG1/BG2/BG3/Confirm
            wait 0.5
            tap BG3/Confirm
            scene FightScene 20
            waitfor MainMissionPanel/Button_quit 240
            wait 1
            tap MainMissionPanel/Button_quit
            scene HomeScene 20
            waitfor MapView/Button_close
            wait 1
            """;
        var outcome = ScriptPlay.Run(script, DataDir);
        Assert.True(outcome.ExitCode == 0, outcome.Failure);

        int reward = GameData.Instance!.stageDataDictionary["1001"].CoinReward;
        var save = ReadSave();
        // The two taps in the deploy list chose 121 and 120; a team entry is the id followed by
        // "01".
        Assert.Equal("12101,12001", save.BattleMonster);
        Assert.Equal("1002", save.GameLevel);
        // Paying on the win and again on the return would give 500 + 2 * reward.
        Assert.Equal(500 + reward, save.Coins);
        Assert.Equal(ReturnTypes.Normal, PlayerPrefs.GetString(ReturnTypes.Key));
        Assert.IsType<MapViewContext>(Top);
        // the map was rebuilt from the new furthest stage
        var map = MapView.Instance!;
        Assert.True(map.dungeonList[1].interactable);
        Assert.Equal(MapView.PurpleText, map.dungeonList[1].transform.Find("Text")!.gameObject.GetComponent<Text>()!.color);
    }

    [Fact]
    public void A_lost_battle_sent_back_to_the_team_opens_the_deploy_screen()
    {
        // The loss comes from sending monster 100 alone into the last stage, so it depends on the
        // game's balance data.
        SaveProfile("100", "10001", level: "1050", coins: 500);
        var script = ToHome + """

            tap OrdinaryBtn
            waitfor MapView/Button_close
            wait 0.5
            tap Dungeon9/ActiveButton
            waitfor DungeonInfoView/BG1/BG2/BG3/Confirm
            wait 0.5
            tap BG3/Confirm
            scene FightScene 20
            waitfor FailView/BG/BG/FabricButton 240
            wait 1
            tap FailView/BG/BG/FabricButton
            scene HomeScene 20
            waitfor DeployView/Close
            wait 1
            """;
        var outcome = ScriptPlay.Run(script, DataDir);
        Assert.True(outcome.ExitCode == 0, outcome.Failure);

        Assert.Equal(ReturnTypes.FabricReturn, PlayerPrefs.GetString(ReturnTypes.Key));
        Assert.IsType<DeployViewContext>(Top);
        var save = ReadSave();
        // Losing moves neither the stage nor the coins.
        Assert.Equal("1050", save.GameLevel);
        Assert.Equal(500, save.Coins);
        Assert.Equal("10001", save.BattleMonster);
    }
}

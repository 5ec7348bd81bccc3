/*
 * Checks the stage numbering and the step from a battle button into the fight scene by calling
 * HomeScenePlaceholder directly, with no taps on the hub.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class HomePlaceholderTests : WorldTest
{
    /// <summary>
    /// Stage 1001 is number 1 and 1050 is 50; "-1", an empty id and null fall back to 1.
    /// </summary>
    [Theory]
    [InlineData("1001", 1)]
    [InlineData("1050", 50)]
    [InlineData("-1", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void Stage_numbers_count_from_one(string? id, int expected) => Assert.Equal(expected, HomeScenePlaceholder.StageNumber(id));

    [Theory]
    [InlineData(GameMode.MainMission, "1001")]
    [InlineData(GameMode.Endless, "2000")]
    public void A_battle_button_sets_up_the_battle_and_goes_to_the_fight_scene(GameMode mode, string stage)
    {
        TaviGameData.LoadShared();
        SceneManager.LoadSceneNow("HomeScene");
        Frames(2);
        HomeScenePlaceholder.EnterBattle(mode);
        Assert.Equal(mode, VexloreGameData.Instance!.currentGameMode);
        Assert.Equal(stage, VexloreGameData.Instance.currentStageId);
        // The change of scene is already under way when EnterBattle returns.
        Assert.True(SMSceneManager.Instance.IsTransitioning);
        Assert.True(FramesUntil(() => SceneManager.GetActiveScene().name == "FightScene", 600));
        if (mode == GameMode.MainMission) Assert.Equal(1001, PlayerPrefs.GetInt(ReturnTypes.CurrentFightStageID));
    }
}

/*
 * Checks the monster catalogue and its detail panel, opened both directly and from the lab. The
 * views are fetched from UIManager.UIDict by their context's path after a context has been pushed
 * and a frame stepped. Buttons are pressed by invoking onClick, so no screen position or slide-in
 * has to be waited for.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class LabCollectionTests : LabWorldTest
{
    /// <summary>
    /// Pushes the catalogue without passing through the lab; the frame that follows lets the view
    /// start up before it is used.
    /// </summary>
    private static MonsterView OpenCollection()
    {
        ContextManager.Instance.Push(new MonsterViewContext());
        Frames(1);
        return UIManager.Instance.UIDict[MonsterViewContext.ViewPath].GetComponent<MonsterView>()!;
    }

    private static DetailPanel Details() =>
        UIManager.Instance.UIDict[MonsterInfoViewContext.ViewPath].transform.Find("DetailInfoPanel")!.gameObject.GetComponent<DetailPanel>()!;

    [Fact]
    public void The_catalogue_has_all_25_in_rows_by_tier_with_their_frames_and_icons()
    {
        var view = OpenCollection();
        var data = GameData.Instance!;
        for (int i = 0; i < 25; i++)
        {
            // The button's index is the monster id less 100, so index 24 is monster 124.
            var b = view.buttonMonster[i]!;
            Assert.NotNull(b);
            int q = data.monsterDataDictionary[(100 + i).ToString()].quality;
            // Rows are numbered from the top tier down: tier 4 lies in qualityObj1, tier 1 in
            // qualityObj4.
            Assert.Equal("qualityObj" + (5 - q), b.transform.parent!.parent!.gameObject.name);
            Assert.Equal(LabArt.QualityFrame(q), b.transform.Find("box")!.gameObject.GetComponent<Image>()!.sprite);
            Assert.Equal(LabArt.MonsterIcon(100 + i), b.transform.Find("Photo")!.gameObject.GetComponent<Image>()!.sprite);
        }
    }

    [Theory]
    [InlineData(120, 5, true)]
    [InlineData(118, 4, false)]
    [InlineData(100, 1, false)]
    public void Details_show_stars_by_tier_and_a_skill_only_at_the_top(int id, int stars, bool skill)
    {
        var view = OpenCollection();
        view.buttonMonster[id - 100]!.onClick.Invoke();
        Frames(1);
        var dp = Details();
        Assert.Equal(stars, dp.qualityStar.Count(s => s.activeSelf));
        Assert.Equal(GameData.Instance!.nPCDataDictionary[id + "01"].attack.ToString(), dp.atkText!.text);
        // Despite its name, defText shows the hit points. Both numbers come from the row with "01"
        // after the id, 12001 for monster 120.
        Assert.Equal(GameData.Instance.nPCDataDictionary[id + "01"].hp.ToString(), dp.defText!.text);
        if (skill)
        {
            var attack = GameData.Instance.attackDataDictionary[GameData.Instance.monsterDataDictionary[id.ToString()].Skill];
            Assert.Equal(LabArt.SkillIcon(id), dp.skillImg!.sprite);
            Assert.Equal(1f, dp.skillImg.color.a);
            Assert.Equal(attack.Cd.ToString(System.Globalization.CultureInfo.InvariantCulture), dp.skillCD!.text);
            Assert.Equal(LTLocalization.GetText(attack.Name), dp.skillName!.text);
        }
        else
        {
            // Without a skill the icon is made invisible through its alpha and the three texts are
            // emptied; the image object itself stays.
            Assert.Equal(0f, dp.skillImg!.color.a);
            Assert.Equal(("", "", ""), (dp.skillName!.text, dp.skillCD!.text, dp.introduceSkillText!.text));
        }
        // A negative x scale mirrors the model.
        Assert.Equal(-1f, dp.monsterModel!.transform.localScale.x);
    }

    [Fact]
    public void Closing_one_monster_and_opening_another_shows_only_the_second_model()
    {
        var view = OpenCollection();
        view.buttonMonster[20]!.onClick.Invoke();
        Frames(1);
        Details().transform.Find("Close")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Frames(2);
        view.buttonMonster[3]!.onClick.Invoke();
        Frames(2);
        // Inactive children are searched too, so a model that was only hidden would be found;
        // objects already destroyed are left out.
        var models = UIManager.Instance.canvas!.GetComponentsInChildren<UIMonsterModel>(true).Where(m => !EngineObject.IsNull(m)).ToList();
        Assert.Single(models);
        Assert.Equal("103", models[0].monsterId);
    }

    [Fact]
    public void The_lab_opens_the_collection_and_closing_returns_to_the_lab()
    {
        var lab = OpenLab();
        lab.illustrationButton!.onClick.Invoke();
        Frames(1);
        Assert.IsType<MonsterViewContext>(ContextManager.Instance.PeekOrNull());
        // The lab is only switched off under the catalogue, which is why the same reference is
        // active again at the end.
        Assert.False(lab.gameObject.activeSelf);
        UIManager.Instance.UIDict[MonsterViewContext.ViewPath].GetComponent<MonsterView>()!.closeBtn!.onClick.Invoke();
        Frames(2);
        Assert.IsType<MonsterLabContext>(ContextManager.Instance.PeekOrNull());
        Assert.True(lab.gameObject.activeSelf);
    }
}

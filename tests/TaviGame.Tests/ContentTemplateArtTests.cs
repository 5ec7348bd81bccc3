/*
 * Gathers the resource paths of unit, projectile, effect and drop templates from the game data and
 * the template lists, then loads and instantiates them one after another. Missing walks each copy
 * for renderers and particle systems without a sprite. Names are collected over the whole run, so
 * one failure shows every gap, but a template that does not load stops the test at once.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Every template the battle draws finds its art: a misspelt sprite path quietly draws a plain disc or nothing.</summary>
[Collection("World")]
public sealed class ContentTemplateArtTests : CombatWorldTest
{
    private static List<string> Missing(GameObject root)
    {
        var missing = new List<string>();
        // The argument true includes inactive children, so parts that start hidden are checked as
        // well.
        foreach (var sr in root.GetComponentsInChildren<SpriteRenderer>(true))
            if (sr.sprite == null) missing.Add($"{root.name}/{sr.gameObject.name}: sprite");
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(true))
            if (ps.sprite == null) missing.Add($"{root.name}/{ps.gameObject.name}: particle sprite");
        return missing;
    }

    [Fact]
    public void Units_shots_boxes_and_effects_have_all_their_images()
    {
        var gd = GameData.Instance!;
        var paths = new List<string>();
        foreach (var m in gd.monsterDataList) paths.Add(CombatTemplates.CharacterPrefix + m.resourceFileName);
        foreach (var p in gd.projectileDataList) paths.Add(Projectile_Evo.PoolPrefix + p.Id);
        foreach (var fx in FightSceneHudTemplates.Effects) paths.Add(ParticleManager.particleRootPath + fx.name);
        paths.Add(DropPackManager.CoinPool);
        paths.Add(DropPackManager.ItemPool);

        var missing = new List<string>();
        foreach (var path in paths)
        {
            var template = Resources.Load<GameObject>(path);
            Assert.True(template != null, "no template " + path);
            var copy = EngineObject.Instantiate(template!);
            missing.AddRange(Missing(copy));
            // Copies are destroyed as the loop goes, so they do not pile up in the world.
            EngineObject.Destroy(copy);
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}

/*
 * Checks that CombatTemplates places a monster's health bar and damage numbers by the measured
 * height of its skeleton. HeadTop gives that height, BuildUnit must put the canvas BarGap above
 * it, and a skeleton that cannot be measured must fall back to DefaultTop.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public sealed class UnitTemplateTests : WorldTest
{
    [Fact]
    public void Health_bar_and_numbers_sit_over_the_head_of_small_and_big_monsters()
    {
        float small = CombatTemplates.HeadTop("Skeleton/Monster/100");
        float big = CombatTemplates.HeadTop("Skeleton/Monster/120");
        // a tier-four dragon stands far taller than a tier-one monster
        Assert.InRange(small, 0.6f, 1.8f);
        // The gap of a whole unit proves that the height is really measured, as one shared default
        // would give equal tops.
        Assert.True(big > small + 1f, $"tier 4 top {big}, tier 1 top {small}");

        foreach (var (id, top) in new[] { ("100", small), ("120", big) })
        {
            var unit = CombatTemplates.BuildUnit("Monster_" + id, "Skeleton/Monster/" + id);
            var canvas = unit.transform.Find("Canvas")!;
            var numbers = ExtensionMethods.FindDeepChild(unit.transform, "BloodTextPoint")!;
            Assert.Equal(top + CombatTemplates.BarGap, canvas.localPosition.y, 3);
            Assert.True(numbers.position.y > canvas.position.y, $"{id}: numbers start under the bar");
        }
    }

    [Fact]
    public void A_skeleton_without_art_gets_the_standard_height()
    {
        Assert.Equal(CombatTemplates.DefaultTop, CombatTemplates.HeadTop("Skeleton/Monster/none"));
    }
}

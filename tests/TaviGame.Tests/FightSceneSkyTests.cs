/*
 * Builds the fight view from its template and walks the maps under BGList, comparing the sprites
 * of Sky0 and Sky2 with that of Sky: both must be strips at most 4 px wide, cut from the same
 * texture and rows, and lying at the matching edge.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public sealed class FightSceneSkyTests : WorldTest
{
    // wide windows see past the sky picture's sides: they must see sky there, not the picture again with its sun
    [Fact]
    public void Beside_each_maps_sky_the_sky_carries_on_from_its_own_edges()
    {
        var view = FightSceneViewTemplate.Build().transform;
        var list = view.Find("BGList")!;
        Assert.True(list.childCount > 0);
        for (int i = 0; i < list.childCount; i++)
        {
            var map = list.GetChild(i);
            var sky = map.Find("Sky")!.gameObject.GetComponent<Image>()!.sprite!;
            var left = map.Find("Sky0")!.gameObject.GetComponent<Image>()!.sprite!;
            var right = map.Find("Sky2")!.gameObject.GetComponent<Image>()!.sprite!;
            foreach (var (side, atLeftEdge) in new[] { (left, true), (right, false) })
            {
                string where = $"map {map.name} {(atLeftEdge ? "left" : "right")}";
                Assert.Same(sky.texture, side.texture);
                Assert.True(side.rect.width <= 4f, $"{where}: {side.rect.width} px of the sky picture repeated");
                Assert.Equal(sky.rect.y, side.rect.y);
                Assert.Equal(sky.rect.height, side.rect.height);
                // Measured inwards from the sky's own edge: with a sky ending at x 100 and a right
                // strip ending at 99, the gap is 1. A negative gap means the strip leaves the
                // sky's rect.
                float gap = atLeftEdge ? side.rect.xMin - sky.rect.xMin : sky.rect.xMax - side.rect.xMax;
                Assert.InRange(gap, 0f, 2f);
            }
        }
        EngineObject.DestroyImmediate(view.gameObject);
    }
}

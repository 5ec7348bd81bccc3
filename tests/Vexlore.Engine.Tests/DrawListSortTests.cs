using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

public class DrawListSortTests
{
    public enum Keys { Wide, Narrow, Equal }

    // random lists sort exactly as bucket, layer, order, then insertion: orders over the whole int range (several
    // radix passes), orders a few apart (one pass, also past 4,096 items where the digit is widest), all keys equal;
    // the last case holds layers the packed key cannot take
    [Theory]
    [InlineData(1, 0, 7, Keys.Wide, false)]
    [InlineData(2, 2, 7, Keys.Wide, false)]
    [InlineData(3, 3000, 7, Keys.Wide, false)]
    [InlineData(4, 3000, 1, Keys.Wide, false)]
    [InlineData(6, 300, 7, Keys.Narrow, false)]
    [InlineData(7, 6000, 3, Keys.Narrow, false)]
    [InlineData(8, 400, 1, Keys.Equal, false)]
    [InlineData(5, 500, 7, Keys.Wide, true)]
    public void Items_come_out_by_bucket_layer_order_then_insertion(int seed, int count, int layers, Keys keys, bool outOfRangeLayers)
    {
        var rng = new System.Random(seed);
        var list = new DrawList();
        var expected = new List<(byte bucket, short layer, int order, int seq)>();
        int[] orders = { int.MinValue, -32768, -5, -1, 0, 1, 5, 32767, int.MaxValue };
        for (int round = 0; round < 2; round++)
        {
            list.Clear();
            expected.Clear();
            for (int i = 0; i < count; i++)
            {
                int seq = list.Count;
                ref var it = ref list.Add();
                it.Bucket = (byte)(keys != Keys.Equal && rng.Next(3) == 0 ? 1 : 0);
                it.Layer = (short)(outOfRangeLayers && i % 50 == 0 ? (i % 100 == 0 ? -3 : 300) : rng.Next(layers));
                it.Order = keys switch
                {
                    Keys.Equal => 7,
                    Keys.Narrow => rng.Next(-400, 400),
                    _ => rng.Next(4) == 0 ? orders[rng.Next(orders.Length)] : rng.Next(-20, 20),
                };
                expected.Add((it.Bucket, it.Layer, it.Order, seq));
            }
            list.Sort();
            var want = expected.OrderBy(e => e.bucket).ThenBy(e => e.layer).ThenBy(e => e.order).ThenBy(e => e.seq).ToList();
            Assert.Equal(count, list.Count);
            for (int i = 0; i < count; i++)
            {
                ref readonly var got = ref list[i];
                Assert.Equal(want[i], (got.Bucket, got.Layer, got.Order, list.SequenceAt(i)));
            }
        }
    }

    // a text keeps its string and outline when the sort moves it among quads, also when the list grows past the
    // room texts had
    [Fact]
    public void Text_items_keep_their_text_through_the_sort()
    {
        var list = new DrawList();
        for (int round = 0; round < 2; round++)
        {
            list.Clear();
            for (int i = 0; i < 300; i++)
            {
                int order = (i * 37) % 101 - 50;
                if (i % 3 == 0)
                {
                    var added = list.AddText();
                    added.Item.Order = order;
                    added.Text.Text = "t" + order;
                    added.Text.OutlineWidth = order;
                }
                else list.AddQuad(Matrix2D.identity, new Rect(0, 0, 1, 1), Texture2D.white, new Rect(0, 0, 2, 2), Color.white, 0, order);
            }
            list.Sort();
            int texts = 0;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Kind != DrawKind.Text) continue;
                texts++;
                Assert.Equal("t" + list[i].Order, list.TextAt(i).Text);
                Assert.Equal(list[i].Order, list.TextAt(i).OutlineWidth);
                Assert.Equal(Vector2.one, list.TextAt(i).Scale);
            }
            Assert.Equal(100, texts);
        }
    }
}

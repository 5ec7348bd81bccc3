using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

public class DrawListSortTests
{
    // random lists sort exactly as bucket, layer, order, then insertion; the last cases hold layers the fast key cannot pack
    [Theory]
    [InlineData(1, 0, 7, false)]
    [InlineData(2, 2, 7, false)]
    [InlineData(3, 3000, 7, false)]
    [InlineData(4, 3000, 1, false)]
    [InlineData(5, 500, 7, true)]
    public void Items_come_out_by_bucket_layer_order_then_insertion(int seed, int count, int layers, bool outOfRangeLayers)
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
                ref var it = ref list.Add();
                it.Bucket = (byte)(rng.Next(3) == 0 ? 1 : 0);
                it.Layer = (short)(outOfRangeLayers && i % 50 == 0 ? (i % 100 == 0 ? -3 : 300) : rng.Next(layers));
                it.Order = rng.Next(4) == 0 ? orders[rng.Next(orders.Length)] : rng.Next(-20, 20);
                expected.Add((it.Bucket, it.Layer, it.Order, it.Sequence));
            }
            list.Sort();
            var want = expected.OrderBy(e => e.bucket).ThenBy(e => e.layer).ThenBy(e => e.order).ThenBy(e => e.seq).ToList();
            Assert.Equal(count, list.Count);
            for (int i = 0; i < count; i++)
            {
                ref readonly var got = ref list[i];
                Assert.Equal(want[i], (got.Bucket, got.Layer, got.Order, got.Sequence));
            }
        }
    }
}

using System.Numerics;
using Hoverline.route;

namespace Hoverline.Tests;

[Collection(PureCollection.Name)]
public class HeapTests
{
    static Node NodeWith(int g, int h, int id = 0) => new(Vector3.Zero, new GridCoordinate(id, 0), true) { gCost = g, hCost = h };

    [Theory]
    [InlineData(10, 5, 12, 4, 1)]   // lower fCost ranks higher
    [InlineData(10, 5, 8, 7, 1)]    // equal fCost: lower hCost ranks higher
    [InlineData(8, 7, 10, 5, -1)]
    [InlineData(10, 5, 10, 5, 0)]
    public void Node_ranks_by_f_then_h(int g1, int h1, int g2, int h2, int expectedSign)
    {
        Assert.Equal(expectedSign, Math.Sign(NodeWith(g1, h1).CompareTo(NodeWith(g2, h2))));
    }

    [Fact]
    public void RemoveFirst_yields_lowest_f_then_lowest_h_and_update_moves_an_improved_item_up()
    {
        var rng = new Random(7);
        var heap = new Heap<Node>(200);
        var nodes = new List<Node>();
        for (int i = 0; i < 200; i++)
        {
            var n = NodeWith(rng.Next(0, 50), rng.Next(0, 50), i);
            nodes.Add(n);
            heap.Add(n);
        }
        // Improve a few items after insertion, as the search does.
        foreach (var n in nodes.Where((_, i) => i % 17 == 0))
        {
            n.gCost = Math.Max(0, n.gCost - 30);
            heap.UpdateItem(n);
        }
        var order = new List<Node>();
        while (heap.Count > 0) order.Add(heap.RemoveFirst());

        var expected = nodes.OrderBy(n => n.fCost).ThenBy(n => n.hCost).Select(n => (n.fCost, n.hCost));
        Assert.Equal(expected, order.Select(n => (n.fCost, n.hCost)));
    }

    [Fact]
    public void Contains_checks_the_items_own_slot()
    {
        var heap = new Heap<Node>(4);
        var a = NodeWith(1, 1, 1);
        var b = NodeWith(5, 5, 2);
        var stranger = NodeWith(0, 0, 3);
        heap.Add(a);
        heap.Add(b);
        Assert.True(heap.Contains(a));
        Assert.True(heap.Contains(b));
        // A node left over from an earlier search carries an index that points at someone else.
        stranger.HeapIndex = 1;
        Assert.False(heap.Contains(stranger));

        Assert.Same(a, heap.RemoveFirst());
        Assert.False(heap.Contains(a));
        Assert.True(heap.Contains(b));
        Assert.Equal(1, heap.Count);
    }
}

/*
 * Checks the heap's ranking, removal order and membership test on nodes known by index. HeapWith
 * fills the cost arrays, and tests that need a filled heap then call Add themselves. The removal
 * test compares the heap with a plain LINQ sort of the same costs.
 */
using Hoverline.route;

namespace Hoverline.Tests;

public class HeapTests
{
    /// <summary>
    /// Sets costs without adding a node, so Count stays 0 until a test calls Add.
    /// </summary>
    static Heap HeapWith(params (int g, int h)[] costs)
    {
        var heap = new Heap(costs.Length);
        for (int i = 0; i < costs.Length; i++)
        {
            heap.gCost[i] = costs[i].g;
            heap.hCost[i] = costs[i].h;
        }
        return heap;
    }

    /// <summary>
    /// A positive sign means the first node is the better one: 10 + 5 = 15 beats 12 + 4 = 16, hence
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 12, 4, 1)]   // lower fCost ranks higher
    [InlineData(10, 5, 8, 7, 1)]    // equal fCost: lower hCost ranks higher
    [InlineData(8, 7, 10, 5, -1)]
    [InlineData(10, 5, 10, 5, 0)]
    public void Nodes_rank_by_f_then_h(int g1, int h1, int g2, int h2, int expectedSign)
    {
        Assert.Equal(expectedSign, Math.Sign(HeapWith((g1, h1), (g2, h2)).CompareTo(0, 1)));
    }

    [Fact]
    public void RemoveFirst_yields_lowest_f_then_lowest_h_and_update_moves_an_improved_item_up()
    {
        var rng = new Random(7);
        var heap = HeapWith(Enumerable.Range(0, 200).Select(_ => (rng.Next(0, 50), rng.Next(0, 50))).ToArray());
        for (int i = 0; i < 200; i++) heap.Add(i);
        // Improve a few items after insertion, as the search does.
        for (int i = 0; i < 200; i += 17)
        {
            // Writing the array does not move the node; UpdateItem must follow each lowered cost.
            heap.gCost[i] = Math.Max(0, heap.gCost[i] - 30);
            heap.UpdateItem(i);
        }
        var order = new List<int>();
        while (heap.Count > 0) order.Add(heap.RemoveFirst());

        var expected = Enumerable.Range(0, 200).OrderBy(heap.fCost).ThenBy(i => heap.hCost[i]).Select(i => (heap.fCost(i), heap.hCost[i]));
        // Cost pairs are compared, not indices, because nodes with equal f and h may leave in
        // either order.
        Assert.Equal(expected, order.Select(i => (heap.fCost(i), heap.hCost[i])));
    }

    [Fact]
    public void Contains_checks_the_items_own_slot()
    {
        var heap = HeapWith((1, 1), (5, 5), (0, 0));
        heap.Add(0);
        heap.Add(1);
        Assert.True(heap.Contains(0));
        Assert.True(heap.Contains(1));
        // A node never added carries whatever index its slot holds, here one that points at someone else.
        heap.heapIndex[2] = 1;
        Assert.False(heap.Contains(2));

        Assert.Equal(0, heap.RemoveFirst());
        Assert.False(heap.Contains(0));
        Assert.True(heap.Contains(1));
        Assert.Equal(1, heap.Count);
    }
}

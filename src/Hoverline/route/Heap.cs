using System.Runtime.CompilerServices;

namespace Hoverline.route;

/// <summary>
/// Fixed-capacity binary heap of node indices: the open set of a search. It keeps the search's cost
/// and slot arrays, one entry per node, so nothing is allocated per node. The top is the node that
/// ranks highest: lowest fCost (gCost + hCost), then lowest hCost.
/// </summary>
// The search calls these a million times within its first milliseconds, so they are compiled
// optimised from the first call instead of waiting for tiered compilation to catch up.
public sealed class Heap
{
    /// <summary>A slot: the node with copies of its ranking costs, so sifting never leaves the heap's own array.</summary>
    struct Entry
    {
        public int f, h, node;
    }

    readonly Entry[] items;
    /// <summary>Cost of the best known route from the start, per node.</summary>
    public readonly int[] gCost;
    /// <summary>Estimated cost from the node to the target, per node.</summary>
    public readonly int[] hCost;
    /// <summary>Each node's slot; meaningful only while the node is in the heap.</summary>
    public readonly int[] heapIndex;
    int currentItemCount;

    /// <summary>Room for nodes 0 .. maxHeapSize − 1; the arrays start uninitialised (no node is in the heap).</summary>
    public Heap(int maxHeapSize)
    {
        items = GC.AllocateUninitializedArray<Entry>(maxHeapSize);
        gCost = GC.AllocateUninitializedArray<int>(maxHeapSize);
        hCost = GC.AllocateUninitializedArray<int>(maxHeapSize);
        heapIndex = GC.AllocateUninitializedArray<int>(maxHeapSize);
    }

    public int Count => currentItemCount;

    public int Capacity => items.Length;

#pragma warning disable IDE1006 // named as the game was designed
    public int fCost(int node) => gCost[node] + hCost[node];
#pragma warning restore IDE1006

    /// <summary>Positive when node <paramref name="a"/> should be expanded before <paramref name="b"/>.</summary>
    public int CompareTo(int a, int b) => Compare(gCost[a] + hCost[a], hCost[a], gCost[b] + hCost[b], hCost[b]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Compare(int fa, int ha, int fb, int hb)
    {
        int compare = fa.CompareTo(fb);
        if (compare == 0) compare = ha.CompareTo(hb);
        return -compare;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Compare(in Entry a, in Entry b) => Compare(a.f, a.h, b.f, b.h);

    /// <summary>Adds a node with the costs its arrays hold now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(int node)
    {
        heapIndex[node] = currentItemCount;
        items[currentItemCount] = new Entry { f = gCost[node] + hCost[node], h = hCost[node], node = node };
        SortUp(currentItemCount);
        currentItemCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int RemoveFirst()
    {
        if (currentItemCount == 0) throw new InvalidOperationException("the heap is empty");
        int first = items[0].node;
        currentItemCount--;
        var last = items[currentItemCount];
        items[0] = last;
        heapIndex[last.node] = 0;
        SortDown(0);
        return first;
    }

    /// <summary>Takes the node's improved costs from its arrays; only improvements are reported, so it can only move up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateItem(int node)
    {
        int slot = heapIndex[node];
        items[slot].f = gCost[node] + hCost[node];
        items[slot].h = hCost[node];
        SortUp(slot);
    }

    /// <summary>Constant time: the node's own slot must hold it (slots past the count may hold stale nodes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Contains(int node)
    {
        int i = heapIndex[node];
        return (uint)i < (uint)currentItemCount && items[i].node == node;
    }

    // Sifting moves the entry through the slots and swaps as the plain swap-by-swap heap does, so
    // ties fall to the same slots and the search expands nodes in the same order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortDown(int slot)
    {
        var item = items[slot];
        while (true)
        {
            int left = slot * 2 + 1;
            int right = left + 1;
            if (left >= currentItemCount) break;
            int swapIndex = left;
            if (right < currentItemCount && Compare(items[right], items[left]) > 0) swapIndex = right;
            if (Compare(item, items[swapIndex]) >= 0) break;
            items[slot] = items[swapIndex];
            heapIndex[items[slot].node] = slot;
            slot = swapIndex;
        }
        items[slot] = item;
        heapIndex[item.node] = slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortUp(int slot)
    {
        var item = items[slot];
        while (slot > 0)
        {
            int parent = (slot - 1) / 2;
            if (Compare(item, items[parent]) <= 0) break;
            items[slot] = items[parent];
            heapIndex[items[slot].node] = slot;
            slot = parent;
        }
        items[slot] = item;
        heapIndex[item.node] = slot;
    }
}

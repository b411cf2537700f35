using System.Runtime.CompilerServices;

namespace Hoverline.route;

/// <summary>
/// Fixed-capacity binary heap of node indices: the open set of a search. It keeps the search's cost
/// and slot arrays, one entry per node, so nothing is allocated per node. The top is the node that
/// ranks highest: lowest fCost (gCost + hCost), then lowest hCost.
/// </summary>
public sealed class Heap
{
    readonly int[] items;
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
        items = GC.AllocateUninitializedArray<int>(maxHeapSize);
        gCost = GC.AllocateUninitializedArray<int>(maxHeapSize);
        hCost = GC.AllocateUninitializedArray<int>(maxHeapSize);
        heapIndex = GC.AllocateUninitializedArray<int>(maxHeapSize);
    }

    public int Count => currentItemCount;

    public int Capacity => items.Length;

    public int fCost(int node) => gCost[node] + hCost[node];

    /// <summary>Positive when node <paramref name="a"/> should be expanded before <paramref name="b"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CompareTo(int a, int b)
    {
        int compare = (gCost[a] + hCost[a]).CompareTo(gCost[b] + hCost[b]);
        if (compare == 0) compare = hCost[a].CompareTo(hCost[b]);
        return -compare;
    }

    public void Add(int node)
    {
        heapIndex[node] = currentItemCount;
        items[currentItemCount] = node;
        SortUp(node);
        currentItemCount++;
    }

    public int RemoveFirst()
    {
        if (currentItemCount == 0) throw new InvalidOperationException("the heap is empty");
        int first = items[0];
        currentItemCount--;
        int last = items[currentItemCount];
        items[0] = last;
        heapIndex[last] = 0;
        SortDown(last);
        return first;
    }

    /// <summary>Only improvements are reported, so the node can only move up.</summary>
    public void UpdateItem(int node) => SortUp(node);

    /// <summary>Constant time: the node's own slot must hold it (slots past the count may hold stale nodes).</summary>
    public bool Contains(int node)
    {
        int i = heapIndex[node];
        return (uint)i < (uint)currentItemCount && items[i] == node;
    }

    void SortDown(int node)
    {
        while (true)
        {
            int left = heapIndex[node] * 2 + 1;
            int right = left + 1;
            if (left >= currentItemCount) return;
            int swapIndex = left;
            if (right < currentItemCount && CompareTo(items[right], items[left]) > 0) swapIndex = right;
            int child = items[swapIndex];
            if (CompareTo(node, child) < 0) Swap(node, child);
            else return;
        }
    }

    void SortUp(int node)
    {
        while (true)
        {
            int parent = items[(heapIndex[node] - 1) / 2];
            if (parent != node && CompareTo(node, parent) > 0) Swap(node, parent);
            else return;
        }
    }

    void Swap(int a, int b)
    {
        int ia = heapIndex[a], ib = heapIndex[b];
        items[ia] = b;
        items[ib] = a;
        heapIndex[a] = ib;
        heapIndex[b] = ia;
    }
}

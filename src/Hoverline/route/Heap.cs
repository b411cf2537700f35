namespace Hoverline.route;

/// <summary>Fixed-capacity binary heap: the open set of a search. The top is the item that ranks highest.</summary>
public sealed class Heap<T> where T : class, IHeapItem<T>
{
    readonly T?[] items;
    int currentItemCount;

    public Heap(int maxHeapSize) => items = new T?[maxHeapSize];

    public int Count => currentItemCount;

    public int Capacity => items.Length;

    public void Add(T item)
    {
        item.HeapIndex = currentItemCount;
        items[currentItemCount] = item;
        SortUp(item);
        currentItemCount++;
    }

    public T RemoveFirst()
    {
        if (currentItemCount == 0) throw new InvalidOperationException("the heap is empty");
        var first = items[0]!;
        currentItemCount--;
        var last = items[currentItemCount]!;
        items[0] = last;
        last.HeapIndex = 0;
        SortDown(last);
        return first;
    }

    /// <summary>Only improvements are reported, so the item can only move up.</summary>
    public void UpdateItem(T item) => SortUp(item);

    /// <summary>Constant time: the item's own slot must hold it (slots past the count may hold stale items).</summary>
    public bool Contains(T item)
    {
        int i = item.HeapIndex;
        return (uint)i < (uint)currentItemCount && ReferenceEquals(items[i], item);
    }

    void SortDown(T item)
    {
        while (true)
        {
            int left = item.HeapIndex * 2 + 1;
            int right = left + 1;
            if (left >= currentItemCount) return;
            int swapIndex = left;
            if (right < currentItemCount && items[right]!.CompareTo(items[left]!) > 0) swapIndex = right;
            var child = items[swapIndex]!;
            if (item.CompareTo(child) < 0) Swap(item, child);
            else return;
        }
    }

    void SortUp(T item)
    {
        while (true)
        {
            var parent = items[(item.HeapIndex - 1) / 2]!;
            if (!ReferenceEquals(parent, item) && item.CompareTo(parent) > 0) Swap(item, parent);
            else return;
        }
    }

    void Swap(T a, T b)
    {
        int ia = a.HeapIndex, ib = b.HeapIndex;
        items[ia] = b;
        items[ib] = a;
        a.HeapIndex = ib;
        b.HeapIndex = ia;
    }
}

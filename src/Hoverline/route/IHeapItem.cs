namespace Hoverline.route;

/// <summary>An item of <see cref="Heap{T}"/>: knows its slot, and CompareTo &gt; 0 means it belongs nearer the top.</summary>
public interface IHeapItem<in T> : IComparable<T>
{
    int HeapIndex { get; set; }
}

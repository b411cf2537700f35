namespace Hoverline.Engine.Core;

/// <summary>
/// A scene's objects in the order they joined it, where joining and leaving take constant time: a
/// leaving object's slot is emptied (each object knows its slot) and the holes are squeezed out once
/// they are half the list, so scans still see the objects in joining order.
/// </summary>
internal sealed class SceneObjectList
{
    readonly List<SceneObject?> slots = new();
    int holes;
    /// <summary>Scans that tolerate changes (by index) running now: no squeezing under them.</summary>
    int scans;

    public int Count => slots.Count - holes;

    public void Add(SceneObject o)
    {
        o.sceneSlot = slots.Count;
        slots.Add(o);
    }

    /// <summary>False when the object was not in this list.</summary>
    public bool Remove(SceneObject o)
    {
        int i = o.sceneSlot;
        if (i < 0 || i >= slots.Count || !ReferenceEquals(slots[i], o)) return false;
        slots[i] = null;
        o.sceneSlot = -1;
        holes++;
        if (i == slots.Count - 1) TrimEnd();
        else if (holes >= 32 && holes * 2 >= slots.Count && scans == 0) Squeeze();
        return true;
    }

    void TrimEnd()
    {
        while (slots.Count > 0 && slots[^1] == null)
        {
            slots.RemoveAt(slots.Count - 1);
            holes--;
        }
    }

    void Squeeze()
    {
        int n = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            var o = slots[i];
            if (o == null) continue;
            o.sceneSlot = n;
            slots[n++] = o;
        }
        slots.RemoveRange(n, slots.Count - n);
        holes = 0;
    }

    public SceneObject[] ToArray()
    {
        var a = new SceneObject[Count];
        int n = 0;
        foreach (var o in slots)
            if (o != null) a[n++] = o;
        return a;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>
    /// Every object, also while objects join or leave along the way: those joining are seen, those
    /// leaving before they are reached are not.
    /// </summary>
    public IEnumerable<SceneObject> Scan()
    {
        scans++;
        try
        {
            for (int i = 0; i < slots.Count; i++)
                if (slots[i] is { } o) yield return o;
        }
        finally
        {
            scans--;
        }
    }

    /// <summary>Allocation-free walk for scans that change nothing.</summary>
    public struct Enumerator(SceneObjectList list)
    {
        int i = -1;

        public readonly SceneObject Current => list.slots[i]!;

        public bool MoveNext()
        {
            while (++i < list.slots.Count)
                if (list.slots[i] != null) return true;
            return false;
        }
    }
}

using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>
/// Copies of one template made in advance; a copy is free while inactive. Callers take one,
/// place it and activate it; deactivating it gives it back.
/// </summary>
public sealed class ObjectPool : Component
{
    public Template? pooledObject;
    /// <summary>Copies made at start; grows by one with every copy added later.</summary>
    public int size;
    public bool willGrow = true;
    public readonly List<SceneObject> pool = new();
    /// <summary>Every copy before this index is in use: a scan starts here. A copy given back lowers it.</summary>
    int scanStart;

    protected override void OnStart()
    {
        // A kind of object the scene has no template for yet gets no copies; takers get none.
        if (pooledObject == null) return;
        for (int i = 0; i < size; i++) AddNewObjectToPool();
    }

    /// <summary>A free copy (still inactive), a new one when the pool may grow, or null.</summary>
    public SceneObject? GetObject()
    {
        // The same first free copy a walk from the start finds, without re-walking the copies in use.
        for (int i = scanStart; i < pool.Count; i++)
        {
            if (!pool[i].activeSelfFlag && !pool[i].IsDestroyed)
            {
                scanStart = i;
                return pool[i];
            }
        }
        scanStart = pool.Count;
        if (willGrow && pooledObject != null)
        {
            size++;
            return AddNewObjectToPool();
        }
        Log.Info("returning null");
        return null;
    }

    public SceneObject AddNewObjectToPool()
    {
        if (pooledObject == null) throw new InvalidOperationException($"pool '{name}' has no template");
        var copy = pooledObject.Instantiate(null, null, transform, active: false);
        int index = pool.Count;
        copy.AddComponent<PoolMember>(m => m.Returned = () => scanStart = Math.Min(scanStart, index));
        pool.Add(copy);
        copy.SetActive(false);
        return copy;
    }
}

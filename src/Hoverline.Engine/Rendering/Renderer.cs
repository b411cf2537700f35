using Hoverline.Engine.Core;

namespace Hoverline.Engine.Rendering;

/// <summary>Something the backend draws in the 3D pass; enabled renderers are listed for it.</summary>
public abstract class Renderer : Component
{
    int listIndex = -1;

    /// <summary>
    /// A backend's note that this renderer lay far beyond its layer's draw distance: it is not looked
    /// at again for that camera until <see cref="farUntil"/> (real seconds) while its transform keeps
    /// <see cref="farVersion"/> and the backend's <see cref="farEpoch"/> holds.
    /// </summary>
    internal Camera? farCamera;
    internal double farUntil;
    internal int farVersion, farEpoch;

    /// <summary>Lower queues draw first; transparent things (particles, beams) draw after solid ones.</summary>
    public int renderQueue { get; set; } = 2000;

    /// <summary>Enabled renderers of the current world, in no particular order.</summary>
    public static IReadOnlyList<Renderer> all
    {
        get
        {
            var list = World.Current.renderers;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].IsDestroyed) Remove(list[i]);
            return list;
        }
    }

    static void Remove(Renderer r)
    {
        int i = r.listIndex;
        if (i < 0) return;
        var enabledRenderers = r.gameObject.world.renderers;
        int last = enabledRenderers.Count - 1;
        enabledRenderers[i] = enabledRenderers[last];
        enabledRenderers[i].listIndex = i;
        enabledRenderers.RemoveAt(last);
        r.listIndex = -1;
    }

    protected internal override void OnEnable()
    {
        farCamera = null;
        if (listIndex >= 0) return;
        var list = gameObject.world.renderers;
        listIndex = list.Count;
        list.Add(this);
    }

    protected internal override void OnDisable() => Remove(this);

    protected internal override void OnDestroy() => Remove(this);
}

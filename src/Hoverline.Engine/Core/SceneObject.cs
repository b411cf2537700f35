using System.Numerics;

namespace Hoverline.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Only the main thread may touch one.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInTree = true;
    int layerValue;

    /// <summary>Creates an active object in the world's current scene.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        world = World.Current;
        scene = world.sceneForNewObjects;
        world.Register(this);
        if (parent != null) transform.SetParent(parent, false);
        else activeInTree = true;
    }

    public string name { get; set; }
    public string tag { get; set; } = Untagged;
    public Transform transform { get; }
    public Scene scene { get; internal set; }
    internal World world;
    internal bool destroyed, destroyQueued;
    /// <summary>Where the object sits in its scene's list, so leaving it takes constant time.</summary>
    internal int sceneSlot = -1;

    /// <summary>0 to 31; physics filters and ray masks use it.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            if (layerValue == value) return;
            layerValue = value;
            // Colliders refresh their filters.
            world.physics.OnLayerChanged(this);
        }
    }

    public bool activeSelfFlag => activeSelf;
    public bool activeInHierarchy => activeInTree && !destroyed;
    public bool IsDestroyed => destroyed;

    /// <summary>True when the object is marked to survive scene switches.</summary>
    public bool keepAcrossScenes { get; internal set; }

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        if (c.gameObject != null) throw new InvalidOperationException("component already belongs to an object");
        c.gameObject = this;
        c.hooks = ComponentHooks.For(c.GetType());
        components.Add(c);
        world.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component and lets the caller set its fields before it is created.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        using var scope = world.DeferLifecycle();
        var c = AddComponent<T>();
        configure(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.Children)
        {
            var found = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
            foreach (var ch in o.transform.Children) Collect(ch.gameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object and so its whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        UpdateActiveInTree();
    }

    internal void OnParentChanged()
    {
        var p = transform.parent;
        if (p != null && p.gameObject.scene != scene) world.MoveSubtree(this, p.gameObject.scene);
        UpdateActiveInTree();
    }

    void UpdateActiveInTree()
    {
        var p = transform.parent;
        bool now = activeSelf && (p == null || p.gameObject.activeInTree);
        if (now == activeInTree) return;
        activeInTree = now;
        // Components of this object first, then the subtree, as a player would expect a parent to wake first.
        foreach (var c in components.ToArray()) world.RefreshComponentState(c);
        foreach (var ch in transform.Children.ToArray()) ch.gameObject.UpdateActiveInTree();
    }

    /// <summary>Marks the object for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        obj.world.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        c.gameObject.world.QueueDestroy(c);
    }

    /// <summary>Keeps the object (a root) alive across scene switches.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null);
        obj.keepAcrossScenes = true;
        obj.world.MoveToPersistent(obj);
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <summary>Actually tears down this object and its subtree (end of frame).</summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        foreach (var ch in transform.Children.ToArray()) ch.gameObject.DestroyNow();
        // Disable before the flag flips so components see a consistent object in OnDisable.
        bool wasActive = activeInTree;
        activeInTree = false;
        if (wasActive) foreach (var c in components.ToArray()) world.RefreshComponentState(c);
        destroyed = true;
        foreach (var c in components.ToArray()) world.DestroyComponentNow(c);
        components.Clear();
        transform.SetParent(null, false);
        world.Unregister(this);
    }

    // ---- Finding ----

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag, false);

    /// <summary>Every active object with this tag.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag, false);

    /// <summary>The first object with this tag, active or not.</summary>
    public static SceneObject? FindWithTagIncludingInactive(string tag) => World.Current.FindWithTag(tag, true);

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => World.Current.FindByName(name, false);

    public static SceneObject? FindIncludingInactive(string name) => World.Current.FindByName(name, true);

    /// <summary>The first live component of a type, active ones only unless asked.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class => World.Current.FindComponent<T>(includeInactive);

    public static T[] FindComponents<T>(bool includeInactive = false) where T : class => World.Current.FindComponents<T>(includeInactive);

    public override string ToString() => name;

    /// <summary>Convenience: a new object at a pose, optionally under a parent.</summary>
    public static SceneObject Create(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.SetPositionAndRotation(position, rotation);
        return o;
    }
}

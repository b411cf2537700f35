namespace Hoverline.Engine.Core;

/// <summary>A loaded (or loading) scene: its build index and its root objects.</summary>
public sealed class Scene
{
    /// <summary>Every object of the scene (not only the roots), in the order they joined it.</summary>
    internal readonly SceneObjectList roots = new();
    internal readonly List<Component> deferredCreate = new();

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public int buildIndex { get; }
    public string name { get; }

    /// <summary>False while the scene is still being built in the background.</summary>
    public bool isLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> GetRootObjects() => roots.ToArray().Where(r => !r.IsDestroyed && r.transform.parent == null).ToArray();

    public override string ToString() => $"{name} ({buildIndex})";
}

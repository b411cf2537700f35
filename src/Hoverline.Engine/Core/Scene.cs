namespace Hoverline.Engine.Core;

/// <summary>A loaded (or loading) scene: its build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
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

    public IReadOnlyList<SceneObject> GetRootObjects() => roots.Where(r => !r.IsDestroyed && r.transform.parent == null).ToArray();

    public override string ToString() => $"{name} ({buildIndex})";
}

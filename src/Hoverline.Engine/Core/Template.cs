using System.Numerics;

namespace Hoverline.Engine.Core;

/// <summary>
/// A factory for one kind of object tree (a tree, a drone, a course marker). Every copy is built
/// fresh, so copies share nothing; components of a copy are created only once the whole tree exists.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    public SceneObject Instantiate() => Instantiate(null, null, null);

    public SceneObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent, bool active = true)
    {
        var world = World.Current;
        using var scope = world.DeferLifecycle();
        var obj = build();
        if (!active) obj.SetActive(false);
        if (parent != null) obj.transform.SetParent(parent, false);
        if (rotation.HasValue) obj.transform.rotation = rotation.Value;
        if (position.HasValue) obj.transform.position = position.Value;
        return obj;
    }

    public SceneObject Instantiate(Transform parent) => Instantiate(null, null, parent);

    public override string ToString() => name;
}

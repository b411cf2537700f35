using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>Pool templates of each planet's trees: a random model of the planet, turned and sized a little differently per copy.</summary>
public static class TreeTemplates
{
    /// <summary>Trees lie on this layer; cameras stop drawing it at 2.5 km.</summary>
    public const int treeLayer = 9;

    static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>The shared mesh of one model variant (three facet variants per model).</summary>
    public static Mesh MeshOf(string name, int variant)
    {
        var key = name + "#" + variant;
        lock (meshes)
        {
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = TreeModels.Build(name, 17 + variant * 31).WithFarModels();
            return m;
        }
    }

    public static Template ForPlanet(int planet)
    {
        var names = TreeModels.Names(planet);
        var rng = new Random(4242 + planet);
        var material = new Material(Shader.Find("lit")) { name = "Trees " + planet, enableInstancing = true };

        return new Template("Tree", () =>
        {
            var name = names[rng.Next(names.Length)];
            var mesh = MeshOf(name, rng.Next(3));
            var tree = new SceneObject("Tree " + name) { tag = "Tree", layer = treeLayer };
            tree.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
            tree.AddComponent<MeshRenderer>(r => r.sharedMaterial = material);
            float s = 0.8f + (float)rng.NextDouble() * 0.55f;
            tree.transform.localScale = new Vector3(s);
            tree.transform.rotation = Quat.Euler(0, (float)rng.NextDouble() * 360f, 0);
            // The trunk is what a bike hits; crowns are left to pass through.
            tree.AddComponent<CapsuleCollider>(c =>
            {
                c.radius = 0.9f;
                c.height = mesh.bounds.max.Y * 0.6f;
                c.center = new Vector3(0, c.height / 2, 0);
            });
            return tree;
        });
    }
}

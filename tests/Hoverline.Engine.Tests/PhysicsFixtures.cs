/*
 * Builds small physics scenes for tests and records the reports the engine sends to an object. The
 * scene helpers create an object, place its transform, then add components through a setup
 * callback, and return the collider of a floor or the body of a box or ball. They take no game,
 * and the tests that call them open one first. A test adds the probe to an object itself and reads
 * its counters after stepping.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Tests;

/// <summary>Small scenes shared by the physics tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>A square grid of triangles in the xz plane, heights from <paramref name="height"/>, front faces up.</summary>
    public static Mesh Grid(int cells, float spacing, Func<float, float, float> height)
    {
        // Neighbouring cells share vertices: 4 cells a side give 5 x 5 vertices and 32 triangles.
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x * spacing, pz = z * spacing;
                // Rows run along z, and the triangle loop relies on this index order. The height
                // function sees local coordinates, before a floor's position is added.
                v[z * n + x] = new Vector3(px, height(px, pz), pz);
            }
        var t = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 4 cells, cell (1, 2) gives a = 11, b = 12, c = 16, d = 17.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above: a, c, d and a, d, b.
                t.AddRange(new[] { a, c, d, a, d, b });
            }
        return new Mesh { vertices = v, triangles = t.ToArray() };
    }

    /// <summary>
    /// No Rigidbody is added, so the floor is static. Position places the grid's corner, not its
    /// centre, which is why FlatFloor shifts by -half.
    /// </summary>
    public static MeshCollider Floor(Mesh mesh, Vector3 position, int layer = 0)
    {
        var o = new SceneObject("floor") { layer = layer };
        o.transform.position = position;
        return o.AddComponent<MeshCollider>(c => c.sharedMesh = mesh);
    }

    /// <summary>A flat floor, 2·half across, centred on the origin at height y.</summary>
    public static MeshCollider FlatFloor(float half = 20f, float y = 0f, int cells = 8)
        => Floor(Grid(cells, 2 * half / cells, (_, _) => 0f), new Vector3(-half, y, -half));

    /// <summary>
    /// Size is the full edge length, so a unit box rests on y = 0 with its centre at 0.5.
    /// </summary>
    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject("box") { layer = layer };
        o.transform.position = position;
        o.AddComponent<BoxCollider>(c => c.size = size);
        return o.AddComponent<Rigidbody>(r => r.mass = mass);
    }

    public static Rigidbody Ball(Vector3 position, float radius, float mass = 1f)
    {
        var o = new SceneObject("ball");
        o.transform.position = position;
        o.AddComponent<SphereCollider>(c => c.radius = radius);
        return o.AddComponent<Rigidbody>(r => r.mass = mass);
    }
}

/// <summary>Counts the physics reports one object receives.</summary>
internal sealed class PhysicsProbe : Component
{
    public readonly List<string> log = new();
    /// <summary>
    /// Entries minus exits: a repeated entry or a missed exit leaves it too high.
    /// </summary>
    public int inside;
    public int collisionEnters, collisionStays, collisionExits;
    /// <summary>
    /// Null until the first touch. An exit leaves it alone, so it still describes the last touching
    /// step.
    /// </summary>
    public Collision? lastCollision;

    protected internal override void OnTriggerEnter(Collider other) { inside++; log.Add("enter " + other.name); }
    protected internal override void OnTriggerExit(Collider other) { inside--; log.Add("exit " + other.name); }
    protected internal override void OnCollisionEnter(Collision collision) { collisionEnters++; lastCollision = collision; log.Add("hit " + collision.gameObject.name); }
    /// <summary>
    /// Counted but not logged, as it can repeat in each step of a contact.
    /// </summary>
    protected internal override void OnCollisionStay(Collision collision) { collisionStays++; lastCollision = collision; }
    protected internal override void OnCollisionExit(Collision collision) { collisionExits++; log.Add("left " + collision.gameObject.name); }
}

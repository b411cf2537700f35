using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// The hover bike's look: a red hull with a windscreen and seat, four engine pods at the corners, the
/// laser cannon "Canon" on the nose and two jet flames at the tail. Built in body coordinates (engine
/// points at y 0) and hung on a model object whose origin the rider's seated pose is measured from.
/// </summary>
public static class BikeModel
{
    /// <summary>The model object's place on the body: the rider's seat pose is given relative to it.</summary>
    public static readonly Vector3 modelOrigin = new(0, 1.1f, -2.15f);
    /// <summary>Where the mount starts, beside the seat on the ground of a parked bike (model space).</summary>
    public static readonly Vector3 mountLeft = new(-1.27f, -1.7f, 1.85f), mountRight = new(1.27f, -1.7f, 1.85f);

    public sealed class Parts
    {
        public SceneObject model = null!;
        public SceneObject canon = null!;
        public SceneObject mountBoxLeft = null!, mountBoxRight = null!;
        public ParticleSystem jetLeft = null!, jetRight = null!;
        public SceneObject[] pods = Array.Empty<SceneObject>();
    }

    static readonly Color hull = Color.FromHex("#D9472B"), hullDark = Color.FromHex("#A8321E"), dark = Color.FromHex("#2B2F36"),
        metal = Color.FromHex("#A7B0BA"), glass = Color.FromHex("#7FD3F0"), glow = Color.FromHex("#9FE8FF"), seat = Color.FromHex("#3A3F47");

    /// <summary>Builds the model under <paramref name="body"/>; pods sit over the given engine points.</summary>
    public static Parts Build(Transform body, IReadOnlyList<Vector3> enginePoints, Material material)
    {
        var parts = new Parts();
        var model = new SceneObject("Bike Model", body);
        model.transform.localPosition = modelOrigin;
        parts.model = model;
        var hullObject = new SceneObject("Hull", model.transform);
        hullObject.AddComponent<MeshFilter>(f => f.mesh = Hull());
        hullObject.AddComponent<MeshRenderer>(r => r.material = material);

        var pods = new List<SceneObject>();
        var podMesh = Pod();
        foreach (var p in enginePoints)
        {
            var pod = new SceneObject("Engine Pod", model.transform);
            pod.transform.localPosition = p - modelOrigin;
            pod.AddComponent<MeshFilter>(f => f.mesh = podMesh);
            pod.AddComponent<MeshRenderer>(r => r.material = material);
            pods.Add(pod);
        }
        parts.pods = pods.ToArray();

        // The cannon's grandparent is the bike's root, as the laser's aim expects.
        var canon = new SceneObject("Canon", model.transform);
        canon.transform.localPosition = new Vector3(0, 0.62f, 2.25f) - modelOrigin;
        canon.AddComponent<MeshFilter>(f => f.mesh = Cannon());
        canon.AddComponent<MeshRenderer>(r => r.material = material);
        parts.canon = canon;

        parts.jetLeft = Jet(model.transform, new Vector3(-0.45f, 0.5f, -2.15f));
        parts.jetRight = Jet(model.transform, new Vector3(0.45f, 0.5f, -2.15f));

        parts.mountBoxLeft = new SceneObject("Mount Left", model.transform);
        parts.mountBoxLeft.transform.localPosition = mountLeft;
        parts.mountBoxRight = new SceneObject("Mount Right", model.transform);
        parts.mountBoxRight.transform.localPosition = mountRight;
        return parts;
    }

    static ParticleSystem Jet(Transform model, Vector3 bodyPoint)
    {
        var o = new SceneObject("Jet Flame", model);
        o.transform.localPosition = bodyPoint - modelOrigin;
        o.transform.localRotation = Quat.Euler(0, 180, 0);
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(1f, 0.55f, 0.15f, 0.55f);
            p.endColor = new Color(0.35f, 0.45f, 0.9f, 0f);
            p.startSize = 0.55f;
            p.endSize = 0.12f;
            p.startSpeed = 9f;
            p.startLifetime = 0.22f;
            p.rateOverTime = 90f;
            p.coneAngle = 5f;
            p.simulationSpace = ParticleSimulationSpace.Local;
            p.additive = true;
        });
    }

    static Vector3 M(float x, float y, float z) => new Vector3(x, y, z) - modelOrigin;

    static Mesh Hull()
    {
        var b = new LowPolyBuilder();
        // Lower hull over the engines, a tapered upper deck, a long nose and a tail fin.
        b.TaperedBox(M(0, 0.35f, 0), new Vector3(1.7f, 0.55f, 3.9f), hullDark, 0.85f);
        b.TaperedBox(M(0, 0.75f, -0.2f), new Vector3(1.35f, 0.3f, 3.0f), hull, 0.7f);
        b.TaperedBox(M(0, 0.45f, 2.35f), new Vector3(1.0f, 0.4f, 1.0f), hull, 0.55f);
        b.TaperedBox(M(0, 0.93f, -0.3f), new Vector3(0.62f, 0.12f, 1.1f), seat);
        b.TaperedBox(M(0, 1.0f, 0.75f), new Vector3(0.85f, 0.38f, 0.35f), glass, 0.55f);
        b.TaperedBox(M(0, 1.05f, -1.55f), new Vector3(0.1f, 0.65f, 0.7f), hull, 0.45f);
        // Side skirts joining the pods, handlebar and the glowing strips along the flanks.
        b.TaperedBox(M(-0.95f, 0.25f, 0), new Vector3(0.3f, 0.18f, 2.8f), dark);
        b.TaperedBox(M(0.95f, 0.25f, 0), new Vector3(0.3f, 0.18f, 2.8f), dark);
        b.Cylinder(M(-0.45f, 1.02f, 0.4f), M(0.45f, 1.02f, 0.4f), 0.05f, 6, metal);
        b.TaperedBox(M(-0.86f, 0.55f, 0.2f), new Vector3(0.04f, 0.06f, 2.4f), glow);
        b.TaperedBox(M(0.86f, 0.55f, 0.2f), new Vector3(0.04f, 0.06f, 2.4f), glow);
        // Twin exhausts the jet flames leave from.
        b.Cylinder(M(-0.45f, 0.5f, -1.7f), M(-0.45f, 0.5f, -2.1f), 0.22f, 8, dark);
        b.Cylinder(M(0.45f, 0.5f, -1.7f), M(0.45f, 0.5f, -2.1f), 0.22f, 8, dark);
        return b.Build("bike hull");
    }

    static Mesh Pod()
    {
        var b = new LowPolyBuilder();
        b.Cylinder(new Vector3(0, 0.12f, -0.45f), new Vector3(0, 0.12f, 0.45f), 0.32f, 8, metal);
        b.Frustum(new Vector3(0, -0.08f, 0), 0.12f, 0.26f, 0.3f, 8, dark, glow);
        return b.Build("engine pod");
    }

    static Mesh Cannon()
    {
        var b = new LowPolyBuilder();
        b.TaperedBox(new Vector3(0, 0, -0.15f), new Vector3(0.3f, 0.22f, 0.4f), dark);
        b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0, 0.9f), 0.08f, 6, metal);
        b.Cylinder(new Vector3(0, 0, 0.85f), new Vector3(0, 0, 1.0f), 0.11f, 6, glow);
        return b.Build("bike cannon");
    }
}

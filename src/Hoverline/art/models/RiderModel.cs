using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// The rider: a helmeted figure in a racing suit, jointed at hips, shoulders, elbows, knees and neck
/// so the walk and the mount read as movement. The root stands on the ground between the feet.
/// </summary>
public static class RiderModel
{
    /// <summary>Height of the hip joint above the feet, metres.</summary>
    public const float hipHeight = 0.95f;

    static readonly Color suit = Color.FromHex("#2F5D9E"), suitLight = Color.FromHex("#E9EEF2"), boots = Color.FromHex("#23262B"),
        helmet = Color.FromHex("#F2C230"), visor = Color.FromHex("#1D2B3A"), skin = Color.FromHex("#C98F6B");

    /// <summary>Builds the figure under <paramref name="root"/>; the joints are named for the animator's clips.</summary>
    public static void Build(SceneObject root, Material material)
    {
        var hips = Joint("Hips", root.transform, new Vector3(0, hipHeight, 0), Pelvis());
        var torso = Joint("Torso", hips, Vector3.Zero, Torso());
        Joint("Head", torso, new Vector3(0, 0.62f, 0), Head());
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var arm = Joint("Arm " + s, torso, new Vector3(side * 0.25f, 0.52f, 0), Limb(0.3f, 0.065f, suit, suitLight));
            Joint("Forearm " + s, arm, new Vector3(0, -0.3f, 0), Limb(0.28f, 0.055f, suit, skin));
            var leg = Joint("Leg " + s, hips, new Vector3(side * 0.11f, -0.02f, 0), Limb(0.46f, 0.085f, suit, suit));
            Joint("Shin " + s, leg, new Vector3(0, -0.46f, 0), Shin());
        }

        Transform Joint(string name, Transform parent, Vector3 at, Mesh mesh)
        {
            var o = new SceneObject(name, parent);
            o.transform.localPosition = at;
            o.AddComponent<MeshFilter>(f => f.mesh = mesh);
            o.AddComponent<MeshRenderer>(r => r.material = material);
            return o.transform;
        }
    }

    static Mesh Pelvis()
    {
        var b = new LowPolyBuilder();
        b.TaperedBox(new Vector3(0, 0, 0), new Vector3(0.34f, 0.18f, 0.2f), suit);
        return b.Build("rider pelvis");
    }

    static Mesh Torso()
    {
        var b = new LowPolyBuilder();
        b.TaperedBox(new Vector3(0, 0.3f, 0), new Vector3(0.4f, 0.46f, 0.24f), suit, 1.15f);
        b.TaperedBox(new Vector3(0, 0.32f, 0.121f), new Vector3(0.1f, 0.4f, 0.02f), suitLight);
        b.Cylinder(new Vector3(0, 0.52f, 0), new Vector3(0, 0.6f, 0), 0.06f, 6, skin);
        return b.Build("rider torso");
    }

    static Mesh Head()
    {
        var b = new LowPolyBuilder();
        b.Blob(new Vector3(0, 0.13f, 0), new Vector3(0.15f, 0.16f, 0.17f), helmet, new Random(3), 0.05f);
        b.TaperedBox(new Vector3(0, 0.14f, 0.12f), new Vector3(0.22f, 0.08f, 0.08f), visor);
        return b.Build("rider head");
    }

    /// <summary>A limb hanging down from its joint: upper colour, then a cuff of the second colour.</summary>
    static Mesh Limb(float length, float radius, Color colour, Color end)
    {
        var b = new LowPolyBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, -length * 0.8f, 0), radius, 6, colour);
        b.Cylinder(new Vector3(0, -length * 0.8f, 0), new Vector3(0, -length, 0), radius * 0.9f, 6, end);
        return b.Build("rider limb");
    }

    static Mesh Shin()
    {
        var b = new LowPolyBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, -0.36f, 0), 0.07f, 6, suit);
        b.TaperedBox(new Vector3(0, -0.42f, 0.05f), new Vector3(0.13f, 0.12f, 0.26f), boots);
        return b.Build("rider shin");
    }
}

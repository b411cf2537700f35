using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// The enemies and the crate, low-poly and flat-shaded: the drone's hull, rotors and eye; the
/// turret's housing, turning base and gun head; the whole crate and its broken planks. Metres, y up,
/// forward +z, base at the origin unless a model says otherwise.
/// </summary>
public static class EnemyModels
{
    static readonly Color metal = new(0.3f, 0.32f, 0.36f);
    static readonly Color darkMetal = new(0.15f, 0.16f, 0.19f);
    static readonly Color warning = new(0.92f, 0.7f, 0.12f);

    /// <summary>Where the rotors sit on the drone's arms.</summary>
    public static readonly Vector3[] rotorPods =
    {
        new(-2.3f, 0.45f, -2.3f), new(2.3f, 0.45f, -2.3f), new(-2.3f, 0.45f, 2.3f), new(2.3f, 0.45f, 2.3f),
    };

    /// <summary>The eye's spot at the drone's nose.</summary>
    public static readonly Vector3 eyeAt = new(0, 0.05f, 1.85f);

    /// <summary>The drone without its rotors and eye: a flattened hull, four arms with motor pods and hazard stripes.</summary>
    public static Mesh DroneHull()
    {
        var b = new LowPolyBuilder();
        var hull = new Color(0.26f, 0.27f, 0.31f);
        b.Blob(Vector3.Zero, new Vector3(1.6f, 0.7f, 2f), hull, new Random(5), 0.08f);
        // The warhead slung underneath.
        b.Frustum(new Vector3(0, -1.2f, 0), 0.6f, 0.55f, 0.9f, 8, darkMetal, darkMetal);
        b.Frustum(new Vector3(0, -1.45f, 0), 0.25f, 0.25f, 0.55f, 8, warning, warning);
        foreach (var pod in rotorPods)
        {
            float yaw = MathF.Atan2(pod.X, pod.Z) * 180f / MathF.PI;
            var mid = new Vector3(pod.X, 0.15f, pod.Z) * 0.55f;
            b.Box(mid, new Vector3(0.3f, 0.22f, 2.1f), yaw, darkMetal);
            b.Frustum(pod - new Vector3(0, 0.75f, 0), 0.6f, 0.5f, 0.45f, 8, metal, darkMetal);
            b.Frustum(pod - new Vector3(0, 0.15f, 0), 0.1f, 0.5f, 0.5f, 8, warning, warning);
        }
        return b.Build("drone hull");
    }

    /// <summary>A two-bladed rotor about its hub, spun about y.</summary>
    public static Mesh DroneRotor()
    {
        var b = new LowPolyBuilder();
        var blade = new Color(0.62f, 0.64f, 0.68f);
        b.Frustum(new Vector3(0, -0.05f, 0), 0.18f, 0.16f, 0.12f, 6, darkMetal, darkMetal);
        b.Box(new Vector3(0.6f, 0.08f, 0), new Vector3(1.2f, 0.05f, 0.26f), 8, blade);
        b.Box(new Vector3(-0.6f, 0.08f, 0), new Vector3(1.2f, 0.05f, 0.26f), -8, blade);
        return b.Build("drone rotor");
    }

    /// <summary>The sensor eye, lit by its material.</summary>
    public static Mesh DroneEye()
    {
        var b = new LowPolyBuilder();
        b.Blob(Vector3.Zero, new Vector3(0.5f, 0.42f, 0.38f), Color.white, new Random(6), 0.04f);
        return b.Build("drone eye");
    }

    /// <summary>The turret's housing: a low armoured ring with a dark pit the gun rises from.</summary>
    public static Mesh TurretHousing()
    {
        var b = new LowPolyBuilder();
        b.Frustum(new Vector3(0, -2.5f, 0), 3.6f, 4.4f, 3.7f, 8, darkMetal, metal, MathF.PI / 8);
        b.Frustum(new Vector3(0, 1.1f, 0), 0.05f, 2.9f, 2.9f, 8, new Color(0.05f, 0.05f, 0.06f), new Color(0.05f, 0.05f, 0.06f), MathF.PI / 8);
        for (int i = 0; i < 8; i += 2)
        {
            float a = i * MathF.PI / 4 + MathF.PI / 8;
            b.Box(new Vector3(MathF.Sin(a) * 3.75f, 0.9f, MathF.Cos(a) * 3.75f), new Vector3(1.2f, 0.25f, 0.5f), a * 180f / MathF.PI, warning);
        }
        return b.Build("turret housing");
    }

    /// <summary>The turning base: a column with a yoke, its top at 2.6 m.</summary>
    public static Mesh TurretColumn()
    {
        var b = new LowPolyBuilder();
        b.Frustum(new Vector3(0, -3.5f, 0), 5.2f, 1.5f, 1.3f, 8, metal, metal);
        b.Frustum(new Vector3(0, 1.7f, 0), 0.5f, 2.2f, 2f, 8, darkMetal, metal);
        b.Box(new Vector3(-1.4f, 2.6f, 0), new Vector3(0.4f, 1.4f, 1.2f), 0, metal);
        b.Box(new Vector3(1.4f, 2.6f, 0), new Vector3(0.4f, 1.4f, 1.2f), 0, metal);
        return b.Build("turret column");
    }

    /// <summary>The gun head about its pivot, barrel along +z; the muzzle is at <see cref="muzzle"/>.</summary>
    public static Mesh TurretGun()
    {
        var b = new LowPolyBuilder();
        b.Blob(Vector3.Zero, new Vector3(1.2f, 0.9f, 1.4f), new Color(0.35f, 0.37f, 0.41f), new Random(8), 0.05f);
        b.Box(new Vector3(0, 0.1f, 2.2f), new Vector3(0.5f, 0.5f, 3f), 0, darkMetal);
        b.Box(new Vector3(0, 0.1f, 3.7f), new Vector3(0.8f, 0.8f, 0.4f), 0, new Color(0.9f, 0.2f, 0.1f));
        return b.Build("turret gun");
    }

    public static readonly Vector3 muzzle = new(0, 0.1f, 3.95f);


    /// <summary>Size of a crate, metres.</summary>
    public const float crateSize = 2.4f;

    static readonly Color wood = new(0.62f, 0.43f, 0.22f);
    static readonly Color woodDark = new(0.45f, 0.3f, 0.15f);

    /// <summary>A wooden crate standing on the origin: planked faces with a dark frame on every edge.</summary>
    public static Mesh Crate()
    {
        var b = new LowPolyBuilder();
        float s = crateSize, h = s / 2;
        b.Box(new Vector3(0, h, 0), new Vector3(s * 0.96f, s * 0.96f, s * 0.96f), 0, wood);
        // The frame: twelve edge battens.
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -h : h, z = (i & 2) == 0 ? -h : h;
            b.Box(new Vector3(x * 0.97f, h, z * 0.97f), new Vector3(0.24f, s, 0.24f), 0, woodDark);
            b.Box(new Vector3(0, (i & 1) == 0 ? 0.12f : s - 0.12f, z * 0.97f), new Vector3(s, 0.24f, 0.24f), 0, woodDark);
            b.Box(new Vector3(x * 0.97f, (i & 2) == 0 ? 0.12f : s - 0.12f, 0), new Vector3(0.24f, 0.24f, s), 0, woodDark);
        }
        // A diagonal brace on each side face.
        for (int f = 0; f < 4; f++)
        {
            var brace = new LowPolyBuilder();
            brace.Box(Vector3.Zero, new Vector3(s * 1.2f, 0.2f, 0.12f), 0, woodDark);
            b.Append(brace, Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), 1, Vector3.Transform(new Vector3(0, 0, h + 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * MathF.PI / 2)) + new Vector3(0, h, 0));
        }
        return b.Build("crate");
    }

    /// <summary>
    /// The broken crate's pieces, each in crate coordinates (so every piece rests at local zero):
    /// the four side panels, the lid and the floor, and two loose battens.
    /// </summary>
    public static Mesh[] CratePieces()
    {
        float s = crateSize, h = s / 2, t = 0.16f;
        var pieces = new List<Mesh>();
        Mesh Panel(string name, Vector3 centre, Vector3 size, Color c)
        {
            var b = new LowPolyBuilder();
            b.Box(centre, size, 0, c);
            return b.Build(name);
        }
        pieces.Add(Panel("crate side n", new Vector3(0, h, h - t / 2), new Vector3(s, s, t), wood));
        pieces.Add(Panel("crate side s", new Vector3(0, h, -h + t / 2), new Vector3(s, s, t), wood));
        pieces.Add(Panel("crate side e", new Vector3(h - t / 2, h, 0), new Vector3(t, s * 0.98f, s * 0.86f), wood));
        pieces.Add(Panel("crate side w", new Vector3(-h + t / 2, h, 0), new Vector3(t, s * 0.98f, s * 0.86f), wood));
        pieces.Add(Panel("crate lid", new Vector3(0, s - t / 2, 0), new Vector3(s * 0.86f, t, s * 0.86f), woodDark));
        pieces.Add(Panel("crate floor", new Vector3(0, t / 2, 0), new Vector3(s * 0.86f, t, s * 0.86f), woodDark));
        pieces.Add(Panel("crate batten a", new Vector3(-h * 0.6f, h * 1.2f, 0), new Vector3(0.24f, 0.24f, s * 0.8f), woodDark));
        pieces.Add(Panel("crate batten b", new Vector3(h * 0.5f, 1f, 0.2f), new Vector3(0.24f, 1.2f, 0.24f), woodDark));
        return pieces.ToArray();
    }
}

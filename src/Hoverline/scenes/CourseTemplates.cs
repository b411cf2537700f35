using System.Numerics;
using Hoverline.art.models;
using Hoverline.art.sounds;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.enemies;
using Hoverline.terrain;
using Hoverline.track;

namespace Hoverline.scenes;

/// <summary>
/// Templates of one planet's course objects: the pooled houses, rocks, grass, drones, turrets and
/// diamonds, and the marker, sidelines and pillar the track copies. Meshes and materials are built
/// once and shared by every copy.
/// </summary>
public sealed class CourseTemplates
{
    /// <summary>Houses and sidelines lie on this layer (drawn to 3 km).</summary>
    public const int houseLayer = 12;
    const int grassVariants = 4;

    public readonly int planet;
    readonly Material course;
    readonly Material gem;
    readonly Material signs;
    public readonly Material checkerbox;
    readonly Mesh[] grass;
    readonly Mesh[] houseMeshes;
    readonly Mesh[] rockMeshes;
    readonly AudioClip pickupClip;

    public CourseTemplates(int planet, RaceSoundBank? sounds = null)
    {
        this.planet = planet;
        // Grass, rocks, houses and the course's posts share it: each kind of model draws in one call.
        course = new Material(Shader.Find("lit")) { name = "Course " + planet, enableInstancing = true };
        gem = new Material(Shader.Find("lit")) { name = "Diamond" };
        gem.SetColor("emission", new Color(0.1f, 0.35f, 0.45f, 0));
        // Course signs glow a little, so they read against the sun as well as with it.
        signs = new Material(Shader.Find("lit")) { name = "Course signs " + planet };
        signs.SetColor("emission", new Color(0.2f, 0.2f, 0.21f, 0));
        checkerbox = new Material(Shader.Find("lit")) { name = "Checkerbox", mainTexture = CourseModels.Checkerboard() };
        checkerbox.SetInt("flatShading", 1);
        grass = Enumerable.Range(0, grassVariants).Select(i => CourseModels.Grass(planet, 31 + i).WithFarModels()).ToArray();
        houseMeshes = Enumerable.Range(0, HouseModels.variants).Select(i => HouseModels.Build(planet, i).WithFarModels()).ToArray();
        rockMeshes = Enumerable.Range(0, RockModels.variants).Select(i => RockModels.Build(planet, i).WithFarModels()).ToArray();
        pickupClip = sounds?.pickup.Value ?? RaceSounds.Pickup();
        enemies = new EnemyTemplates(course, sounds);
    }

    /// <summary>Hands a track the course objects it copies and the pools whose copies a restart takes back.</summary>
    public void Equip(Track t, ObjectPool[] pools)
    {
        t.trackMarker = TrackMarker();
        t.sidelines = new[] { Sideline(true), Sideline(false) };
        t.pillar = Pillar();
        t.checkerboxMat = checkerbox;
        t.objectPoolDrones = pools[ObjectPooler.DRONE].gameObject;
        t.objectPoolTurrets = pools[ObjectPooler.TURRET].gameObject;
        t.objectPoolDiamonds = pools[ObjectPooler.DIAMOND].gameObject;
    }

    static SceneObject Model(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.sharedMaterial = material);
        return o;
    }

    public Template Grass()
    {
        var rng = new Random(77 + planet);
        return new Template("Grass", () =>
        {
            var o = Model("Grass", grass[rng.Next(grass.Length)], course);
            o.layer = LayerCulling.grassLayer;
            o.transform.rotation = Quat.Euler(0, rng.NextSingle() * 360f, 0);
            float s = 0.8f + rng.NextSingle() * 0.5f;
            o.transform.localScale = new Vector3(s);
            return o;
        });
    }

    /// <summary>The pooled house: an empty holder whose randomizer picks the variant when it is placed.</summary>
    public Template House()
    {
        var variants = houseMeshes.Select((m, i) => new Template("House " + i, () =>
        {
            var o = Model("House model " + i, m, course);
            o.layer = houseLayer;
            var (min, max) = m.bounds;
            o.AddComponent<BoxCollider>(c =>
            {
                c.center = (min + max) / 2;
                c.size = max - min;
            });
            return o;
        })).ToArray();
        return new Template("House", () =>
        {
            var o = new SceneObject("House") { layer = houseLayer };
            o.AddComponent<RandomHouse>(h => h.houses = variants);
            return o;
        });
    }

    public Template Rock()
    {
        var variants = rockMeshes.Select((m, i) => new Template("Rock " + i, () =>
        {
            var o = Model("Rock model " + i, m, course);
            o.tag = "Rock";
            o.layer = Track.rockLayer;
            var (min, max) = m.bounds;
            o.AddComponent<SphereCollider>(c =>
            {
                c.center = (min + max) / 2;
                c.radius = (max - min).Length() * 0.3f;
            });
            o.AddComponent<RockOverlapChecker>();
            return o;
        })).ToArray();
        return new Template("Rock", () =>
        {
            var o = new SceneObject("Rock") { layer = Track.rockLayer };
            o.AddComponent<RandomRock>(r => r.rocks = variants);
            return o;
        });
    }

    /// <summary>The enemies, crates and their pieces, in this planet's course material.</summary>
    public readonly EnemyTemplates enemies;

    public Template Drone() => enemies.Drone();

    public Template Turret() => enemies.Turret();

    public Template Diamond()
    {
        var mesh = CourseModels.Diamond();
        return new Template("Diamond", () =>
        {
            var o = new SceneObject("Diamond");
            var stone = Model("Gem", mesh, gem, o.transform);
            stone.transform.localPosition = new Vector3(0, 4f, 0);
            o.AddComponent<SphereCollider>(c =>
            {
                c.isTrigger = true;
                c.radius = 6f;
                c.center = new Vector3(0, 4f, 0);
            });
            var sound = o.AddComponent<AudioSource>(a =>
            {
                a.clip = pickupClip;
                a.spatialBlend = 0;
            });
            o.AddComponent<DiamondPickup>(d =>
            {
                d.asPickup = sound;
                d.rendererDiamond = stone.GetComponent<MeshRenderer>();
            });
            return o;
        });
    }

    /// <summary>
    /// The trigger at every spaced point. It shows nothing: it sits on the route's height, which is
    /// not the ground's to the metre, and the sidelines already mark the course.
    /// </summary>
    public Template TrackMarker() => new("TrackMarker", () =>
    {
        var o = new SceneObject("TrackMarker") { tag = "TrackMarker" };
        o.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(20, 40, 20);
        });
        return o;
    });

    /// <summary>
    /// A sideline pylon. The track turns each sideline to face the course and then tips it by its
    /// side's fixed turn; the mesh is laid so that after those turns it stands upright.
    /// </summary>
    public Template Sideline(bool left)
    {
        var b = new LowPolyBuilder();
        var rot = left
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)
            : Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        b.Append(CourseModels.SidelinePylon(planet, left), rot, 1, Vector3.Zero);
        var mesh = b.Build(left ? "sideline left" : "sideline right");
        return new Template(left ? "Sideline left" : "Sideline right", () =>
        {
            var o = Model(mesh.name, mesh, signs);
            o.layer = houseLayer;
            return o;
        });
    }

    public Template Pillar()
    {
        var mesh = CourseModels.Pillar(planet);
        return new Template("Pillar", () => Model("Pillar", mesh, signs));
    }
}

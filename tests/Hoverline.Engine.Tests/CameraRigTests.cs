/*
 * Checks which virtual camera drives the main camera, how its pose gets there, and how an
 * obstruction pulls it in. Each rig test creates VirtualCamera components, adds a CameraBrain to a
 * main camera object and steps a HeadlessGame; the brain then picks one camera by priority and
 * takes over its pose and field of view, at once or blended over blendTime. The obstruction tests
 * build box models by hand, since ModelRay tells inside from outside by faces that point outwards,
 * and then place such a model between a followed target and its camera.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering.CameraRig;

namespace Hoverline.Engine.Tests;

public class CameraRigTests
{
    /// <summary>
    /// Every camera starts unrotated at pos, with priority, kind and field of view set in
    /// AddComponent's callback. Creation order matters to the tests, as it decides which camera was
    /// enabled last.
    /// </summary>
    static VirtualCamera Cam(string name, int priority, Vector3 pos, VirtualCameraKind kind = VirtualCameraKind.Static, float fov = 60)
    {
        var o = SceneObject.Create(name, pos, Quaternion.Identity);
        return o.AddComponent<VirtualCamera>(c => { c.priority = priority; c.kind = kind; c.fieldOfView = fov; });
    }

    [Fact]
    public void Main_camera_takes_the_pose_of_the_highest_priority_and_the_latest_enabled_on_ties()
    {
        using var game = new HeadlessGame();
        var main = new SceneObject("Main Camera");
        var camera = main.AddComponent<Rendering.Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var follow = Cam("follow", 11, new Vector3(1, 0, 0), fov: 70);
        var still = Cam("static", 10, new Vector3(2, 0, 0), fov: 50);
        game.Step();
        Assert.Same(follow, brain.activeVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), brain.transform.position);
        Assert.Equal(70f, brain.fieldOfView);
        Assert.Equal(70f, camera.fieldOfView);

        // The bike is destroyed: the static camera takes over where the follow camera was.
        still.transform.SetPositionAndRotation(follow.transform.position, follow.transform.rotation);
        follow.priority = 10;
        still.priority = 11;
        game.Step();
        Assert.Same(still, brain.activeVirtualCamera);
        Assert.Equal(50f, camera.fieldOfView);

        follow.priority = 11;      // a tie: the camera enabled last wins
        game.Step();
        Assert.Same(still, brain.activeVirtualCamera);
        // Turning it off and on makes follow the latest enabled, although it was created first, so
        // the tie turns with no priority changed.
        follow.enabled = false;
        follow.enabled = true;
        game.Step();
        Assert.Same(follow, brain.activeVirtualCamera);

        // Covers both ways of dropping out: an inactive object and a disabled component.
        follow.gameObject.SetActive(false);
        still.enabled = false;
        game.Step();
        Assert.Null(brain.activeVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), brain.transform.position);   // keeps the last pose
    }

    [Fact]
    public void Blend_moves_smoothly_from_the_old_pose_to_the_new_camera()
    {
        using var game = new HeadlessGame(0.1f);
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>(b => b.blendTime = 1f);
        Cam("a", 10, Vector3.Zero, fov: 40);
        game.Step();
        Cam("b", 20, new Vector3(10, 0, 0), fov: 80);
        // Five steps of 0.1 s are half of the 1 s blend. A symmetric easing curve is at one half
        // there, so position and field of view are midway: 5 of 0 to 10, and 60 between 40 and 80.
        // The next five steps finish it.
        game.Step(5);
        Assert.True(brain.isBlending);
        Assert.Equal(5f, brain.transform.position.X, 3);
        Assert.Equal(60f, brain.fieldOfView, 3);
        game.Step(5);
        Assert.False(brain.isBlending);
        Assert.Equal(10f, brain.transform.position.X, 3);
    }

    [Fact]
    public void Follow_camera_settles_behind_the_target_heading_and_looks_at_it()
    {
        using var game = new HeadlessGame();
        var bike = SceneObject.Create("bike", new Vector3(100, 0, 50), Quat.Euler(0, 90, 0));   // heading +x
        var cam = Cam("follow", 10, Vector3.Zero, VirtualCameraKind.Follow);
        cam.follow = bike.transform;
        // Behind means against the target's heading: with the bike facing +x at (100, 0, 50), an
        // offset of -6 along its forward axis and 2 up puts the camera at (94, 2, 50).
        cam.offset = new Vector3(0, 2, -6);
        cam.lookAhead = 0;
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        // The camera starts at the origin and is damped, so it needs time to arrive; the
        // comparisons are to one decimal for the same reason.
        game.RunSeconds(3);
        var p = brain.transform.position;
        Assert.Equal(94f, p.X, 1);
        Assert.Equal(2f, p.Y, 1);
        Assert.Equal(50f, p.Z, 1);
        var toBike = Vector3.Normalize(bike.transform.position + cam.lookAtOffset - p);
        // A dot product above 0.999 means the view is within about 2.6 degrees of the aim point.
        Assert.True(Vector3.Dot(brain.transform.forward, toBike) > 0.999f);

        // A roll of the bike does not swing the camera; a turn does, smoothly.
        bike.transform.rotation = Quat.Euler(0, 90, 120);
        game.RunSeconds(1);
        Assert.Equal(94f, brain.transform.position.X, 1);
        bike.transform.rotation = Quat.Euler(0, 0, 0);   // now heading +z: camera belongs at z = 44
        game.Step();
        Assert.True(brain.transform.position.Z > 44.1f);  // damped, not snapped
        game.RunSeconds(3);
        Assert.Equal(44f, brain.transform.position.Z, 1);
        Assert.Equal(100f, brain.transform.position.X, 1);
    }

    [Fact]
    public void Look_ahead_aims_in_front_of_a_moving_target()
    {
        using var game = new HeadlessGame();
        var bike = SceneObject.Create("bike", Vector3.Zero, Quaternion.Identity);
        var cam = Cam("follow", 10, Vector3.Zero, VirtualCameraKind.Follow);
        cam.follow = bike.transform;
        cam.lookAhead = 0.5f;
        // Starts the camera at its place behind the bike, so that what is measured is the lead and
        // not a swing in from elsewhere.
        cam.SnapToTarget();
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        for (int i = 0; i < 120; i++)
        {
            bike.transform.position += new Vector3(20f / 60f, 0, 0);   // 20 m/s sideways
            game.Step();
        }
        var toBike = bike.transform.position + cam.lookAtOffset - brain.transform.position;
        // The view points to the bike's right, where it is heading.
        Assert.True(Vector3.Dot(Vector3.Cross(Vector3.Normalize(toBike), brain.transform.forward), Vector3.UnitY) > 0.2f);
    }
}

public class CameraObstructionTests
{
    /// <summary>A closed box model, its faces' normals pointing out.</summary>
    static Rendering.Mesh Block(Vector3 min, Vector3 max) => Blocks((min, max));

    /// <summary>Closed boxes in one model, overlapping where they are given so (as a tree's stacked cones do).</summary>
    static Rendering.Mesh Blocks(params (Vector3 min, Vector3 max)[] boxes)
    {
        // Vertices are not shared between triangles, so each face keeps its own flat normal and
        // the index list simply counts up.
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        foreach (var (min, max) in boxes) AddBlock(v, n, min, max);
        return new Rendering.Mesh { vertices = v.ToArray(), normals = n.ToArray(), triangles = Enumerable.Range(0, v.Count).ToArray() };
    }

    /// <summary>
    /// Adds six faces of two triangles each, 36 vertices per box, with c the centre and h the half
    /// size along each axis.
    /// </summary>
    static void AddBlock(List<Vector3> v, List<Vector3> n, Vector3 min, Vector3 max)
    {
        var c = (min + max) / 2;
        var h = (max - min) / 2;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            foreach (float sign in new[] { -1f, 1f })
            {
                var normal = axis * sign;
                // u must not be parallel to the normal, or the cross product below would be zero;
                // the faces along Y therefore take X instead.
                var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                // This makes u × w equal the normal, so the triangles' winding order agrees with
                // the stored normals on all six sides.
                var w = Vector3.Cross(normal, u);
                var f = c + normal * h;
                // a and b pick a corner, and h scales it per axis, which works because u and w lie
                // along the axes.
                Vector3 P(float a, float b) => f + (u * a + w * b) * h;
                v.AddRange([P(-1, -1), P(1, -1), P(1, 1), P(-1, -1), P(1, 1), P(-1, 1)]);
                for (int i = 0; i < 6; i++) n.Add(normal);
            }
    }

    [Fact]
    public void A_model_of_overlapping_parts_is_entered_at_its_first_outward_face_and_holds_what_any_part_holds()
    {
        // Two boxes overlapping over x 2..4, and a third apart beyond a gap.
        var model = Blocks((new Vector3(0, 0, 0), new Vector3(4, 2, 2)), (new Vector3(2, 0, 0), new Vector3(6, 2, 2)), (new Vector3(8, 0, 0), new Vector3(9, 2, 2)));
        foreach (var (x, inside) in new[] { (-1f, false), (1f, true), (3f, true), (5f, true), (7f, false), (8.5f, true), (10f, false) })
            Assert.True(ModelRay.Contains(model, new Vector3(x, 1, 1)) == inside, $"x {x}: inside {!inside}?");

        // From outside: the first face met. From inside the overlap: not its own faces but the next part's.
        foreach (var (from, to, entry) in new (float, float, float?)[] { (-2, 10, 2 / 12f), (12, -2, 3 / 14f), (3, 10, 5 / 7f), (5, 7.5f, null), (10, 12, null) })
        {
            // t is the fraction of the segment at the first face entered: from -2 to 10 the face
            // at 0 is 2/12 along. Starting at 3, inside two boxes, the exits at 4 and 6 do not
            // count and the box at 8 gives 5/7. A segment ending in the gap at 7.5 enters nothing.
            bool hit = ModelRay.Entry(model, new Vector3(from, 1, 1), new Vector3(to, 1, 1), out float t);
            Assert.Equal(entry != null, hit);
            if (entry is float e) Assert.Equal(e, t, 4);
        }
    }

    /// <summary>A tree-like solid: a thin trunk collider under a crown model much wider than it.</summary>
    static SceneObject Tree(Vector3 at)
    {
        var tree = SceneObject.Create("tree", at, Quaternion.Identity);
        // Must match the obstruction's layerMask, 1 << 9, or the tree would not be looked at.
        tree.layer = 9;
        tree.AddComponent<Rendering.MeshFilter>(f => f.sharedMesh = Block(new Vector3(-3, 0.5f, -3), new Vector3(3, 10, 3)));
        tree.AddComponent<Physics.CapsuleCollider>(c => { c.radius = 0.5f; c.height = 6; c.center = new Vector3(0, 3, 0); });
        return tree;
    }

    [Fact]
    public void A_crown_between_target_and_camera_pulls_the_camera_in_at_once_and_lets_it_out_slowly()
    {
        using var game = new HeadlessGame();
        var bike = SceneObject.Create("bike", Vector3.Zero, Quaternion.Identity);   // heading +z
        var o = SceneObject.Create("follow", Vector3.Zero, Quaternion.Identity);
        var cam = o.AddComponent<VirtualCamera>(c => { c.follow = bike.transform; c.offset = new Vector3(0, 3, -10); c.lookAhead = 0; });
        var obstruction = cam.obstruction = o.AddComponent<CameraObstruction>(b => b.layerMask = 1 << 9);
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        cam.SnapToTarget();
        // Beside the line back to the camera: the trunk misses it, the crown does not.
        var tree = Tree(new Vector3(2, 0, -9));
        // The trunk's collider spans x 1.5 to 2.5, but the crown's model spans x -1 to 5 and z -12
        // to -6. The unobstructed place of the camera, (0, 3, -10), is therefore inside the crown
        // and clear of the trunk, and a camera in front of it has z above -6.
        var trunk = tree.GetComponent<Physics.Collider>()!;
        var pivot = bike.transform.position + cam.lookAtOffset;
        float full = Vector3.Distance(pivot, new Vector3(0, 3, -10));

        // Without the obstruction the chase stands inside the crown.
        obstruction.enabled = false;
        game.Step(3);
        Assert.True(CameraObstruction.InsideModel(trunk, brain.transform.position));

        obstruction.enabled = true;
        game.Step();
        var p = brain.transform.position;
        Assert.False(CameraObstruction.InsideModel(trunk, p));
        Assert.True(p.Z > -6, $"in front of the crown, at z {p.Z:F2}");
        Assert.True(Vector3.Dot(brain.transform.forward, Vector3.Normalize(pivot - p)) > 0.99f, "still looking at the target");
        game.Step(30);
        Assert.True(Vector3.Distance(pivot, brain.transform.position) < 6.5f, "stays in while the crown is there");

        // The crown goes: the camera eases back out instead of jumping.
        tree.SetActive(false);
        var outward = new List<float>();
        // 150 frames give the slow return time to finish. The first frame must still be over 3 m
        // short of the full distance, and each later one no nearer than the one before, within
        // float noise.
        for (int i = 0; i < 150; i++)
        {
            game.Step();
            outward.Add(Vector3.Distance(pivot, brain.transform.position));
        }
        Assert.True(outward[0] < full - 3, $"one frame after: {outward[0]:F2} of {full:F2} m");
        Assert.True(outward.Zip(outward.Skip(1)).All(d => d.Second >= d.First - 1e-4f), "never back in without a reason");
        Assert.True(MathF.Abs(full - outward[^1]) < 0.05f, $"back out at {outward[^1]:F3} of {full:F3} m; pulled in {obstruction.pulledIn:F3}");
        Assert.Equal(0, obstruction.pulledIn, 1);
    }
}

/*
 * Runs the physics engine without a display and checks what game code can observe: poses,
 * velocities, trigger and contact reports, and query results. Each test opens a HeadlessGame
 * before it creates objects, advances it by a number of steps or a stretch of time, then asserts;
 * the game is disposed when the test ends. Asserts with no step between a change and its check
 * demand that the change act at once. The layer matrix and the trigger default for queries are
 * static, so the tests that change them restore them in a finally block. Bounds are wide where the
 * solver decides the result and tight where geometry does.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using static Hoverline.Engine.Tests.PhysicsFixtures;
// Inside Hoverline.Engine the bare name means the namespace.
using Phys = Hoverline.Engine.Physics.Physics;

namespace Hoverline.Engine.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void Box_resting_on_a_mesh_floor_stays_put()
    {
        using var g = new HeadlessGame();
        FlatFloor();
        // The box starts at its ideal resting height, half its size above the floor.
        var box = Box(new Vector3(0.3f, 0.5f, -0.7f), Vector3.One);
        // Settling gets a second of its own, so the first small sinking does not count as drift.
        g.RunSeconds(1f);
        var settled = box.transform.position;
        g.RunSeconds(5f);
        var drift = box.transform.position - settled;
        // The whole vector is measured, so sideways creep, sinking and rising all count against
        // the same centimetre.
        Assert.True(drift.Length() < 0.01f, $"drifted {drift.Length()} m");
        Assert.InRange(settled.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Falling_body_follows_gravity_and_writes_its_pose_back()
    {
        using var g = new HeadlessGame();
        var box = Box(new Vector3(0, 100, 0), Vector3.One);
        g.RunSeconds(1f);
        // One second of free fall: about 4.9 m and 9.81 m/s, whatever the step split.
        Assert.InRange(100f - box.transform.position.Y, 4.6f, 5.2f);
        // Stepping shifts the distance slightly: 0.02 s steps that update velocity before position
        // fall 0.5 · 9.81 · 1.02 = 5.0 m instead of 4.9 m, which the range above still admits.
        Assert.InRange(-box.velocity.Y, 9.6f, 10.0f);
        // Exact equality: the transform must receive the body's own position, not a value computed
        // separately.
        Assert.Equal(box.position, box.transform.position);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    public void Fast_body_and_a_mesh_wall(CollisionDetectionMode mode, bool expectTunnel)
    {
        using var g = new HeadlessGame();
        // A wall across z = 20, its front facing the ball coming from -z.
        var wallMesh = Grid(4, 5f, (_, _) => 0f);
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(-10, -10, 20);
        // Turning by -90 degrees about x takes the grid's up side (0,1,0) to (0,0,-1) and its z
        // edge to +y. With the corner at (-10,-10,20), the 20 m grid then covers -10 to 10 in both
        // x and y.
        wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        wall.AddComponent<MeshCollider>(c => c.sharedMesh = wallMesh);
        var ball = Ball(new Vector3(0, 0, 1.3f), 0.25f);
        ball.useGravity = false;
        ball.collisionDetectionMode = mode;
        // A step of 0.02 s would carry the ball 5 m, ten times its diameter. Testing only the end
        // positions of steps can miss the wall, while sweeping between them cannot skip it.
        ball.velocity = new Vector3(0, 0, 250);
        g.RunSeconds(0.5f);
        // Unhindered, the ball would be at about z = 126 by now, so the side of the wall its
        // centre is on tells the two outcomes apart.
        bool tunnelled = ball.transform.position.Z > 20f;
        Assert.Equal(expectTunnel, tunnelled);
    }

    [Fact]
    public void Force_at_a_position_turns_the_body_about_its_centre()
    {
        using var g = new HeadlessGame();
        var box = Box(new Vector3(0, 10, 0), Vector3.One);
        box.useGravity = false;
        // Without angular drag nothing damps the spin that is measured below.
        box.angularDrag = 0;
        g.Step(1);
        // Push +z at the +x side: torque r x F = (1,0,0) x (0,0,10) = (0,-10,0).
        box.AddForceAtPosition(new Vector3(0, 0, 10), box.worldCenterOfMass + Vector3.UnitX, ForceMode.Impulse);
        // A uniform unit cube of mass 1 has inertia 1/6, so the impulse alone would give -60
        // rad/s. Asking only for less than -1 checks the direction and leaves room for a speed
        // limit.
        Assert.True(box.angularVelocity.Y < -1f, $"angular velocity {box.angularVelocity}");
        // No step has run since the push, so an impulse must show in the velocity at once: 10 / 1
        // = 10 m/s.
        Assert.InRange(box.velocity.Z, 9.9f, 10.1f);
        var pushedAtCentre = Box(new Vector3(5, 10, 0), Vector3.One);
        pushedAtCentre.AddForceAtPosition(new Vector3(0, 0, 10), pushedAtCentre.worldCenterOfMass, ForceMode.Impulse);
        // The line of force passes through the centre of mass, so the lever arm and the torque are
        // zero.
        Assert.True(pushedAtCentre.angularVelocity.Length() < 1e-4f);
    }

    [Fact]
    public void Explosion_pushes_away_and_fades_with_distance()
    {
        using var g = new HeadlessGame();
        var near = Box(new Vector3(2, 0, 0), new Vector3(0.5f));
        var far = Box(new Vector3(-6, 0, 0), new Vector3(0.5f));
        // Its nearest side is at z = 11.75, beyond the blast radius of 10.
        var outside = Box(new Vector3(0, 0, 12), new Vector3(0.5f));
        foreach (var b in new[] { near, far, outside })
        {
            b.useGravity = false;
            // VelocityChange takes mass out of the result, and the zero before it adds no upward
            // lift.
            b.AddExplosionForce(500, Vector3.Zero, 10, 0, ForceMode.VelocityChange);
        }
        Assert.True(near.velocity.X > 0 && far.velocity.X < 0, $"near {near.velocity} far {far.velocity}");
        Assert.True(near.velocity.Length() > far.velocity.Length());
        // The push fades linearly with distance. Measured to the centre at 2 m it is 400, to the
        // nearest face at 1.75 m it is 412.5; the range accepts either way of measuring.
        Assert.InRange(near.velocity.Length(), 500 * (1 - 2f / 10) - 1, 500 * (1 - 1.75f / 10) + 1);
        Assert.Equal(Vector3.Zero, outside.velocity);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_what_is_in_the_way()
    {
        using var g = new HeadlessGame();
        var pusher = Box(new Vector3(0, 0.5f, 0), Vector3.One);
        pusher.isKinematic = true;
        // The ball's near side is at x = 0.7 and the pusher's face at 0.5, so they start 0.2 m
        // apart.
        var ball = Ball(new Vector3(1.2f, 0.5f, 0), 0.5f);
        ball.useGravity = false;
        g.Step(2);
        for (int i = 0; i < 30; i++)
        {
            // Small moves let the pusher meet the ball instead of jumping into it. The gap closes
            // after 4 of them, and all 30 add up to 1.5 m.
            pusher.transform.position += new Vector3(0.05f, 0, 0);
            g.Step(1);
        }
        Assert.Equal(1.5f, pusher.transform.position.X, 3);
        Assert.Equal(pusher.transform.position, pusher.position);
        // The pusher's face ends at x = 2, so a ball centre past 1.9 means it was carried along
        // from 1.2.
        Assert.True(ball.transform.position.X > 1.9f, $"ball at {ball.transform.position}");

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        pusher.MovePosition(new Vector3(1.5f, 0.5f, 3));
        pusher.MoveRotation(turn);
        Assert.Equal(1.5f, pusher.transform.position.X, 3);
        // MovePosition and MoveRotation are carried out by the simulation, so time must pass
        // before the pose is compared with the target.
        g.RunSeconds(0.05f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.5f, 3), pusher.transform.position) < 1e-3f, $"at {pusher.transform.position}");
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, pusher.transform.rotation)) > 0.99999f);
    }
}

public class PhysicsTriggerTests
{
    /// <summary>
    /// A bike at the origin with a 30 m trigger and a weightless body, and 4 m trigger cubes every
    /// 10 m along x. The markers have no body; the bike's is the one that makes the pairs report.
    /// Probes come back in marker order.
    /// </summary>
    static (SceneObject bike, SphereCollider sphere, PhysicsProbe bikeProbe, PhysicsProbe[] markerProbes) TrackScene(int markers)
    {
        var bike = new SceneObject("bike");
        var sphere = bike.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 30; });
        bike.AddComponent<Rigidbody>(r => r.useGravity = false);
        var bikeProbe = bike.AddComponent<PhysicsProbe>();
        var probes = new PhysicsProbe[markers];
        for (int i = 0; i < markers; i++)
        {
            var m = new SceneObject("marker" + i) { tag = "TrackMarker" };
            m.transform.position = new Vector3(i * 10f, 0, 0);
            m.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(4); });
            probes[i] = m.AddComponent<PhysicsProbe>();
        }
        return (bike, sphere, bikeProbe, probes);
    }

    [Fact]
    public void Shrinking_a_sphere_to_zero_reports_every_exit_and_growing_back_every_entry_on_both_objects()
    {
        using var g = new HeadlessGame();
        var (_, sphere, bikeProbe, markers) = TrackScene(5);
        // Marker 4 at x = 40 is outside the 30 m sphere (its box reaches x = 38).
        g.Step(3);
        // Marker 3 is the last one reached: its near face is at x = 28.
        Assert.Equal(4, bikeProbe.inside);
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, markers.Select(p => p.inside));

        // No step runs before the asserts, so the setter itself must deliver the exits, to the
        // bike and to the markers.
        sphere.radius = 0;
        Assert.Equal(0, bikeProbe.inside);
        Assert.All(markers, p => Assert.Equal(0, p.inside));
        g.Step(2);
        Assert.Equal(0, bikeProbe.inside);

        // Growing back is just as immediate. The steps afterwards must find these pairs already
        // known and not report them again.
        sphere.radius = 30;
        Assert.Equal(4, bikeProbe.inside);
        g.Step(3);
        // Exactly one entry and one exit per marker and side: no repeats from later steps.
        Assert.Equal(4, bikeProbe.inside);
        // Four entries, four exits and four entries again.
        Assert.Equal(12, bikeProbe.log.Count);
        // The fifth marker is left out because the sphere never reached it.
        Assert.All(markers.Take(4), p => Assert.Equal(new[] { "enter bike", "exit bike", "enter bike" }, p.log));
    }

    [Fact]
    public void Disabling_destroying_or_deactivating_reports_the_exit()
    {
        using var g = new HeadlessGame();
        var (bike, sphere, bikeProbe, markers) = TrackScene(3);
        g.Step(2);
        Assert.Equal(3, bikeProbe.inside);

        // Disabling a collider and deactivating its object both report the exit at once, with no
        // step between.
        markers[0].GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal(2, bikeProbe.inside);
        markers[1].gameObject.SetActive(false);
        Assert.Equal(1, bikeProbe.inside);
        SceneObject.Destroy(markers[2].gameObject);
        // Destruction is checked only after a step, unlike the two cases above.
        g.Step(1);
        Assert.Equal(0, bikeProbe.inside);

        markers[0].GetComponent<BoxCollider>()!.enabled = true;
        markers[1].gameObject.SetActive(true);
        g.Step(2);
        // Only two of the three come back, since the third marker was destroyed.
        Assert.Equal(2, bikeProbe.inside);
        // This time the bike's side goes away, and the markers must hear of it as well.
        sphere.enabled = false;
        Assert.Equal(0, bikeProbe.inside);
        Assert.Equal(0, markers[0].inside);
        Assert.Equal(0, markers[1].inside);
        _ = bike;
    }

    [Fact]
    public void Moving_through_a_trigger_enters_once_and_exits_once()
    {
        using var g = new HeadlessGame();
        var gate = new SceneObject("gate");
        gate.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(2, 2, 2); });
        var gateProbe = gate.AddComponent<PhysicsProbe>();
        var ball = Ball(new Vector3(0, 0, -5), 0.5f);
        ball.useGravity = false;
        // The gate spans z = -1 to 1 and the ball's radius is 0.5, so they touch from z = -1.5 to
        // 1.5, about 0.7 s to 1.3 s after the start. Three seconds leave the ball well clear.
        ball.velocity = new Vector3(0, 0, 5);
        g.RunSeconds(3);
        Assert.Equal(new[] { "enter ball", "exit ball" }, gateProbe.log);
    }

    [Fact]
    public void Trigger_on_a_child_reports_to_the_child_and_to_the_body_object()
    {
        using var g = new HeadlessGame();
        var bike = new SceneObject("bike");
        bike.AddComponent<Rigidbody>(r => r.useGravity = false);
        var bikeProbe = bike.AddComponent<PhysicsProbe>();
        // The checker has no body of its own, so its collider belongs to the Rigidbody on its
        // parent.
        var checker = new SceneObject("checker", bike.transform);
        var sphere = checker.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 5; });
        var checkerProbe = checker.AddComponent<PhysicsProbe>();
        var marker = new SceneObject("marker");
        marker.transform.position = new Vector3(3, 0, 0);
        marker.AddComponent<BoxCollider>(c => c.isTrigger = true);
        g.Step(2);
        Assert.Same(bike.GetComponent<Rigidbody>(), sphere.attachedRigidbody);
        // One overlap is reported twice, to the object holding the trigger and to the object
        // holding the body. Both logs name the marker.
        Assert.Equal(new[] { "enter marker" }, checkerProbe.log);
        Assert.Equal(new[] { "enter marker" }, bikeProbe.log);
        // The body carries its child trigger away.
        bike.GetComponent<Rigidbody>()!.velocity = new Vector3(-20, 0, 0);
        // At 20 m/s the bike ends near x = -20, about 23 m from the marker and far outside the 5 m
        // sphere.
        g.RunSeconds(1f);
        Assert.Equal(new[] { "enter marker", "exit marker" }, checkerProbe.log);
    }

    [Fact]
    public void Fixed_triggers_see_every_collider_of_a_body_however_far_it_reaches_and_in_their_own_order()
    {
        using var g = new HeadlessGame();
        // A long body: its own sphere at the origin, a child box 60 m out along x.
        var train = new SceneObject("train");
        train.AddComponent<SphereCollider>(c => c.radius = 1);
        train.AddComponent<Rigidbody>(r => r.useGravity = false);
        var tail = new SceneObject("tail", train.transform);
        tail.transform.localPosition = new Vector3(60, 0, 0);
        tail.AddComponent<BoxCollider>(c => c.size = new Vector3(2));
        // Two bodies elsewhere, one with no collider at all, do not disturb the others.
        new SceneObject("bare").AddComponent<Rigidbody>(r => r.useGravity = false);
        Ball(new Vector3(0, 500, 0), 1).useGravity = false;
        // Made after the train but lying before it along x: reports still follow the bodies' order.
        Ball(new Vector3(-1.5f, 0, 0), 0.4f).useGravity = false;
        // The gates are made out of order along x on purpose for the order check. Gate 30 lies
        // between the two ends of the train, so an overlap test against the body's overall extent
        // would wrongly include it.
        var gates = new[] { 60f, 0f, 30f }.Select(x =>
        {
            var gate = new SceneObject("gate " + x);
            gate.transform.position = new Vector3(x, 0, 0);
            gate.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(4); });
            return gate.AddComponent<PhysicsProbe>();
        }).ToArray();
        var order = new List<string>();
        // The gates share one list, so it records the sequence of reports across all of them.
        foreach (var p in gates) p.gameObject.AddComponent<TriggerOrder>(o => { o.order = order; });
        g.Step(2);
        // The name is that of the child holding the collider, not of the train's body.
        Assert.Equal(new[] { "enter tail" }, gates[0].log);
        Assert.Equal(new[] { "enter train", "enter ball" }, gates[1].log);
        Assert.Empty(gates[2].log);
        // Gate 60 was made first and so reports first. Gate 0 appears twice, once for the train
        // and once for the ball, and position along x plays no part.
        Assert.Equal(new[] { "gate 60", "gate 0", "gate 0" }, order);
    }

    sealed class TriggerOrder : Component
    {
        public List<string> order = new();
        /// <summary>
        /// Adds the name of the object receiving the report, not of the one that entered.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => order.Add(name);
    }

    // A trigger at the origin and a small body (ball of radius 0.25 or cube of 0.5, nearest side at x - 0.25) just inside or outside it.
    [Theory]
    [InlineData("sphere", "ball", 1.2f, 0f, true)]
    [InlineData("sphere", "ball", 1.3f, 0f, false)]
    [InlineData("sphere", "cube", 1.2f, 0f, true)]
    [InlineData("sphere", "cube", 1.3f, 0f, false)]
    [InlineData("turned box", "ball", 1.6f, 0f, true)]
    [InlineData("turned box", "ball", 1.72f, 0f, false)]
    [InlineData("turned box", "cube", 1.6f, 0f, true)]
    [InlineData("turned box", "cube", 1.72f, 0f, false)]
    [InlineData("capsule", "ball", 1.7f, 0f, true)]
    [InlineData("capsule", "ball", 1.8f, 0f, false)]
    [InlineData("capsule", "ball", 0f, 0.7f, true)]
    [InlineData("capsule", "ball", 0f, 0.8f, false)]
    [InlineData("capsule", "cube", 1.7f, 0f, true)]
    [InlineData("capsule", "cube", 1.8f, 0f, false)]
    public void Trigger_overlap_is_exact_for_each_shape_pair(string trigger, string body, float x, float y, bool inside)
    {
        // Limits are the trigger's reach plus 0.25. The sphere gives 1.25. The 2 m box turned 45
        // degrees points an edge along x at 1.414, giving 1.664. The capsule reaches 1.5 along x
        // and 0.5 along y, giving 1.75 and 0.75. Each case lies a little to one side of its limit.
        using var g = new HeadlessGame();
        var t = new SceneObject("trigger");
        switch (trigger)
        {
            case "sphere": t.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 1; }); break;
            case "turned box":
                // Unturned, this box would reach only x = 1, and the case at 1.6 would lie
                // outside.
                t.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                t.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(2); });
                break;
            // Direction 0 lays the capsule along x. The height of 3 includes both round caps.
            default: t.AddComponent<CapsuleCollider>(c => { c.isTrigger = true; c.radius = 0.5f; c.height = 3; c.direction = 0; }); break;
        }
        var probe = t.AddComponent<PhysicsProbe>();
        var b = body == "ball" ? Ball(new Vector3(x, y, 0), 0.25f) : Box(new Vector3(x, y, 0), new Vector3(0.5f));
        b.useGravity = false;
        g.Step(2);
        Assert.Equal(inside ? 1 : 0, probe.inside);
        // The same answer from an overlap query with the body's shape.
        var found = body == "ball"
            ? Phys.OverlapSphere(new Vector3(x, y, 0), 0.25f)
            : Phys.OverlapBox(new Vector3(x, y, 0), new Vector3(0.25f), Quaternion.Identity);
        // OverlapBox takes half extents, so its 0.25 matches the full size of 0.5 given to Box.
        // The body lies in the queried region too, so the trigger is picked out by its object.
        Assert.Equal(inside, found.Any(c => c.gameObject == t));
    }

    [Fact]
    public void Static_triggers_without_bodies_do_not_report_each_other()
    {
        using var g = new HeadlessGame();
        var a = new SceneObject("a");
        a.AddComponent<SphereCollider>(c => c.isTrigger = true);
        var probe = a.AddComponent<PhysicsProbe>();
        var b = new SceneObject("b");
        // A solid box at the same spot as the trigger. They overlap fully, so only the lack of a
        // Rigidbody on both sides can keep the log empty.
        b.AddComponent<BoxCollider>();
        g.Step(3);
        Assert.Empty(probe.log);
    }
}

public class PhysicsContactTests
{
    [Fact]
    public void Contacts_report_enter_stay_and_exit_on_both_sides()
    {
        using var g = new HeadlessGame();
        var floor = FlatFloor();
        var floorProbe = floor.gameObject.AddComponent<PhysicsProbe>();
        // The box's underside is 1 m above the floor, a fall of about 0.45 s, which leaves roughly
        // a second of resting contact.
        var box = Box(new Vector3(0, 1.5f, 0), Vector3.One);
        var boxProbe = box.gameObject.AddComponent<PhysicsProbe>();
        g.RunSeconds(1.5f);
        // One entry for the pair, however many contact points the box has and even if it settles
        // for a while.
        Assert.Equal(1, boxProbe.collisionEnters);
        Assert.Equal(1, floorProbe.collisionEnters);
        Assert.True(boxProbe.collisionStays > 10);
        var hit = boxProbe.lastCollision!;
        Assert.Same(floor, hit.collider);
        Assert.True(hit.contactCount > 0);
        // The box's normals point from the floor up into the box.
        Assert.All(hit.contacts, c => Assert.True(c.normal.Y > 0.9f, $"normal {c.normal}"));
        // The same contact seen from the floor has its normals turned round, so they point down
        // out of the box.
        Assert.All(floorProbe.lastCollision!.contacts, c => Assert.True(c.normal.Y < -0.9f));
        Assert.Same(box, floorProbe.lastCollision.rigidbody);

        // Writing the transform of a dynamic body teleports it. Three steps are too few to fall
        // the 4.5 m back, so the contact must end on both sides.
        box.transform.position = new Vector3(0, 5, 0);
        g.Step(3);
        Assert.Equal(1, boxProbe.collisionExits);
        Assert.Equal(1, floorProbe.collisionExits);

        // Landing again, then the box goes away: the floor hears the contact end.
        g.RunSeconds(1.5f);
        // That fall takes just under a second, so 1.5 s is enough to land once more.
        Assert.Equal(2, floorProbe.collisionEnters);
        SceneObject.Destroy(box.gameObject);
        g.Step(1);
        // The box is gone and cannot report, so the engine must tell the surviving side by itself.
        Assert.Equal(2, floorProbe.collisionExits);
    }

    [Fact]
    public void Fast_hit_reports_the_closing_speed_of_the_first_touch()
    {
        using var g = new HeadlessGame();
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 0, 30);
        wall.AddComponent<BoxCollider>(c => c.size = new Vector3(10, 10, 4));
        var wallProbe = wall.AddComponent<PhysicsProbe>();
        // A trigger elsewhere in the scene keeps its own bookkeeping busy in every step.
        var gate = new SceneObject("gate");
        gate.transform.position = new Vector3(50, 0, 0);
        gate.AddComponent<SphereCollider>(c => { c.radius = 2; c.isTrigger = true; });
        Box(new Vector3(50, 0, 0), Vector3.One).useGravity = false;
        // The sled's front is at z = 1 and the wall's face at z = 28, so the touch comes after 27
        // m, about 0.11 s.
        var sled = Box(new Vector3(0, 0, 0), new Vector3(1, 1, 2));
        sled.useGravity = false;
        sled.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var probe = sled.gameObject.AddComponent<PhysicsProbe>();
        sled.velocity = new Vector3(0, 0, 250);
        float firstSpeed = -1;
        // Stepping one at a time and stopping at the first touch reads that contact before later
        // steps can replace it. The negative start value means no contact yet, and 50 steps bound
        // the wait.
        for (int i = 0; i < 50 && firstSpeed < 0; i++)
        {
            g.Step(1);
            if (probe.collisionEnters > 0) firstSpeed = probe.lastCollision!.relativeVelocity.Length();
        }
        Assert.True(firstSpeed > 0, $"no contact, sled at {sled.transform.position} v {sled.velocity} enters {probe.collisionEnters} stays {probe.collisionStays} wall {wallProbe.collisionEnters}");
        // The reported speed must be the approach speed before the collision is resolved. Read
        // afterwards, it would be near zero.
        Assert.InRange(firstSpeed, 240f, 260f);
        Assert.Same(wall, probe.lastCollision!.gameObject);
        Assert.Equal(1, wallProbe.collisionEnters);
        // The sled's centre must still be in front of the wall's centre, so it did not pass
        // through.
        Assert.True(sled.transform.position.Z < 30f, $"sled at {sled.transform.position}");
    }

    [Fact]
    public void Layers_that_ignore_each_other_never_touch()
    {
        using var g = new HeadlessGame();
        try
        {
            Phys.IgnoreLayerCollision(9, 10);
            // Set as (9, 10) and read as (10, 9): the order of the layers does not matter.
            Assert.True(Phys.GetIgnoreLayerCollision(10, 9));
            var floorObject = new SceneObject("ground") { layer = 9 };
            floorObject.AddComponent<BoxCollider>(c => c.size = new Vector3(20, 1, 20));
            var ghost = Box(new Vector3(0, 2, 0), Vector3.One, layer: 10);
            // On layer 0, so it shows that the ground does stop a body whose layer is not ignored.
            var solid = Box(new Vector3(5, 2, 0), Vector3.One, layer: 0);
            g.RunSeconds(1.5f);
            // Free fall for 1.5 s covers about 11 m, so the ghost is far below the ground by now.
            Assert.True(ghost.transform.position.Y < -2f, $"ghost at {ghost.transform.position}");
            // The ground's top is at 0.5, so a unit box rests with its centre at 1.
            Assert.InRange(solid.transform.position.Y, 0.9f, 1.1f);

            // Changing a layer at run time takes effect too.
            solid.gameObject.layer = 10;
            // The box was already resting on the ground, so the existing contact must be dropped
            // too, not just new ones refused.
            g.RunSeconds(1f);
            Assert.True(solid.transform.position.Y < 0f, $"solid at {solid.transform.position}");
        }
        finally
        {
            // The setting is static and would outlast this game. The finally block restores it
            // even when an assert fails.
            Phys.IgnoreLayerCollision(9, 10, false);
        }
    }
}

public class PhysicsQueryTests
{
    [Fact]
    public void Ray_on_a_slanted_mesh_returns_the_exact_height()
    {
        using var g = new HeadlessGame();
        // A bumpy slope, far from the origin like a distant terrain chunk.
        static float H(float x, float z) => 0.37f * x - 0.21f * z + 3f * MathF.Sin(x * 0.1f);
        var offset = new Vector3(4000, 12, -3000);
        var mesh = Grid(20, 3f, H);
        Floor(mesh, offset);
        // A fixed seed repeats the same rays in each run, so a failure can be reproduced.
        var rnd = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            // Half the rays go straight down grid lines and through vertices.
            float x = i % 2 == 0 ? (float)(rnd.NextDouble() * 59 + 0.5) : (i % 20) * 3f;
            // Even rays land at random between 0.5 and 59.5, inside the 60 m mesh. Odd rays hit
            // vertices: i = 47 gives x = 21, z = 6. For i below 20 they lie on the mesh's edge z =
            // 0, which must count as a hit.
            float z = i % 2 == 0 ? (float)(rnd.NextDouble() * 59 + 0.5) : (i / 20 % 20) * 3f;
            var origin = offset + new Vector3(x, 500, z);
            Assert.True(Phys.Raycast(origin, -Vector3.UnitY, out var hit, 1000f), $"missed at {x},{z}");
            // The exact height under the ray as it is in floats, far from the origin.
            double exact = ExactHeight(mesh, hit.triangleIndex, (double)origin.X - offset.X, (double)origin.Z - offset.Z) + offset.Y;
            Assert.True(Math.Abs(hit.point.Y - exact) < 1e-4, $"at {x},{z}: {hit.point.Y} vs {exact}");
            Assert.Equal(500f - (hit.point.Y - offset.Y), hit.distance, 3);
            // The slope is at most 0.67 along x and 0.21 along z, which keeps the normal's y above
            // 0.8. A value below 0.5 would mean a wrong or flipped normal.
            Assert.True(hit.normal.Y > 0.5f);
        }
    }

    /// <summary>
    /// Height of the hit triangle's plane at a local x and z, from the normal u x v. The triangle
    /// must not be vertical, or ny is zero; grid triangles never are. For corners (0,0,0), (0,0,1),
    /// (1,1,1) the normal is (-1,1,0), and x = 0.5 gives 0.5. It does not check that the point lies
    /// within the triangle.
    /// </summary>
    static double ExactHeight(Hoverline.Engine.Rendering.Mesh m, int tri, double x, double z)
    {
        var a = m.vertices[m.triangles[3 * tri]];
        var b = m.vertices[m.triangles[3 * tri + 1]];
        var c = m.vertices[m.triangles[3 * tri + 2]];
        // Plane through the triangle, solved for y.
        double ux = b.X - a.X, uy = b.Y - a.Y, uz = b.Z - a.Z, vx = c.X - a.X, vy = c.Y - a.Y, vz = c.Z - a.Z;
        double nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        return a.Y - (nx * (x - a.X) + nz * (z - a.Z)) / ny;
    }

    [Fact]
    public void Layer_mask_and_trigger_filtering()
    {
        using var g = new HeadlessGame();
        var terrain = FlatFloor();
        terrain.gameObject.layer = 13;
        var crate = new SceneObject("crate");
        crate.transform.position = new Vector3(0, 2, 0);
        crate.AddComponent<BoxCollider>();
        var zone = new SceneObject("zone");
        zone.transform.position = new Vector3(0, 5, 0);
        zone.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 1; });
        // Going down from y = 10 the ray meets the zone at 6, the crate at 2.5 and the floor at 0,
        // so the distances are 4, 7.5 and 10.
        var from = new Vector3(0, 10, 0);

        Assert.True(Phys.Raycast(from, -Vector3.UnitY, out var hit));
        Assert.Equal("zone", hit.collider.name);
        Assert.Equal(4f, hit.distance, 3);
        Assert.True(Phys.Raycast(from, -Vector3.UnitY, out hit, 100, Phys.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("crate", hit.collider.name);
        Assert.Equal(7.5f, hit.distance, 3);
        // 8192 is 1 << 13, the terrain's layer alone, so the zone and the crate above it are
        // passed over.
        Assert.True(Phys.Raycast(from, -Vector3.UnitY, out hit, 100, 8192));
        Assert.Same(terrain, hit.collider);
        Assert.Equal(10f, hit.distance, 4);
        // The floor is 10 m away, just beyond this ray's length.
        Assert.False(Phys.Raycast(from, -Vector3.UnitY, 9.5f, 8192));
        Assert.False(Phys.Raycast(from, -Vector3.UnitY, 100, 1 << 5));

        Phys.queriesHitTriggers = false;
        try
        {
            Assert.True(Phys.Raycast(from, -Vector3.UnitY, out hit));
            Assert.Equal("crate", hit.collider.name);
            // An explicit choice in the call overrides the static default.
            Assert.True(Phys.Raycast(from, -Vector3.UnitY, out hit, 100, Phys.AllLayers, QueryTriggerInteraction.Collide));
            Assert.Equal("zone", hit.collider.name);
        }
        finally
        {
            // Static like the layer matrix, so it is restored even when an assert fails.
            Phys.queriesHitTriggers = true;
        }

        // A ray from inside a collider passes out of it unseen (the bike sits inside its own big trigger).
        Assert.True(Phys.Raycast(new Vector3(0, 5.2f, 0), -Vector3.UnitY, out hit));
        Assert.Equal("crate", hit.collider.name);
        // Solid colliders behave the same way: this ray starts within the crate, which spans 1.5
        // to 2.5.
        Assert.True(Phys.Raycast(new Vector3(0, 2.2f, 0), -Vector3.UnitY, out hit));
        Assert.Same(terrain, hit.collider);

        var all = Phys.RaycastAll(from, -Vector3.UnitY, 100);
        // Hits come nearest first, and the trigger is among them.
        Assert.Equal(new[] { "zone", "crate", "floor" }, all.Select(h => h.collider.name));
        // The sphere spans y = 2.3 to 4.7, just reaching the crate's top at 2.5 and the zone's
        // bottom at 4. The names are sorted because an overlap promises no order here.
        var near = Phys.OverlapSphere(new Vector3(0, 3.5f, 0), 1.2f);
        Assert.Equal(new[] { "crate", "zone" }, near.Select(c => c.name).Order());
        Assert.Equal(new[] { "floor" }, Phys.OverlapSphere(new Vector3(3, 0.2f, 3), 0.5f).Select(c => c.name));
        // The centre is 0.6 above the surface, more than the radius of 0.5, so nearness alone does
        // not count.
        Assert.Empty(Phys.OverlapSphere(new Vector3(3, 0.6f, 3), 0.5f));
    }

    [Fact]
    public void Swapping_or_clearing_the_mesh_takes_effect_at_once()
    {
        using var g = new HeadlessGame();
        var floor = FlatFloor();
        var from = new Vector3(1, 10, 1);
        Assert.True(Phys.Raycast(from, -Vector3.UnitY, out var hit, 100));
        Assert.Equal(0f, hit.point.Y, 4);
        // No step runs between the swap and the ray, so the query must already see the new mesh.
        floor.sharedMesh = Grid(4, 10f, (_, _) => 2f);
        Assert.True(Phys.Raycast(from, -Vector3.UnitY, out hit, 100));
        Assert.Equal(2f, hit.point.Y, 4);
        // With no mesh the collider remains on the object but has nothing to hit.
        floor.sharedMesh = null;
        Assert.False(Phys.Raycast(from, -Vector3.UnitY, 100));
    }
}

public class PhysicsShapeTests
{
    [Theory]
    [InlineData(0, 3f, 1f, 1f)]
    [InlineData(1, 1f, 3f, 1f)]
    [InlineData(2, 1f, 1f, 3f)]
    public void Capsule_lies_along_its_direction(int direction, float x, float y, float z)
    {
        using var g = new HeadlessGame();
        var o = new SceneObject("capsule");
        // The height covers the caps: 2 m of straight side plus 0.5 m at each end make 3 m.
        var c = o.AddComponent<CapsuleCollider>(k => { k.radius = 0.5f; k.height = 3f; k.direction = direction; });
        Assert.True(Vector3.Distance(new Vector3(x, y, z), c.bounds.size) < 0.02f, $"size {c.bounds.size}");
        // A ray along the axis meets the cap at half the height.
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Assert.True(Phys.Raycast(axis * 10, -axis, out var hit));
        // The cap's tip is 1.5 m from the centre, so a ray from 10 m travels 8.5 m.
        Assert.Equal(8.5f, hit.distance, 2);
    }

    [Fact]
    public void Child_colliders_move_with_their_body_and_turn_static_without_it()
    {
        using var g = new HeadlessGame();
        var root = new SceneObject("bike");
        root.transform.position = new Vector3(0, 50, 0);
        var rb = root.AddComponent<Rigidbody>(r => r.useGravity = false);
        var nose = new SceneObject("nose", root.transform);
        nose.transform.localPosition = new Vector3(0, 0, 2);
        var box = nose.AddComponent<BoxCollider>();
        Assert.Same(rb, box.attachedRigidbody);
        // The centre of mass follows the only collider until set.
        Assert.Equal(new Vector3(0, 0, 2), rb.centerOfMass);
        // Moves the centre of mass back to the root and ends its following of the collider.
        rb.centerOfMass = Vector3.Zero;
        rb.velocity = new Vector3(10, 0, 0);
        g.RunSeconds(1f);
        Assert.InRange(nose.transform.position.X, 9.5f, 10.5f);
        // The ray starts 10 m above the bike and aims at z = 2, where only the child box is, so a
        // hit shows that the child's shape travelled with the body.
        Assert.True(Phys.Raycast(new Vector3(nose.transform.position.X, 60, 2), -Vector3.UnitY, out var hit, 20));
        Assert.Same(box, hit.collider);
        Assert.Same(rb, hit.rigidbody);

        // Swinging the child out within the body moves its shape too.
        nose.transform.localPosition = new Vector3(0, 0, 4);
        g.Step(2);
        Assert.True(Phys.Raycast(new Vector3(nose.transform.position.X, 60, 4), -Vector3.UnitY, out hit, 20));
        Assert.Same(box, hit.collider);
        // The box now spans z = 3.5 to 4.5, and nothing may remain at its old place.
        Assert.False(Phys.Raycast(new Vector3(nose.transform.position.X, 60, 2), -Vector3.UnitY, 20));

        // Removes only the body component; the objects and the child's collider stay.
        SceneObject.Destroy(rb);
        g.Step(1);
        Assert.Null(box.attachedRigidbody);
        var x = nose.transform.position.X;
        g.RunSeconds(0.5f);
        // The body was moving at 10 m/s, so an exactly unchanged position shows that nothing
        // drives the object any more.
        Assert.Equal(x, nose.transform.position.X);
        Assert.True(Phys.Raycast(new Vector3(x, 60, 4), -Vector3.UnitY, 20));
    }

    [Fact]
    public void Static_colliders_follow_their_transform()
    {
        using var g = new HeadlessGame();
        var o = new SceneObject("pillar");
        o.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 10, 1));
        var floor = FlatFloor(5f);
        // Both are moved after their colliders were made, so the colliders must pick up the new
        // pose in the step below.
        o.transform.position = new Vector3(30, 0, 0);
        floor.transform.position = new Vector3(95, 3, 95);
        g.Step(1);
        // Pillar and floor both covered the origin before, so a hit here would be a shape left
        // behind.
        Assert.False(Phys.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 40));
        Assert.True(Phys.Raycast(new Vector3(30, 20, 0), -Vector3.UnitY, out var hit, 40));
        Assert.Equal(15f, hit.distance, 3);
        // A floor's position is its corner, so this 10 m floor now covers 95 to 105 in x and z.
        Assert.True(Phys.Raycast(new Vector3(101, 20, 101), -Vector3.UnitY, out hit, 40));
        Assert.Equal(3f, hit.point.Y, 4);
    }

    [Fact]
    public void Sphere_cast_and_box_overlap()
    {
        using var g = new HeadlessGame();
        FlatFloor();
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 1, 10);
        wall.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
        Assert.True(Phys.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var hit, 50));
        Assert.Equal("wall", hit.collider.name);
        // The distance is how far the centre travels: the wall's face is at z = 9.5, and the
        // sphere stops one radius short of it. The hit point lies on the face itself.
        Assert.Equal(9f, hit.distance, 2);
        Assert.True(hit.normal.Z < -0.99f, $"normal {hit.normal}");
        Assert.Equal(9.5f, hit.point.Z, 2);
        // Triggers are swept only when asked.
        var zone = new SceneObject("zone");
        zone.transform.position = new Vector3(0, 1, 5);
        zone.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 1; });
        Assert.True(Phys.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out hit, 50, Phys.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("zone", hit.collider.name);
        // The zone's near side is at z = 4, less the sphere's radius of 0.5.
        Assert.Equal(3.5f, hit.distance, 2);
        Assert.True(Phys.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out hit, 50, Phys.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", hit.collider.name);
        // Down onto the floor from above.
        Assert.True(Phys.SphereCast(new Vector3(3, 5, 3), 1f, -Vector3.UnitY, out hit, 50));
        Assert.Equal(4f, hit.distance, 2);

        // Unturned, the box ends at z = 8.95, short of the wall's face at 9.5. Turned, its left
        // end swings to about x = 1.75, z = 9.75, inside the wall, which reaches x = 2.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A thin box turned 45 degrees reaches the wall's corner region only when turned.
        Assert.DoesNotContain(Phys.OverlapBox(new Vector3(2.6f, 1, 8.9f), new Vector3(1.2f, 0.2f, 0.05f), Quaternion.Identity), c => c.name == "wall");
        Assert.Contains(Phys.OverlapBox(new Vector3(2.6f, 1, 8.9f), new Vector3(1.2f, 0.2f, 0.05f), turned), c => c.name == "wall");
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        using var g = new HeadlessGame();
        FlatFloor();
        var trigger = new SceneObject("zone");
        trigger.AddComponent<SphereCollider>(c => c.isTrigger = true);
        var buffer = new Collider[8];
        g.Step(2);
        // One call of each query before measuring takes any one-time allocation out of the count.
        Phys.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out _, 10, 8192);
        Phys.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer);
        // Counts this thread only, so allocations on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        for (int i = 0; i < 1000; i++)
        {
            if (Phys.Raycast(new Vector3(i * 0.01f, 5, 1), -Vector3.UnitY, out var hit, 10)) hits++;
            hits += Phys.OverlapSphereNonAlloc(new Vector3(0, 0.2f, 0), 1f, buffer);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each round gives one ray hit and two overlaps, the floor and the zone: 3 x 1000. This
        // also shows that the measured queries did real work.
        Assert.Equal(3000, hits);
    }
}

public class PhysicsTerrainTests
{
    [Fact]
    public void Body_skimming_fast_over_a_long_mesh_never_drops_through()
    {
        using var g = new HeadlessGame();
        // Three chunks in a row, gently rolling; the sled crosses all of them at 60 m/s.
        for (int i = 0; i < 3; i++)
        {
            float ox = i * 90f;
            // Heights are taken at x + ox, so adjoining chunks meet without a step at x = 90 and
            // 180.
            Floor(Grid(30, 3f, (x, z) => 2f * MathF.Sin((x + ox) * 0.05f)), new Vector3(ox, 0, -45));
        }
        var sled = Ball(new Vector3(2, 3, 0), 0.4f, 50);
        sled.velocity = new Vector3(60, 0, 0);
        sled.collisionDetectionMode = CollisionDetectionMode.Continuous;
        float lowest = float.MaxValue;
        // Stops just before the row ends at x = 270, where the ball would run off the mesh. The
        // step limit ends the loop if the ball gets stuck.
        for (int i = 0; i < 400 && sled.transform.position.X < 265; i++)
        {
            g.Step(1);
            var p = sled.transform.position;
            // The sine stands in for the mesh: over 3 m its flat segments differ from it by less
            // than 0.006 m.
            float ground = 2f * MathF.Sin(p.X * 0.05f);
            lowest = MathF.Min(lowest, p.Y - ground);
        }
        // Past 200 the ball has crossed both seams and is on the third chunk, so no edge between
        // triangles has stopped it.
        Assert.True(sled.transform.position.X > 200, $"sled stopped at {sled.transform.position}");
        // The centre never comes closer to the surface than the radius allows (less a little penetration).
        Assert.True(lowest > 0.3f, $"centre came within {lowest} m of the surface");
    }

    [Fact]
    public void Raising_the_mesh_under_a_resting_body_lifts_it()
    {
        using var g = new HeadlessGame();
        var floor = FlatFloor(10f);
        var box = Box(new Vector3(0, 0.5f, 0), Vector3.One);
        // A long rest, so the body may have gone to sleep; changing the mesh must still act on it.
        g.RunSeconds(3f);
        Assert.InRange(box.transform.position.Y, 0.4f, 0.55f);
        floor.sharedMesh = Grid(8, 2.5f, (_, _) => 0.3f);
        g.RunSeconds(1f);
        // The new surface at 0.3 plus half the box's size puts the centre at 0.8.
        Assert.InRange(box.transform.position.Y, 0.7f, 0.85f);
        floor.sharedMesh = null;
        g.RunSeconds(1f);
        // Without support a second of fall covers about 4.9 m, so staying up would mean the old
        // mesh or contact lived on.
        Assert.True(box.transform.position.Y < -1f);
    }
}

public class PhysicsForceTests
{
    // Mass 4, one step of 0.02 s: what each mode does to a body at rest.
    [Theory]
    [InlineData(ForceMode.Force, 8f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 8f, 0.16f)]
    [InlineData(ForceMode.Impulse, 8f, 2f)]
    [InlineData(ForceMode.VelocityChange, 8f, 8f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float amount, float expectedSpeed)
    {
        // Force gives 8 / 4 · 0.02 = 0.04 and Acceleration 8 · 0.02 = 0.16. Impulse gives 8 / 4 =
        // 2, and VelocityChange 8 as it is.
        using var g = new HeadlessGame(0.02f);
        var box = Box(new Vector3(0, 10, 0), Vector3.One, mass: 4);
        box.useGravity = false;
        g.Step(1);
        box.AddForce(new Vector3(amount, 0, 0), mode);
        // A zero torque must leave the motion unchanged.
        box.AddRelativeTorque(Vector3.Zero);
        // The step length enters only for Force and Acceleration, so exactly one step must run
        // before the speed is read.
        g.Step(1);
        Assert.Equal(expectedSpeed, box.velocity.X, 4);
    }

    [Fact]
    public void Frozen_rotation_and_drag()
    {
        using var g = new HeadlessGame(0.02f);
        var box = Box(new Vector3(0, 10, 0), Vector3.One);
        box.useGravity = false;
        box.freezeRotation = true;
        box.drag = 1f;
        g.Step(1);
        // The off-centre push would spin a free box, so zero spin afterwards shows that the freeze
        // holds.
        box.AddForceAtPosition(new Vector3(0, 0, 50), box.worldCenterOfMass + Vector3.UnitX, ForceMode.Impulse);
        // Read before any step, so drag has not yet reduced it.
        float v0 = box.velocity.Z;
        // Fifty steps of 0.02 s make one second. Losing 2 % a step leaves 0.98^50 = 0.364, close
        // to 1/e = 0.368.
        g.Step(50);
        Assert.Equal(Vector3.Zero, box.angularVelocity);
        // Linear drag 1/s over one second of steps leaves about 1/e.
        Assert.InRange(box.velocity.Z / v0, 0.33f, 0.39f);
        Assert.True(box.freezeRotation);
        // The flag and the constraints are two views of one setting.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, box.constraints);
    }

    [Fact]
    public void Point_velocity_and_sleep()
    {
        using var g = new HeadlessGame(0.02f);
        var box = Box(new Vector3(0, 10, 0), Vector3.One);
        box.useGravity = false;
        box.angularDrag = 0;
        g.Step(1);
        box.angularVelocity = new Vector3(0, 2, 0);
        var p = box.worldCenterOfMass + new Vector3(1, 0, 0);
        // w x r = (0,2,0) x (1,0,0) = (0,0,-2)
        Assert.Equal(new Vector3(0, 0, -2), box.GetPointVelocity(p));
        box.Sleep();
        // The simulation puts bodies to sleep within the next couple of steps.
        g.Step(3);
        Assert.True(box.IsSleeping());
        Assert.Equal(Vector3.Zero, box.velocity);
        box.WakeUp();
        // The body is woken first, then pushed. With no gravity, the 1 m/s must survive the step.
        box.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        g.Step(1);
        Assert.False(box.IsSleeping());
        Assert.Equal(1f, box.velocity.X, 4);
    }
}

public class PhysicsHoverTests
{
    /// <summary>A spring-damper engine: ray down onto the terrain layer, push up at the engine point.</summary>
    sealed class Engine : Component
    {
        /// <summary>
        /// Set in the AddComponent callback, so it is in place before the first fixed update.
        /// </summary>
        public Rigidbody body = null!;
        public float height = 1.5f;
        /// <summary>
        /// The error at the last step with ground contact, kept so the damper can measure its rate
        /// of change.
        /// </summary>
        float lastError;
        public bool contact;

        protected internal override void OnFixedUpdate()
        {
            // Starting 10 m up lets the ray find the ground from above even when the engine has
            // sunk below it.
            var origin = transform.position + Vector3.UnitY * 10f;
            // The mask keeps the ray to layer 13, so it passes the bike's own box. It reaches 11.5
            // m below the engine.
            contact = Phys.Raycast(origin, -Vector3.UnitY, out var hit, height + 20f, 8192);
            if (!contact) return;
            // Taking off the 10 m head start gives the engine's height above ground. A distance of
            // 11.2 means 1.2 m, an error of 0.3 and a spring force of 120.
            float error = height - (hit.distance - 10f);
            // The second term damps: it grows with the speed at which the error changes. Above the
            // target height the error is negative and the spring pulls down.
            float force = 400f * error + 60f * (error - lastError) / Time.fixedDeltaTime;
            lastError = error;
            // Each engine carries a quarter of the weight, 49.05 N for 20 kg, so the body can rest
            // at zero error. Pushing at the engine's own point also turns the body, which evens
            // out a tilt.
            body.AddForceAtPosition(Vector3.UnitY * (body.mass * 9.81f / 4f + force), transform.position);
        }
    }

    [Fact]
    public void Four_engines_hold_a_body_level_at_their_height_over_slanted_terrain()
    {
        using var g = new HeadlessGame();
        // The 60 m grid starts at x = -30, so in world terms the ground is at 0.1 · (x + 30),
        // about 3 under the bike.
        Floor(Grid(20, 3f, (x, _) => 0.1f * x), new Vector3(-30, 0, -30), layer: 13);
        var bike = new SceneObject("bike");
        bike.transform.position = new Vector3(0, 4, 0);
        bike.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 0.4f, 2));
        var rb = bike.AddComponent<Rigidbody>(r => { r.mass = 20; r.angularDrag = 2; });
        var engines = new List<Engine>();
        foreach (var corner in new[] { new Vector3(-0.5f, 0, 1), new Vector3(0.5f, 0, 1), new Vector3(-0.5f, 0, -1), new Vector3(0.5f, 0, -1) })
        {
            var e = new SceneObject("engine", bike.transform);
            e.transform.localPosition = corner;
            // The engines have no body of their own; each pushes the one shared by the whole bike.
            engines.Add(e.AddComponent<Engine>(x => x.body = rb));
        }
        g.RunSeconds(6f);
        Assert.All(engines, e => Assert.True(e.contact));
        foreach (var e in engines)
        {
            var p = e.transform.position;
            float ground = 0.1f * (p.X + 30f);
            // The ground differs by 0.1 m between the left and right engines, so a perfectly level
            // bike would be 0.05 m off on each side, well within the range.
            Assert.InRange(p.Y - ground, 1.3f, 1.7f);
        }
        // The engines push straight up rather than along the slope's normal, so they do not drive
        // the bike downhill.
        Assert.True(rb.velocity.Length() < 0.3f, $"still moving at {rb.velocity}");
    }
}

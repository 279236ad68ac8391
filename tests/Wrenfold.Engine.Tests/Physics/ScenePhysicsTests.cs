/*
 * Checks physics through scene components: what a test writes to transforms, flags and bodies has
 * to show up in queries, attachments and poses. xUnit builds a new instance for each test case, so
 * each has its own host with an empty scene, disposed afterwards. Tests either query the scene's
 * physics right after a change, which must take moved transforms in first, or run host frames, in
 * which bodies step and their poses go back to the transforms. Most expected distances follow from
 * unit cubes and a ray cast down from y = 5.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Physics;

/// <summary>Colliders, bodies and controllers as components of scene objects, in the engine's frame loop.</summary>
public sealed class ScenePhysicsTests : IDisposable
{
    private const int All = PhysicsLayers.All;
    private static readonly Vector3 Down = -Vector3.UnitY;
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the scene
    /// is loaded from it.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly Scene _scene;

    public ScenePhysicsTests() => _scene = _host.LoadEmpty();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asks the scene on each use instead of keeping a reference, because the property throws once
    /// the scene is unloaded.
    /// </summary>
    private ScenePhysics Physics => _scene.Physics;

    /// <summary>
    /// Carries no behaviour; it only gives a parent search something to find.
    /// </summary>
    private sealed class Marker : Component;

    /// <summary>Moves its object in its frame update, once.</summary>
    private sealed class Teleporter : Component
    {
        /// <summary>
        /// Null means no move is pending.
        /// </summary>
        public Vector3? Target { get; set; }

        protected override void Update()
        {
            if (Target is { } target)
                Transform.Position = target;
            // Clearing the target makes the move happen once. Left in place, it would set the
            // object back in each later frame and hide whether the body stays there by itself.
            Target = null;
        }
    }

    /// <summary>
    /// The position is in world space but the scale is local, so under a scaled parent the cube's
    /// world size is the product of the two scales.
    /// </summary>
    private SceneObject Cube(string name, Vector3 position, Vector3 scale, SceneObject? parent = null)
    {
        var cube = Primitives.CreateCube(_scene, name, parent);
        cube.Transform.Position = position;
        cube.Transform.LocalScale = scale;
        return cube;
    }

    [Fact]
    public void A_primitive_cube_has_a_unit_box_scaled_by_its_world_scale_and_hits_name_it_and_its_object()
    {
        var owner = _scene.CreateObject("chest");
        owner.AddComponent<Marker>();
        owner.Transform.LocalScale = new Vector3(2, 1, 1);
        var cube = Cube("lid", new Vector3(0, 1, 0), new Vector3(1, 0.5f, 3), owner);

        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Down, 10f, All, out var hit));
        // The lid is centred at y = 1 and 0.5 high, so its top is at 1.25.
        Assert.Equal(5f - 1.25f, hit.Distance, 3);
        Assert.IsType<BoxCollider>(hit.Collider);
        Assert.Same(cube, hit.SceneObject);
        // Hits name the lid itself; the marker on the chest is reached by searching upwards from
        // it.
        Assert.NotNull(hit.SceneObject.GetComponentInParent<Marker>());
        // World size is 2 × 0.5 × 3: a ray along x meets it at x = −1, along z at z = −1.5.
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, 10f, All, out hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10f, All, out hit));
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void Moves_layers_activity_and_enabled_flags_count_at_once_without_a_frame()
    {
        var parent = _scene.CreateObject("plot");
        var cube = Cube("wall", new Vector3(0, 0, 0), Vector3.One, parent);
        var collider = cube.GetComponent<BoxCollider>()!;
        // One fixed ray, down through x = 3 and z = 0, answers for each change below. No frame
        // runs between a change and its query until the cube is destroyed.
        bool Hits(int mask = All) => Physics.Raycast(new Vector3(3, 5, 0), Down, 10f, mask, out _);

        Assert.False(Hits());
        cube.Transform.Position = new Vector3(3, 0, 0);
        Assert.True(Hits());
        // Only the parent moves, yet the cube goes with it to z = 2 and spans 1.5 to 2.5, out of
        // the ray's way.
        parent.Transform.Position = new Vector3(0, 0, 2);
        Assert.False(Hits());
        parent.Transform.Position = Vector3.Zero;
        // The mask has one bit per layer: 1 selects layer 0, which the cube starts on, and 1 << 2
        // selects the layer it is given next.
        Assert.True(Hits(1));

        cube.Layer = 2;
        Assert.False(Hits(1));
        Assert.True(Hits(1 << 2));
        cube.Layer = 0;

        parent.SetActive(false);
        Assert.False(Hits());
        parent.SetActive(true);
        Assert.True(Hits());

        collider.Enabled = false;
        Assert.False(Hits());
        collider.Enabled = true;
        // A trigger stays enabled but is passed over by the ray, even with the mask for all
        // layers.
        collider.IsTrigger = true;
        Assert.False(Hits());
        collider.IsTrigger = false;
        Assert.True(Hits());

        cube.Destroy();
        // Destruction is the one change here that gets a frame before the query, so the test
        // promises nothing about the time between the two.
        _host.Frame();
        Assert.False(Hits());
    }

    [Fact]
    public void Copies_of_an_object_get_their_own_colliders()
    {
        var original = Cube("post", Vector3.Zero, Vector3.One);
        var copy = _scene.Instantiate(original, null, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), Down, 10f, All, out var hit));
        Assert.Same(copy, hit.SceneObject);
        // The original must still answer for its own place, which it wouldn't if the copy had
        // taken over its collider.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Down, 10f, All, out hit));
        Assert.Same(original, hit.SceneObject);
        // A template isn't part of the scene, so this covers the other way of making an object.
        // Its box of size 2 has its top at y = 1, which gives the distance of 4.
        var template = new Template("crate");
        template.Root.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var made = _scene.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        Assert.True(Physics.Raycast(new Vector3(-5, 5, 0), Down, 10f, All, out hit));
        Assert.Same(made, hit.SceneObject);
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Overlaps_fill_a_caller_buffer_with_colliders_and_the_penetration_test_takes_components()
    {
        var ground = _scene.CreateObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var crate = Cube("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var buffer = new Collider[64];

        // This box reaches no lower than y = 0.1, so it clears the ground, whose top is at 0.
        var count = Physics.OverlapBox(new Vector3(0, 0.5f, 0), new Vector3(0.4f), Quaternion.Identity, buffer, All);
        // Only the first count entries belong to this query; the rest of the buffer may be empty
        // or left from an earlier one.
        Assert.Equal([crate], buffer[..count].Select(c => c.SceneObject));
        count = Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.6f, buffer, All);
        // The sphere reaches down to y = −0.1 and so touches both. The comparison includes the
        // order, which here is the order of creation.
        Assert.Equal([ground, crate], buffer[..count].Select(c => c.SceneObject));
        // At x = z = 3 the crate is out of reach, so the ground alone decides: the sphere's lowest
        // point is −0.1 here and 0.1 in the next line.
        Assert.True(Physics.CheckSphere(new Vector3(3, 0.2f, 3), 0.3f, All));
        Assert.False(Physics.CheckSphere(new Vector3(3, 0.4f, 3), 0.3f, All));

        // The crate pressed 0.03 into the ground: a shallow, upward separation.
        Assert.True(Physics.ComputePenetration(crate.GetComponent<BoxCollider>()!, new Vector3(0, 0.47f, 0),
            Quaternion.Identity, ground.GetComponent<BoxCollider>()!, ground.Transform.Position, Quaternion.Identity,
            out var direction, out var distance));
        Assert.Equal(0.03f, distance, 3);
        // The direction is the way the first collider has to move to get clear of the second,
        // hence up for the crate.
        Assert.True(direction.Y > 0.999f);

        // A collider that takes no part (a placement ghost) still tests at its object's current scale.
        var groundCollider = ground.GetComponent<BoxCollider>()!;
        var ghost = Cube("ghost", new Vector3(20, 0, 0), Vector3.One);
        var ghostBox = ghost.GetComponent<BoxCollider>()!;
        ghostBox.Enabled = false;
        Assert.True(Physics.ComputePenetration(ghostBox, new Vector3(0, 0.4f, 0), Quaternion.Identity, groundCollider,
            ground.Transform.Position, Quaternion.Identity, out _, out distance));
        // Half the unit cube below a centre at 0.4 puts its bottom at −0.1. The pose comes from
        // the arguments, not from the ghost's own place at x = 20.
        Assert.Equal(0.1f, distance, 3);
        ghost.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(Physics.ComputePenetration(ghostBox, new Vector3(0, 0.4f, 0), Quaternion.Identity, groundCollider,
            ground.Transform.Position, Quaternion.Identity, out _, out distance));
        // At scale 2 the bottom is at 0.4 − 1 = −0.6. The old depth of 0.1 would mean that the
        // shape had kept the scale it had when it was last enabled.
        Assert.Equal(0.6f, distance, 3);
        // Enabled again before the object is switched off, so that the inactive object alone keeps
        // the collider out in this case.
        ghostBox.Enabled = true;
        ghost.SetActive(false);
        ghost.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.True(Physics.ComputePenetration(ghostBox, new Vector3(0, 0.4f, 0), Quaternion.Identity, groundCollider,
            ground.Transform.Position, Quaternion.Identity, out _, out distance));
        // At scale 3 the bottom is at 0.4 − 1.5 = −1.1.
        Assert.Equal(1.1f, distance, 3);
    }

    [Fact]
    public void The_frame_loop_steps_bodies_that_carry_their_objects_colliders()
    {
        Cube("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Cube("crate", new Vector3(0, 3, 0), Vector3.One);
        // The collider exists before the body is added, so the body has to take over one that has
        // been static until now.
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 25f;

        // Half a second of free fall is about 1.2 m, which takes the crate from 3 to below 2 but
        // not yet to the ground.
        _host.Seconds(0.5f);
        Assert.True(crate.Transform.Position.Y < 2.5f, "the crate should be falling");
        _host.Seconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.48f, 0.5f);
        // Without interpolation the transform gets the body's pose as it is, so the two match
        // exactly.
        Assert.Equal(body.Position, crate.Transform.Position);
        // The collider rides with the body: a ray finds it where it lies now.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Down, 10f, All, out var hit));
        Assert.Same(crate, hit.SceneObject);
        Assert.Same(body, hit.Collider.AttachedRigidbody);

        // Moving the transform teleports the body.
        crate.Transform.Position = new Vector3(4, 0.5f, 0);
        // The body takes the written transform over during the frame; without one, its own
        // position could still be the old one.
        _host.Frame();
        Assert.Equal(4f, body.Position.X, 3);
    }

    [Fact]
    public void A_body_carries_the_colliders_of_its_children_at_their_offsets()
    {
        Cube("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var cart = _scene.CreateObject("cart");
        cart.Transform.Position = new Vector3(0, 2, 0);
        cart.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var bed = Cube("bed", Vector3.Zero, new Vector3(1.8f, 0.4f, 2.1f), cart);
        // The local position replaces the world position given to Cube, so the bed sits 0.6 above
        // the cart's origin wherever the cart is.
        bed.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var body = cart.AddComponent<Rigidbody>();
        body.Mass = 25f;
        // Only turning about the vertical is left free, so the bed lands flat and its height gives
        // an exact place to check.
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;

        _host.Seconds(2f);

        // The bed's bottom (0.4 below the cart's origin + 0.6 − 0.2) rests on the ground.
        Assert.InRange(cart.Transform.Position.Y, -0.42f, -0.39f);
        // The yaw of 0.7 has to survive the drop, which shows that the child's offset is turned
        // with the body rather than applied twice.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), body.Rotation) > 0.9999f);
        Assert.Same(body, bed.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Down, 10f, All, out var hit));
        Assert.Same(bed, hit.SceneObject);
        // The bed's top is 0.6 + 0.2 = 0.8 above the cart's origin, which itself has come to rest
        // below the ground's surface.
        Assert.Equal(5f - (cart.Transform.Position.Y + 0.8f), hit.Distance, 2);

        // Without the body the bed stays where it is, as a static collider.
        body.Enabled = false;
        // The link is gone as soon as the body is disabled, with no frame or sync in between.
        Assert.Null(bed.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Down, 10f, All, out hit));
        Assert.Same(bed, hit.SceneObject);
    }

    [Fact]
    public void A_collider_moved_out_from_under_its_body_stays_behind_and_one_moved_under_another_rides_that()
    {
        Cube("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cart = Cube("cart", new Vector3(0, 0.5f, 0), Vector3.One);
        var cartBody = cart.AddComponent<Rigidbody>();
        var sled = Cube("sled", new Vector3(-5, 0.5f, 0), Vector3.One);
        var sledBody = sled.AddComponent<Rigidbody>();
        // The pile sits right on top of the cart and belongs to it as a child, so the cart's body
        // holds two boxes.
        var pile = Cube("pile", new Vector3(0, 1.5f, 0), Vector3.One, cart);
        var collider = pile.GetComponent<BoxCollider>()!;
        _host.Seconds(0.5f);
        Assert.Same(cartBody, collider.AttachedRigidbody);

        // Taken off while disabled and put down on the ground: a static collider where it now is.
        collider.Enabled = false;
        // The collider is disabled while its object changes parent, so it has to find out on being
        // enabled that there is no longer a body above it.
        pile.Transform.SetParent(null, keepWorldPlacement: true);
        pile.Transform.Position = new Vector3(5, 0.5f, 0);
        collider.Enabled = true;
        Assert.Null(collider.AttachedRigidbody);
        // Lifting and dropping the cart would drag the pile along if the cart's body still held
        // it; the exact comparison below rules that out.
        cart.Transform.Position = new Vector3(0, 3, 0);
        _host.Seconds(1f);
        Assert.Equal(new Vector3(5, 0.5f, 0), pile.Transform.Position);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), Down, 10f, All, out var hit));
        Assert.Same(pile, hit.SceneObject);
        Assert.Equal(4f, hit.Distance, 3);

        // Moved under a body while enabled, it rides that body; the body it left no longer holds it.
        pile.Transform.SetParent(cart.Transform, keepWorldPlacement: false);
        pile.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The collider stays enabled this time, so the change of parent is picked up by the sync
        // rather than by enabling.
        Physics.SyncTransforms();
        Assert.Same(cartBody, collider.AttachedRigidbody);
        pile.Transform.SetParent(sled.Transform, keepWorldPlacement: false);
        pile.Transform.LocalPosition = new Vector3(0, 1, 0);
        Physics.SyncTransforms();
        Assert.Same(sledBody, collider.AttachedRigidbody);
        // Disabling the first body lets go of the colliders it holds. The pile must not be among
        // them, or it would lose its link to the sled.
        cartBody.Enabled = false;
        Assert.Same(sledBody, collider.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(-5, 5, 0), Down, 10f, All, out hit));
        Assert.Same(pile, hit.SceneObject);
        // The sled's centre is near 0.5 and the pile's one metre higher, so its top is near 2. Two
        // decimals allow for the small overlap of a resting body.
        Assert.Equal(3f, hit.Distance, 2);
    }

    [Fact]
    public void Velocities_written_before_the_body_is_enabled_are_read_back_and_start_it_moving()
    {
        Physics.Gravity = Vector3.Zero;
        var puck = Cube("puck", Vector3.Zero, Vector3.One);
        // The callback sets the velocity before the component is enabled, so the value has to be
        // kept and handed over when the body enters the world.
        var body = puck.AddComponent<Rigidbody>(b => b.Velocity = new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);

        // Deactivating takes the body out again; velocities written now must replace the earlier
        // ones, not be lost or added to them.
        puck.SetActive(false);
        body.Velocity = new Vector3(0, 0, 2);
        body.AngularVelocity = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(0, 0, 2), body.Velocity);
        Assert.Equal(new Vector3(0, 3, 0), body.AngularVelocity);
        puck.SetActive(true);
        Assert.Equal(new Vector3(0, 0, 2), body.Velocity);
        _host.Seconds(0.5f);
        // 2 m/s for half a second is 1 m. The margin covers a step more or less, and zero gravity
        // keeps other motion out.
        Assert.InRange(body.Position.Z, 0.95f, 1.05f);
        Assert.InRange(body.AngularVelocity.Y, 2.8f, 3f); // less a little angular drag
    }

    [Fact]
    public void Interpolated_bodies_are_drawn_between_their_last_two_physics_poses()
    {
        Physics.Gravity = Vector3.Zero;
        var puck = _scene.CreateObject("puck");
        puck.AddComponent<BoxCollider>();
        var body = puck.AddComponent<Rigidbody>();
        body.Interpolate = true;
        // One frame as long as one step leaves no time over, so the frames below start exactly on
        // a step.
        _host.Frame(0.02f);
        body.Velocity = new Vector3(1, 0, 0);

        // 0.03 s frames against 0.02 s steps. The first runs one step and ends half a step past it: drawn
        // halfway between 0 and 0.02. The second runs two steps and ends on one: drawn at the pose before it.
        _host.Frame(0.03f);
        // The body reports its simulated pose, while the transform holds the drawn one, which lags
        // behind it by up to a step.
        Assert.Equal(0.02f, body.Position.X, 4);
        Assert.Equal(0.01f, puck.Transform.Position.X, 4);
        _host.Frame(0.03f);
        Assert.Equal(0.06f, body.Position.X, 4);
        Assert.Equal(0.04f, puck.Transform.Position.X, 4);
    }

    [Fact]
    public void An_interpolated_body_is_teleported_by_a_component_that_moves_it_before_it_is_drawn()
    {
        Physics.Gravity = Vector3.Zero;
        var puck = _scene.CreateObject("puck");
        // Updated before the body, so the move lands before the body draws its interpolated pose.
        var teleporter = puck.AddComponent<Teleporter>();
        puck.AddComponent<BoxCollider>();
        var body = puck.AddComponent<Rigidbody>();
        body.Interpolate = true;
        // Lets the body build up a history of poses at the origin, which the teleport then has to
        // overrule.
        _host.Frames(3, 0.03f);

        teleporter.Target = new Vector3(10, 0, 0);
        _host.Frame(0.03f);
        // Drawn at exactly 10. Had only the newest pose been moved, blending with the previous one
        // would draw the puck somewhere between 0 and 10.
        Assert.Equal(new Vector3(10, 0, 0), puck.Transform.Position);
        Assert.Equal(new Vector3(10, 0, 0), body.Position);
        // Further frames would pull the puck back if an older pose were still in use.
        _host.Frames(3, 0.03f);
        Assert.Equal(10f, puck.Transform.Position.X, 4);
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), Down, 10f, All, out var hit));
        Assert.Same(puck, hit.SceneObject);
    }

    [Fact]
    public void A_controller_collides_reports_hits_on_itself_and_can_be_teleported_while_disabled()
    {
        Cube("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Cube("wall", new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f));
        var player = _scene.CreateObject("player");
        // The settings are made in the callback, before the controller is enabled. A centre at
        // half the height puts the capsule's bottom at the object's position.
        var controller = player.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.32f;
            c.Center = new Vector3(0, 0.9f, 0);
            c.SkinWidth = 0.03f;
        });
        // Nothing may have been logged so far, so these dimensions have to be accepted without
        // complaint.
        Assert.Empty(_host.Log.Entries);
        Assert.Equal(CollisionFlags.Below, controller.Move(new Vector3(0, -0.5f, 0)));
        Assert.True(controller.IsGrounded);
        // Placed touching the ground, it is lifted just clear of it (never deeper than the skin).
        Assert.InRange(player.Transform.Position.Y, 0.0005f, 0.03f);

        // 60 moves ask for 3 m forward, far more than the room there is, so the wall and not the
        // number of moves decides where the player stops.
        for (var i = 0; i < 60; i++)
            controller.Move(new Vector3(0, -0.08f, 0.05f));
        // The wall's near face is at 2 − 0.1 = 1.9; taking off the radius and the skin leaves
        // 1.55.
        Assert.Equal(1.9f - 0.32f - 0.03f, player.Transform.Position.Z, 2);
        Assert.True(Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, 10f, All, out var hit));
        // Rays meet the controller like any other collider and name the component itself.
        Assert.Same(controller, hit.Collider);

        controller.Enabled = false;
        player.Transform.Position = new Vector3(0, 0.03f, 5);
        // A disabled controller ignores the move: it reports no contact and leaves the transform
        // where it was put.
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(0, 0, 1)));
        Assert.Equal(5f, player.Transform.Position.Z);
        Assert.True(Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, 10f, All, out hit));
        // The ray now goes through the place where the player stood and reaches the wall behind
        // it.
        Assert.NotSame(controller, hit.Collider);
        controller.Enabled = true;
        controller.Move(new Vector3(0, -0.08f, 0.05f));
        // Enabled again, it carries on from the new place beyond the wall. Had it kept its old
        // position, it would be back near 1.55.
        Assert.Equal(5.05f, player.Transform.Position.Z, 3);
    }

    [Fact]
    public void An_unloaded_scene_has_no_physics_to_query()
    {
        Cube("cube", Vector3.Zero, Vector3.One);
        // Taken before the unload, as the scene no longer gives it out afterwards.
        var physics = Physics;
        _host.LoadEmpty("Other");
        Assert.Throws<InvalidOperationException>(() => _scene.Physics);
        // A reference kept from before is refused too, rather than answering from a world that is
        // gone.
        Assert.Throws<ObjectDisposedException>(() => physics.Raycast(Vector3.UnitY * 5, Down, 10f, All, out _));
        // The new scene starts empty: the same ray would hit the cube if it had been carried over.
        Assert.False(_host.Scene.Physics.Raycast(Vector3.UnitY * 5, Down, 10f, All, out _));
    }

    [Fact]
    public void The_sync_skips_its_scan_until_a_transform_of_its_own_scene_moves()
    {
        // Losing this would not break anything but would make every query scan every collider.
        using var otherHost = new TestHost();
        var other = otherHost.LoadEmpty("Other");
        var mover = other.CreateObject("mover");
        Cube("cube", Vector3.Zero, Vector3.One);
        var idle = _scene.CreateObject("idle");
        // Takes in the moves made while setting up, so that the next question starts from a clean
        // count.
        Physics.SyncTransforms();
        // The method tells whether transforms have moved since it last looked, and asking uses the
        // answer up.
        Assert.False(Physics.TakeInMovedTransforms());

        var changes = _scene.TransformChangeCount;
        mover.Transform.Position = Vector3.One;
        // The other scene takes its own move in here, which is why it has nothing left to report
        // further down.
        other.Physics.SyncTransforms();
        Assert.Equal(changes, _scene.TransformChangeCount);
        Assert.False(Physics.TakeInMovedTransforms());

        // This object has no collider, yet its move counts: the scene keeps one count for its
        // transforms and doesn't look at what they carry.
        idle.Transform.Position = Vector3.One;
        Assert.True(_scene.TransformChangeCount > changes);
        Assert.False(other.Physics.TakeInMovedTransforms());
        Assert.True(Physics.TakeInMovedTransforms());
        // Asked again with no move in between, it must say no, or the scan would be repeated for
        // each query.
        Assert.False(Physics.TakeInMovedTransforms());
    }

    [Fact]
    public void A_step_that_leaves_a_body_in_place_leaves_its_transform_untouched()
    {
        // Rewriting the same pose would count as a move, and every next sync would scan every collider.
        var post = Cube("post", new Vector3(0, 1, 0), Vector3.One);
        var body = post.AddComponent<Rigidbody>();
        // Kinematic, so it stays at y = 1 with nothing under it, and steps run without changing
        // its pose.
        body.IsKinematic = true;
        _host.Seconds(0.1f);
        // Read after a few frames, so that writes from adding the body are already behind it.
        var stamp = post.Transform.ChangeStamp;
        _host.Seconds(0.2f);
        Assert.Equal(stamp, post.Transform.ChangeStamp);

        body.MovePosition(new Vector3(1, 1, 0));
        _host.Seconds(0.1f);
        // The counterpart: a real move must still reach the transform, so the skipping can't just
        // be dropping writes.
        Assert.Equal(new Vector3(1, 1, 0), post.Transform.Position);
    }

    [Theory]
    // The motor's ground probe: a sphere of 0.85 × radius cast down from the capsule's bottom raised by
    // (probe radius + 0.1), over 0.22 + 0.1, grounded when the hit normal is within the slope limit.
    [InlineData(0f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    public void The_ground_probe_through_the_players_own_capsule_sees_the_slope_under_it(float degrees, bool grounded)
    {
        var angle = degrees * MathF.PI / 180f;
        var ramp = Cube("ramp", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        // The ramp is turned about its own centre, half a metre below the origin. The negative
        // angle only decides which way it falls; the steepness is the same.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var player = _scene.CreateObject("player");
        player.Transform.Position = new Vector3(0, 2, 0);
        var controller = player.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.32f;
            c.Center = new Vector3(0, 0.9f, 0);
            c.SkinWidth = 0.03f;
        });
        // Asks for more than the distance down to the ramp, so the capsule is stopped by it
        // instead of hanging in the air.
        controller.Move(new Vector3(0, -3, 0));

        var bottom = player.Transform.Position + controller.Center - Vector3.UnitY * (controller.Height / 2f);
        var radius = controller.Radius * 0.85f;
        // With a radius of 0.272 the sphere starts with its lowest point 0.1 above the capsule's
        // bottom, inside the capsule itself. The extra 0.1 of length makes up for that raise and
        // leaves 0.22 of reach below the capsule.
        var hit = Physics.SphereCast(bottom + Vector3.UnitY * (radius + 0.1f), radius, Down, 0.22f + 0.1f, 1, out var ground);

        Assert.True(hit);
        // The player's own capsule surrounds the start of the cast, and still the ramp has to be
        // what is reported.
        Assert.Same(ramp, ground.SceneObject);
        // The slope is the angle between the normal and straight up, the arc cosine of its Y. The
        // clamp keeps a Y rounded to just above 1 from giving NaN on level ground.
        var slope = MathF.Acos(Math.Clamp(ground.Normal.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(degrees, slope, 1);
        // The controller's default limit is used, so the cases hold only while it lies from 40° up
        // to below 50°.
        Assert.Equal(grounded, slope <= controller.SlopeLimit);
    }

    [Fact]
    public void Non_finite_input_is_refused_and_leaves_the_world_working()
    {
        var cube = Cube("cube", Vector3.Zero, Vector3.One);
        var collider = cube.GetComponent<BoxCollider>()!;
        var buffer = new Collider[4];
        var nan = new Vector3(float.NaN, 0, 0);
        var inf = new Vector3(0, float.PositiveInfinity, 0);

        // Assert.Throws wants exactly this exception type; a derived one such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => Physics.Raycast(nan, Down, 10f, All, out _));
        Assert.Throws<ArgumentException>(() => Physics.Raycast(Vector3.UnitY, inf, 10f, All, out _));
        Assert.Throws<ArgumentException>(() => Physics.Raycast(Vector3.UnitY, Down, float.NaN, All, out _));
        Assert.Throws<ArgumentException>(() => Physics.Linecast(Vector3.UnitY, nan, All, out _));
        Assert.Throws<ArgumentException>(() => Physics.SphereCast(Vector3.UnitY, float.NaN, Down, 10f, All, out _));
        Assert.Throws<ArgumentException>(() => Physics.OverlapSphere(nan, 1f, buffer, All));
        Assert.Throws<ArgumentException>(() => Physics.OverlapBox(Vector3.Zero, inf, Quaternion.Identity, buffer, All));
        Assert.Throws<ArgumentException>(() => Physics.OverlapBox(Vector3.Zero, Vector3.One, new Quaternion(float.NaN, 0, 0, 1), buffer, All));
        // The collider is tested against itself, as only the pose matters: it has to be refused
        // before any shapes are compared.
        Assert.Throws<ArgumentException>(() => Physics.ComputePenetration(collider, nan, Quaternion.Identity, collider,
            Vector3.Zero, Quaternion.Identity, out _, out _));
        // Refused setters must leave the old box in place; the unbounded ray below still needs it
        // to hit.
        Assert.Throws<ArgumentException>(() => collider.Size = nan);
        Assert.Throws<ArgumentException>(() => collider.Center = inf);

        // An infinite length is an unbounded cast.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Down, float.PositiveInfinity, All, out _));

        // A NaN written into the transform takes the collider out until its pose is finite again.
        cube.Transform.Position = nan;
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Down, 10f, All, out _));
        // Runs a frame while the pose is NaN, so the loop has to get through it without failing or
        // spoiling the world for later.
        _host.Frame();
        cube.Transform.Position = new Vector3(1, 0, 0);
        Assert.True(Physics.Raycast(new Vector3(1, 5, 0), Down, 10f, All, out var hit));
        // The cube is found at its new place at full size, its top at 0.5, so nothing of the NaN
        // is left in its shape.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Bad_rigid_body_settings_and_pushes_are_refused_and_the_body_still_falls()
    {
        var crate = Cube("crate", new Vector3(0, 10, 0), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        // A valid mass first, so that the check after the refusals can tell a kept value from a
        // default or a half-applied one.
        body.Mass = 2f;

        // Finite values out of range throw the narrower exception type, NaN and infinity the
        // general one. Callers can tell the two apart, and the test holds them to it.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = -1f);
        Assert.Throws<ArgumentException>(() => body.Mass = float.NaN);
        Assert.Throws<ArgumentException>(() => body.Mass = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SolverIterations = 0);
        Assert.Throws<ArgumentException>(() => body.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => body.AddForce(new Vector3(0, float.NegativeInfinity, 0)));
        // A number outside the enum compiles through the cast, so the mode has to be checked when
        // the call is made.
        Assert.Throws<ArgumentException>(() => body.AddForce(Vector3.UnitY, (ForceMode)42));
        // The default quaternion is all zeros, finite but of no length, so it stands for no
        // rotation and can't be normalized.
        Assert.Throws<ArgumentException>(() => body.MoveRotation(default));
        Assert.Throws<ArgumentException>(() => body.MovePosition(new Vector3(0, float.NaN, 0)));
        Assert.Equal(2f, body.Mass);

        _host.Seconds(0.5f);
        // About half a second of free fall from rest: some 1.2 m (stepped, so a little more).
        Assert.InRange(crate.Transform.Position.Y, 8.6f, 8.8f);
        // The refused NaN and infinite values must not have reached the simulation, where one of
        // them would spread to the velocity within a step.
        Assert.True(PhysicsGuard.IsFinite(body.Velocity));
    }
}

/*
 * Sets up a physics world for tests in a few calls and disposes it with the fixture. The helpers
 * pass the name to the proxy as its owner, which is how tests recognise a collider in a result.
 * They set shape and pose first and enable the collider last, so it joins the world complete. Time
 * moves only when a test steps the world.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics;

/// <summary>A physics world with helpers that place named colliders, bodies and controllers.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsWorld World { get; } = new();

    /// <summary>
    /// The size is the full edge length, and the centre is an offset from the position in the
    /// collider's own frame.
    /// </summary>
    public BoxProxy Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0,
        bool trigger = false, Vector3? center = null)
    {
        var box = new BoxProxy(World, name) { Size = size, Center = center ?? Vector3.Zero, Layer = layer, IsTrigger = trigger };
        box.SetPose(position, rotation ?? Quaternion.Identity, Vector3.One);
        box.Enabled = true;
        return box;
    }

    /// <summary>A wide, flat slab whose top face is at height <paramref name="top"/>.</summary>
    public BoxProxy Ground(float top = 0f, string name = "ground") =>
        Box(name, new Vector3(0f, top - 0.5f, 0f), new Vector3(100f, 1f, 100f));

    /// <summary>
    /// The position is that of the field's corner with the lowest x and z, not its middle, so tests
    /// shift it by a negative offset to get ground around the origin.
    /// </summary>
    public HeightFieldProxy Terrain(string name, HeightField field, Vector3 position)
    {
        var terrain = new HeightFieldProxy(World, name) { Field = field };
        terrain.SetPose(position, Quaternion.Identity, Vector3.One);
        terrain.Enabled = true;
        return terrain;
    }

    public ControllerProxy Controller(string name, Vector3 position, float height = 1.8f, float radius = 0.32f,
        float skinWidth = 0.03f, float stepOffset = 0.3f, float slopeLimit = 45f)
    {
        var controller = new ControllerProxy(World, name) { SkinWidth = skinWidth, StepOffset = stepOffset, SlopeLimit = slopeLimit };
        controller.Capsule.Height = height;
        controller.Capsule.Radius = radius;
        // Raising the centre by half the height puts the capsule's lowest point at the position:
        // for 1.8 the centre is 0.9 above it.
        controller.Capsule.Center = new Vector3(0f, height / 2f, 0f);
        controller.Capsule.SetPose(position, Quaternion.Identity, Vector3.One);
        controller.Capsule.Enabled = true;
        return controller;
    }

    public BodyProxy Body(string name, Vector3 position, Vector3 size, float mass = 1f, PhysicsMaterial? material = null)
    {
        var body = new BodyProxy(World, name, position, Quaternion.Identity) { Mass = mass };
        var box = new BoxProxy(World, name) { Size = size, Material = material };
        box.SetPose(position, Quaternion.Identity, Vector3.One);
        // The box is attached before it is enabled, so it never stands in the world as a collider
        // without a body.
        body.Attach(box, Vector3.Zero, Quaternion.Identity);
        box.Enabled = true;
        return body;
    }

    /// <summary>
    /// With the default step, 50 steps make one simulated second.
    /// </summary>
    public void Steps(int count, float dt = 0.02f)
    {
        for (var i = 0; i < count; i++)
            World.Step(dt);
    }

    public void Dispose() => World.Dispose();
}

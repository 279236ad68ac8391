using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics.Regression;

public sealed class TurningBodyShapeTests
{
    // A turning body's collider once saw a new offset from its own object (rounding) and a new scale (the
    // lossy scale under a parent wobbles in its last bits) at every step and query, and rebuilt its shapes.
    [Fact]
    public void A_body_turning_under_a_parent_keeps_its_shapes()
    {
        using var host = new TestHost();
        var scene = host.LoadEmpty();
        var parent = scene.CreateObject("Installation");
        parent.Transform.Position = new Vector3(3, 0, -2);
        var cart = scene.CreateObject("Chariot", parent);
        cart.Transform.Position = new Vector3(5, 1, 5);
        var body = cart.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Interpolate = true;
        cart.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 2.1f);
        host.Frame(0.02f);
        body.AngularVelocity = new Vector3(0, 1.3f, 0);
        host.Frames(3, 0.02f);
        var shape = body.Body!.Jitter.Shapes[0];

        for (var i = 0; i < 120; i++)
        {
            host.Frame(0.013f);
            scene.Physics.SyncTransforms();
        }

        Assert.True(MathF.Abs(Quaternion.Dot(cart.Transform.Rotation, Quaternion.Identity)) < 0.9f, "the body turned");
        Assert.Same(shape, body.Body.Jitter.Shapes[0]);
    }
}

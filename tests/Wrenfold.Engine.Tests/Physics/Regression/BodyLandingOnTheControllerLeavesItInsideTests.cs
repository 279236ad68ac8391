using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics.Regression;

/// <summary>
/// A cart (40 kg, 1.8 × 1.55 × 2.1 m, continuous collision) dropped on a character controller or driven at it
/// could leave the controller inside the cart or pressed into the ground. The controller is not pushed by
/// bodies, but whatever the body does, after every move it must stand outside every collider and above the
/// ground (capsule 1.8 high, radius 0.32, skin 0.03).
/// </summary>
public sealed class BodyLandingOnTheControllerLeavesItInsideTests
{
    private const float Tolerance = 0.01f;
    private static readonly Vector3 CartSize = new(1.8f, 1.55f, 2.1f);

    public enum Ground { Boxes, Terrain }

    /// <summary>The ground under the player: a flat slab at 0, or a gentle rolling field of 1 m cells.</summary>
    private static HeightField? Floor(PhysicsFixture f, Ground ground)
    {
        if (ground == Ground.Boxes)
        {
            f.Ground();
            return null;
        }
        const int samples = 41;
        var heights = new float[samples * samples];
        for (var z = 0; z < samples; z++)
            for (var x = 0; x < samples; x++)
                heights[z * samples + x] = 0.3f * MathF.Sin(0.3f * x) * MathF.Cos(0.25f * z);
        var field = new HeightField(samples, samples, 1f, heights);
        f.Terrain("terrain", field, new Vector3(-20, 0, -20));
        return field;
    }

    private static float HeightAt(HeightField? field, Vector3 point) =>
        field?.SampleHeight(point.X + 20f, point.Z + 20f) ?? 0f;

    /// <summary>
    /// Whether the capsule, shrunk by the tolerance, still overlaps the cart (an exact overlap test, where a
    /// penetration depth of shapes that barely touch is only an estimate), and how far its bottom is under
    /// the ground there.
    /// </summary>
    private static (bool InCart, float IntoGround) Overlaps(PhysicsFixture f, HeightField? field, ControllerProxy player)
    {
        var capsule = player.Capsule;
        var center = capsule.WorldCenter(capsule.Position);
        var shrunk = new CapsuleSupport(capsule.WorldRadius - Tolerance, capsule.WorldHalfSegment);
        var reach = new Vector3(capsule.WorldRadius, capsule.WorldRadius + capsule.WorldHalfSegment, capsule.WorldRadius);
        var found = new ColliderProxy[8];
        var count = f.World.OverlapConvex(shrunk, center, JitterConversion.ToJitterBox(center - reach, center + reach),
            capsule, found);
        var inCart = found.Take(count).Any(c => c.Owner is "cart");
        var bottom = center.Y - capsule.WorldHalfSegment - capsule.WorldRadius;
        return (inCart, MathF.Max(0f, HeightAt(field, capsule.Position) - bottom));
    }

    private static void Run(Ground ground, int seed, Func<Random, float, PhysicsFixture, BodyProxy> setUp,
        Action<BodyProxy, ControllerProxy, int>? drive = null)
    {
        var random = new Random(seed);
        var failures = new List<string>();
        for (var trial = 0; trial < 30; trial++)
        {
            using var f = new PhysicsFixture();
            var field = Floor(f, ground);
            var floor = HeightAt(field, Vector3.Zero);
            var player = f.Controller("player", new Vector3(0, floor + 0.1f, 0));
            player.Move(-Vector3.UnitY);
            var cart = setUp(random, floor, f);
            cart.ContinuousCollision = true;
            var walk = random.Next(2) == 0 ? Vector3.Zero : new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.06f;
            for (var frame = 0; frame < 150; frame++)
            {
                drive?.Invoke(cart, player, frame);
                f.World.Step(0.02f);
                player.Move(walk + new Vector3(0, -0.08f, 0));
                var (inCart, intoGround) = Overlaps(f, field, player);
                if (inCart || intoGround > Tolerance)
                {
                    failures.Add($"#{trial} frame {frame}: {(inCart ? "inside the cart" : "clear of the cart")}, {intoGround:F3} m into the ground, player at {player.Position}, cart at {cart.Position}");
                    break;
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(Ground.Boxes, 1)]
    [InlineData(Ground.Boxes, 2)]
    [InlineData(Ground.Terrain, 3)]
    [InlineData(Ground.Terrain, 4)]
    public void A_cart_dropped_on_the_player_never_leaves_it_inside_the_cart_or_the_ground(Ground ground, int seed) =>
        Run(ground, seed, (random, floor, f) =>
        {
            // Every fourth straight and level onto the head: the cart then rests on the capsule.
            var level = random.Next(4) == 0;
            var above = new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 1.5f;
            var cart = f.Body("cart", new Vector3(above.X, floor + 1.9f + CartSize.Y / 2f + random.NextSingle() * 4f, above.Z), CartSize, mass: 40f);
            if (level)
                cart.Position = cart.Position with { X = 0, Z = 0 };
            else
                cart.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * MathF.Tau, (random.NextSingle() - 0.5f) * 0.6f, (random.NextSingle() - 0.5f) * 0.6f);
            return cart;
        });

    [Theory]
    [InlineData(Ground.Boxes, 5)]
    [InlineData(Ground.Boxes, 6)]
    [InlineData(Ground.Terrain, 7)]
    [InlineData(Ground.Terrain, 8)]
    public void A_cart_driven_at_the_player_never_leaves_it_inside_the_cart_or_the_ground(Ground ground, int seed)
    {
        var speeds = new Dictionary<BodyProxy, Vector3>();
        Run(ground, seed, (random, floor, f) =>
        {
            var angle = random.NextSingle() * MathF.Tau;
            var from = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var cart = f.Body("cart", from * 4f + new Vector3(0, floor + CartSize.Y / 2f + 0.3f, 0), CartSize, mass: 40f);
            cart.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
            speeds[cart] = -from * (2f + random.NextSingle() * 8f);
            return cart;
        }, (cart, player, frame) =>
        {
            // Pushed on for a second and a half, as a towing player or a slope would: velocity held, not given once.
            if (frame < 75)
                cart.Velocity = speeds[cart] with { Y = cart.Velocity.Y };
        });
    }
}
